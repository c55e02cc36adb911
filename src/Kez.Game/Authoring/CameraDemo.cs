using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Game.Locations;

namespace Kez.Game.Authoring;

/// <summary>
/// The grid level generator's authoring view ("CameraDemo"), on the camera's object: an orbit camera driven by
/// the mouse (wheel: distance, left: move, right: turn) and a small panel to type the level number and the
/// sizes, set the density, make a new level and show its map and a help line. A new level's number becomes the
/// coordinate tool's location, so the markers saved belong to that level.
/// </summary>
public sealed class CameraDemo : Component
{
    public const string HelpText = "Mouse whell - camera distance, Mouse Left - camera move, Mouse Right - camera rotate";

    /// <summary>Pixels of mouse movement per unit of a mouse axis.</summary>
    public const float MouseAxisScale = 0.1f;

    public SceneObject? DungeonObject { get; private set; }
    public IGridLevelGenerator? Generator { get; private set; }
    public ImmediateGui? Gui { get; private set; }
    SaveCoords? coords;

    public int DungeonId { get; set; }
    public int LastDungeonId { get; set; }
    public int SizeXInput { get; set; }
    public int SizeYInput { get; set; }
    public bool ShowHelp { get; set; } = true;
    public bool ShowMap { get; set; } = true;

    // Shared by every view of the design; one view per runtime here, so they are its own.
    public Vector3 Pivot { get; set; } = new(64, 0, 64);
    public Vector3 Angles { get; set; } = new(0, 180, 0);
    public float Distance { get; set; } = 30f;
    public float MaxDistance { get; set; } = 100f;

    /// <summary>Hands in the level's object, the panel's immediate interface and the coordinate tool, when the scene has them.</summary>
    public void Install(SceneObject dungeon, ImmediateGui? gui, SaveCoords? coordinates)
    {
        DungeonObject = dungeon;
        Gui = gui;
        coords = coordinates;
    }

    protected override void Start()
    {
        Pivot = new Vector3(64, 0, 64);
        Angles = new Vector3(0, 180, 0);
        Generator = DungeonObject?.GetComponent<IGridLevelGenerator>();
        if (Generator is null) return;
        SizeXInput = Generator.SetSizeX(32);
        SizeYInput = Generator.SetSizeY(32);
        Generator.Generate();
        Gui?.OnGui.Add(DrawPanel);
    }

    protected override void Update()
    {
        var mouse = new Vector2(Input.MouseDelta.X, -Input.MouseDelta.Y) * MouseAxisScale;
        Distance = Math.Clamp(Distance + Input.MouseWheel * 10f * MouseAxisScale, 10f, MaxDistance);
        if (Input.IsMouseDown(MouseButton.Right))
            Angles = new Vector3(Angles.X + mouse.Y * 1.5f, Angles.Y + mouse.X * 1.5f, Angles.Z);
        Angles = Angles with { X = Math.Clamp(Angles.X, 30f, 85f) };
        var rotation = MathX.Euler(Angles);
        if (Input.IsMouseDown(MouseButton.Left))
        {
            var move = Vector3.Transform(new Vector3(-mouse.X, 0, -mouse.Y), rotation);
            Pivot += new Vector3(move.X, 0, move.Z);
        }
        Transform.Rotation = rotation;
        Transform.Position = Pivot + Vector3.Transform(new Vector3(0, 0, -Distance), rotation);
    }

    static int WholeNumber(string text, int fallback) => Numbers.TryParseInt(text, out var v) ? v : fallback;

    /// <summary>One pass of the panel.</summary>
    public void DrawPanel(ImmediateGui gui)
    {
        if (Generator is not { } g) return;
        gui.Box(new(10, 10, 190, 230));
        gui.Label(new(20, 20, 100, 20), "Dungeon ID:");
        // Text that is no whole number leaves the number as it was.
        DungeonId = WholeNumber(gui.TextField(new(100, 20, 80, 20), Numbers.Format(DungeonId)), DungeonId);
        gui.Label(new(20, 50, 120, 20), "Size X(16...64):");
        SizeXInput = WholeNumber(gui.TextField(new(120, 50, 60, 20), Numbers.Format(SizeXInput)), SizeXInput);
        gui.Label(new(20, 80, 120, 20), "Size Y(16...64):");
        SizeYInput = WholeNumber(gui.TextField(new(120, 80, 60, 20), Numbers.Format(SizeYInput)), SizeYInput);
        gui.Label(new(20, 110, 120, 20), "Density: " + Numbers.Format(g.Density));
        g.Density = (int)gui.HorizontalSlider(new(100, 110, 80, 10), g.Density, 1, 10);
        ShowHelp = gui.Toggle(new(20, 140, 100, 20), ShowHelp, "Show Help");
        ShowMap = gui.Toggle(new(20, 170, 100, 20), ShowMap, "Show map");
        if (gui.Button(new(20, 190, 100, 30), "New dungeon")) NewDungeon();
        if (ShowMap) GridLevelMap.Draw(gui, g, Pivot, Transform.Rotation);
        if (ShowHelp)
        {
            var s = gui.ScreenSize;
            gui.Label(new(s.X / 2 - 300, s.Y - 50, 600, 20), HelpText);
        }
    }

    /// <summary>"New dungeon": the next number when the typed one was made last, the clamped sizes shown, the level made.</summary>
    public void NewDungeon()
    {
        if (Generator is not { } g) return;
        if (DungeonId == LastDungeonId) DungeonId++;
        LastDungeonId = DungeonId;
        g.Seed = DungeonId;
        SizeXInput = g.SetSizeX(SizeXInput);
        SizeYInput = g.SetSizeY(SizeYInput);
        if (coords is not null) coords.LocationId = DungeonId;
        g.Generate();
    }
}
