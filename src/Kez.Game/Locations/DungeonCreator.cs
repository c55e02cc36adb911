using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Pages;
using Kez.Shared.Locations;

namespace Kez.Game.Locations;

/// <summary>
/// Dungeons ("DungeonCreator"): a place below the world that the server describes as a list of blocks, each a
/// known template copied to a world position and rotation under a fresh "DungeonBlocks" object, with a
/// navigation surface per agent type over the copies. Inside, the realtime connection is closed, the sky's
/// outdoor lighting is off and the monsters are the dungeon's. Built by the locations installer.
/// </summary>
public sealed class DungeonCreator : Component
{
    public const string KeeperTag = "DungeonNPS", DoorTag = "DungeonDoor", DoorPopupType = "dungeon_door", BlocksName = "DungeonBlocks";

    public List<SceneObject> BlockTemplates { get; private set; } = new();

    /// <summary>The parent of the assembled dungeon.</summary>
    public SceneObject? DungeonRoot { get; private set; }

    public SceneObject? Player { get; private set; }

    /// <summary>True from the end of the entry until the dungeon is left.</summary>
    public bool LocationActive { get; private set; }

    LocationSteps steps = null!;

    /// <summary>Hands the dungeon its parts and what its entry and exit use, once, as the locations installer builds it.</summary>
    public void Install(LocationSteps steps, SceneObject dungeonRoot, List<SceneObject> blockTemplates, SceneObject? player)
    {
        this.steps = steps;
        DungeonRoot = dungeonRoot;
        BlockTemplates = blockTemplates;
        Player = player;
        MapTemplates();
    }

    /// <summary>The templates by name, filled when the component is created (the first of two equal names is kept).</summary>
    public Dictionary<string, SceneObject> BlocksByName { get; } = new(StringComparer.Ordinal);

    /// <summary>The "DungeonBlocks" object of the last assembly.</summary>
    public SceneObject? Blocks { get; private set; }

    protected override void Start() => MapTemplates();

    // The scene's services outlive it in the runtime's table; a dungeon builder that is gone is no longer one.
    protected override void OnDestroy() => Runtime.RemoveService(this);

    public void MapTemplates()
    {
        foreach (var t in BlockTemplates)
            if (SceneObject.IsAlive(t)) BlocksByName.TryAdd(t.Name, t);
    }

    /// <summary>Builds the dungeon and takes the player in under the fade; then indoor light and the dungeon's monsters.</summary>
    public IEnumerator StartLocation(IReadOnlyList<DungeonBlock> blocks)
    {
        steps.CloseMinimap();
        steps.EndFlight();
        BuildBlocks(blocks);
        steps.StopNetworking();
        yield return steps.FadePlayerPosition(this, Dungeons.Entry);
        steps.SetOutdoor(false);
        CoverSky(true);
        steps.ReloadMonsters();
        LocationActive = true;
    }

    /// <summary>
    /// Removes the previous dungeon (at the end of the frame) and copies each known block into place under a new
    /// "DungeonBlocks" object, then builds the navigation surfaces over the copies alone. A name that is no
    /// template, or a place outside <see cref="Dungeons.MaxReach"/> of the entry, is logged and skipped; a list
    /// longer than <see cref="Dungeons.MaxBlocks"/> is cut there.
    /// </summary>
    public void BuildBlocks(IReadOnlyList<DungeonBlock> blocks)
    {
        if (BlocksByName.Count == 0) MapTemplates();
        // Names are checked before anything is removed, so a wrong name never costs more than its own block.
        var count = Math.Min(blocks.Count, Dungeons.MaxBlocks);
        if (blocks.Count > Dungeons.MaxBlocks)
            Log.Warning($"Dungeon: {Numbers.Format(blocks.Count)} blocks listed; only the first {Numbers.Format(Dungeons.MaxBlocks)} are built.");
        var known = new bool[count];
        for (var i = 0; i < count; i++)
        {
            known[i] = BlocksByName.TryGetValue(blocks[i].Name, out var t) && SceneObject.IsAlive(t);
            if (!known[i]) Log.Warning($"Dungeon: no block template \"{blocks[i].Name}\"; block {Numbers.Format(i)} is skipped.");
            // A block far out would stretch the navigation surface over the far-away place (and past what a grid can hold).
            else if (!Dungeons.WithinReach(blocks[i].Position))
            {
                known[i] = false;
                Log.Warning($"Dungeon: block {Numbers.Format(i)} lies outside the dungeon's reach; it is skipped.");
            }
        }
        var root = DungeonRoot ?? SceneObject;
        for (var i = root.ChildCount - 1; i >= 0; i--) RemoveAtEndOfFrame(root.GetChild(i));

        var holder = Runtime.CreateObject(BlocksName);
        holder.Transform.Position = Vector3.Zero;
        holder.SetParent(root, keepWorldPlacement: true);
        Blocks = holder;
        for (var i = 0; i < count; i++)
        {
            if (!known[i]) continue;
            var block = blocks[i];
            var template = BlocksByName[block.Name];
            var copy = Runtime.Instantiate(template);
            copy.Transform.SetPositionAndRotation(block.Position, MathX.Euler(block.Rotation));
            copy.SetParent(holder, keepWorldPlacement: true);
            copy.SetActive(true);
        }
        LocationSteps.BuildSurfaces(holder);
    }

    /// <summary>The dungeon has no ceiling over its rooms, so the main camera draws darkness above them rather than the sky.</summary>
    public static readonly Color Darkness = new(0.03f, 0.03f, 0.04f);

    (Kez.Engine.Rendering.Camera Camera, bool Sky, Color Clear)? sky;

    void CoverSky(bool cover)
    {
        if (cover)
        {
            if (sky is not null || Kez.Engine.Rendering.Camera.Main(Runtime) is not { } camera) return;
            sky = (camera, camera.DrawSky, camera.ClearColor);
            camera.DrawSky = false;
            camera.ClearColor = Darkness;
            return;
        }
        if (sky is not { } kept) return;
        if (!kept.Camera.IsDestroyed)
        {
            kept.Camera.DrawSky = kept.Sky;
            kept.Camera.ClearColor = kept.Clear;
        }
        sky = null;
    }

    void RemoveAtEndOfFrame(SceneObject old)
    {
        // Renamed so only the new assembly answers to the name; destroyed when the frame ends.
        old.Name = BlocksName + " (old)";
        if (!SceneObject.ActiveInHierarchy) { old.Destroy(); return; }
        StartTask(DestroyLater(old));
    }

    static IEnumerator DestroyLater(SceneObject old)
    {
        yield return Wait.EndOfFrame;
        old.Destroy();
    }

    /// <summary>The door's "yes": back to the world under the fade, outdoor light, then out of the dungeon.</summary>
    public IEnumerator Door()
    {
        yield return steps.FadePlayerPosition(this, Dungeons.Return);
        steps.SetOutdoor(true);
        // The server learns at once that the player is back outside, where the realtime client joins again.
        yield return steps.UploadPosition(Player);
        ExitLocation();
    }

    /// <summary>Leaves at once: the minimap closed and the realtime client started again (also when not inside).</summary>
    public void ExitLocation()
    {
        steps.CloseMinimap();
        steps.StartNetworking();
        CoverSky(false);
        LocationActive = false;
    }
}
