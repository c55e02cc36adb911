using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Locations;

namespace Kez.Game.Authoring;

/// <summary>The grid level generator's overview, drawn with immediate-mode panel calls for the level designer's camera.</summary>
public static class GridLevelMap
{
    /// <summary>
    /// Draws the level's overview with immediate-mode panel calls: the background, the start (blue) and exit
    /// (red) marks, every wall as a thin box and the viewer's arrow turned by its yaw. World positions become
    /// cells by a quarter, without the origin: the map matches a level laid out from the world's origin.
    /// </summary>
    public static void Draw(ImmediateGui gui, IGridLevelGenerator generator, Vector3 position, Quaternion rotation)
    {
        var level = generator.Level;
        int sizeX = level.SizeX, sizeY = level.SizeY;
        var screen = gui.ScreenSize;
        int sw = (int)screen.X, sh = (int)screen.Y;
        var cell = (sh - 100) / Math.Max(sizeX, sizeY);
        var left = (sw - sizeX * cell) / 2;
        var top = (sh - sizeY * cell) / 2;
        gui.DrawTexture(new(left - 20, top - 20, sizeX * cell + 20, sizeY * cell + 20), generator.MapTexture);
        Mark(gui, generator.MapTexture, level.StartPosition, new Color(0, 0, 1), left, top, cell, sizeX);
        Mark(gui, generator.MapTexture, level.ExitPosition, new Color(1, 0, 0), left, top, cell, sizeX);
        gui.GuiColor = Color.White;
        var walls = level.Walls;
        if (walls.GetLength(0) == sizeX && walls.GetLength(1) == sizeY)
            for (var y = 0; y < sizeY; y++)
                for (var x = 0; x < sizeX; x++)
                {
                    float px = left + x * cell, py = top + y * cell;
                    if ((walls[x, y] & 1) != 0) gui.Box(new(px, py, 2, cell));
                    if ((walls[x, y] & 2) != 0) gui.Box(new(px, py, cell, 2));
                }
        var ax = left + sizeX * cell - position.X * 0.25f * cell;
        var az = top + position.Z * 0.25f * cell;
        gui.RotateAroundPivot(MathX.ToEuler(rotation).Y - 90f, new Vector2(ax + 8, az + 8));
        gui.DrawTexture(new(ax, az, 16, 16), generator.ArrowTexture);
        gui.ResetTurn();
    }

    static void Mark(ImmediateGui gui, Sprite? picture, Vector3 at, Color colour, int left, int top, int cell, int sizeX)
    {
        gui.GuiColor = colour;
        gui.DrawTexture(new(left + cell / 4 + (sizeX - at.X * 0.25f) * cell, top + at.Z * 0.25f * cell, cell, cell), picture ?? gui.WhitePicture);
    }
}
