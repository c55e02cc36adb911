using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Shared.Locations;

namespace Kez.Game.Locations;

/// <summary>
/// The grid level generator ("Dungeon") in a scene: the fourteen segment templates and the three decoration
/// lists, and the level they are copied into as children of this object. The layout itself is the shared
/// <see cref="GridLevel"/>, so the server can place a level's monsters from the same numbers. A generation
/// builds the new copies at once and removes the previous ones at the end of the frame.
/// </summary>
public sealed class GridLevelGenerator : Component, IGridLevelGenerator
{
    /// <summary>The segment templates of kinds 1..14 (index 0 is kind 1, a single wall); see <see cref="GridLevel"/>.</summary>
    public SceneObject?[] SegmentTemplates { get; set; } = new SceneObject?[GridLevel.SegmentKinds];

    public SceneObject[] WallDecor { get; set; } = [];
    public SceneObject[] FloorDecor { get; set; } = [];
    public SceneObject[] FloorDecorAlt { get; set; } = [];

    /// <summary>The layout: sizes, seed, density, origin, grids, start and exit of the last generation.</summary>
    public GridLevel Level { get; } = new();

    /// <summary>The map's background and start and exit marks, and the viewer's arrow on it.</summary>
    public Kez.Engine.UI.Sprite? MapTexture { get; set; }
    public Kez.Engine.UI.Sprite? ArrowTexture { get; set; }

    /// <summary>How many copies the last generation made.</summary>
    public int CopyCount { get; private set; }

    public int Seed { get => Level.Seed; set => Level.Seed = value; }
    public int Density { get => Level.Density; set => Level.Density = value; }
    public Vector3 Origin { get => Level.Origin; set => Level.Origin = value; }
    public int SizeX => Level.SizeX;
    public int SizeY => Level.SizeY;

    public int SetSizeX(int value) => Level.SetSizeX(value);
    public int SetSizeY(int value) => Level.SetSizeY(value);

    public Vector3 GetStartPosition() => Level.StartPosition;
    public Vector3 GetExitPosition() => Level.ExitPosition;

    protected override void Start() => Level.Density = GridLevel.DefaultDensity;

    /// <summary>The template names the layout needs (an absent template counts as "Empty").</summary>
    public GridLevelTemplates TemplateNames()
    {
        static string NameOf(SceneObject? o) => SceneObject.IsAlive(o) ? o!.Name : GridLevelTemplates.EmptyName;
        static IReadOnlyList<string> Names(SceneObject[] list) =>
            list.Length == 0 ? [GridLevelTemplates.EmptyName] : Array.ConvertAll(list, o => NameOf(o));
        var segments = new string[GridLevel.SegmentKinds];
        for (var i = 0; i < segments.Length; i++) segments[i] = NameOf(i < SegmentTemplates.Length ? SegmentTemplates[i] : null);
        return new GridLevelTemplates(segments, Names(WallDecor), Names(FloorDecor), Names(FloorDecorAlt));
    }

    /// <summary>Lays out a new level from the present seed, sizes, density and origin and copies its templates.</summary>
    public void Generate()
    {
        var old = new List<SceneObject>(SceneObject.Children);
        var placements = Level.Generate(TemplateNames());
        foreach (var p in placements) Copy(p);
        CopyCount = placements.Count;
        RemoveAtEndOfFrame(old);
    }

    void Copy(in GridPlacement p)
    {
        var template = p.Kind switch
        {
            GridPlacementKind.Segment => SegmentTemplates[p.Template - 1],
            GridPlacementKind.WallDecor => WallDecor[p.Template],
            GridPlacementKind.FloorDecor => FloorDecor[p.Template],
            _ => FloorDecorAlt[p.Template],
        };
        if (!SceneObject.IsAlive(template)) return;
        var copy = Runtime.Instantiate(template!);
        copy.Name = p.Name;
        copy.Transform.SetPositionAndRotation(p.Position, MathX.Euler(0f, p.Yaw, 0f));
        copy.SetParent(SceneObject, keepWorldPlacement: true);
        copy.SetActive(true);
    }

    void RemoveAtEndOfFrame(List<SceneObject> old)
    {
        if (old.Count == 0) return;
        if (!SceneObject.ActiveInHierarchy)
        {
            for (var i = old.Count - 1; i >= 0; i--) old[i].Destroy();
            return;
        }
        StartTask(RemoveLater(old));
    }

    static IEnumerator RemoveLater(List<SceneObject> old)
    {
        yield return Wait.EndOfFrame;
        for (var i = old.Count - 1; i >= 0; i--) old[i].Destroy();
    }
}

/// <summary>The grid level generator as the level designer's tools steer it and draw its overview.</summary>
public interface IGridLevelGenerator
{
    /// <summary>The layout of the last generation.</summary>
    GridLevel Level { get; }

    int Seed { get; set; }
    int Density { get; set; }

    /// <summary>Sets a size, held in range; returns the size taken.</summary>
    int SetSizeX(int value);
    int SetSizeY(int value);

    /// <summary>Lays out a new level from the present seed, sizes, density and origin and copies its templates.</summary>
    void Generate();

    /// <summary>The overview's background and marks, and the viewer's arrow on it.</summary>
    Kez.Engine.UI.Sprite? MapTexture { get; }
    Kez.Engine.UI.Sprite? ArrowTexture { get; }
}
