using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Player;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Shared.Realtime;

namespace Kez.Game.Monsters;

/// <summary>
/// The world's local monsters: builds a figure for each record of the monster table that needs one, empties
/// and reloads the table, and asks for the monsters around the player again once he has gone far from where
/// they were last asked for. At its start it bakes the navigation grid the monsters walk on from the ground
/// and the scenery. A service of the world scene, on the world's object.
/// </summary>
public sealed class LocalMonsters : Component, IMonsters, INetworkMonsters
{
    /// <summary>What the world's grid treats as walkable: neither water nor ground steeper than a monster climbs.</summary>
    public static NavBakeSettings BakeSettings => new()
    {
        CellSize = 2f, MaxSlopeDegrees = 38f, StepHeight = 0.5f, AgentHeight = 1.6f, AgentRadius = 0.4f,
        MinGroundHeight = Kez.Shared.World.TerrainShape.WaterLevel + 0.2f,
    };

    /// <summary>The jointed, animated bodies made here by model name, used before the downloaded templates (which serve the kinds without one).</summary>
    public Dictionary<string, SceneObject> Bodies { get; } = new(StringComparer.Ordinal);

    /// <summary>The template a monster of a model is copied from: the body made here, else the downloaded model; null when neither is there.</summary>
    public SceneObject? TemplateFor(string modelName) =>
        Bodies.TryGetValue(modelName, out var body) && SceneObject.IsAlive(body) ? body
        : world.Templates.MonstersByName.TryGetValue(modelName, out var model) && SceneObject.IsAlive(model) ? model
        : null;

    IWorldRoots world = null!;

    /// <summary>The monsters' records, which only the table writes.</summary>
    public MonsterTable Table { get; private set; } = null!;
    public MonsterCommands Commands { get; private set; } = null!;

    /// <summary>What the monsters' figures act on: the local player's status, strikes and hit reaction, and the world items' reload.</summary>
    public ICharacter Character { get; private set; } = null!;
    public IPlayerActions PlayerActions { get; private set; } = null!;
    public IWorldLoads WorldLoads { get; private set; } = null!;
    public IWorldRoots World => world;

    /// <summary>Hands the spawner what it and its figures use; called once by the installer.</summary>
    public void Install(IWorldRoots roots, MonsterTable table, MonsterCommands commands, ICharacter character,
        IPlayerActions actions, IWorldLoads loads)
    {
        world = roots;
        Table = table;
        Commands = commands;
        Character = character;
        PlayerActions = actions;
        WorldLoads = loads;
    }

    /// <summary>The monsters around the player are asked for again by the world's one refresh on position.</summary>
    protected override void Start() => BakeNavigation();

    /// <summary>Bakes the grid over every terrain in the scene (nothing without one).</summary>
    public NavigationGrid? BakeNavigation()
    {
        var area = Bounds.Empty;
        var any = false;
        foreach (var c in PhysicsWorld.Of(Runtime).Colliders)
            if (c is HeightfieldCollider { Heightfield: not null } t)
            {
                area.Encapsulate(t.Bounds.Min);
                area.Encapsulate(t.Bounds.Max);
                any = true;
            }
        if (!any) return null;
        var grid = NavigationWorld.Of(Runtime).Bake(area, BakeSettings);
        Log.Info($"Navigation: {Numbers.Format(grid.Width)} x {Numbers.Format(grid.Depth)} cells, {Numbers.Format(grid.WalkableCount)} walkable.");
        return grid;
    }

    /// <summary>
    /// Builds, inactive, the figure of every record that is not a networked monster, has life and a model, and
    /// has no figure yet (figures are named by id under the monster root): a copy of its model's template at
    /// the record's place. The follow camera shows it once the player is near. The table is not emptied.
    /// </summary>
    public void SpawnMonsters()
    {
        Log.Info("monsters count = " + Numbers.Format(Table.Count));
        var root = world.MonstersRoot;
        if (root is null) return;
        foreach (var (id, m) in Table.Records)
        {
            if (m.IsShared || m.Life < 1 || m.ModelName.Length == 0) continue;
            if (HasFigure(root, id)) continue;
            if (TemplateFor(m.ModelName) is not { } template)
            {
                Log.Warning($"SpawnMonsters: no monster model \"{m.ModelName}\"; monster {WorldObjectNames.Of(id)} is not shown.");
                continue;
            }
            var copy = Runtime.Instantiate(template, root);
            // A downloaded model comes without the monster's senses and legs.
            if (copy.GetComponent<LocalMonster>() is null) Content.MonsterModels.Equip(copy);
            copy.Name = WorldObjectNames.Of(id);
            copy.Tag = LocalMonster.Tag;
            copy.Transform.SetPositionAndRotation(new Vector3(m.X, m.Y, m.Z), Quaternion.Identity);
            copy.GetComponent<LocalMonster>()?.Install(this, m.Id);
            copy.SetActive(false);
        }
    }

    static bool HasFigure(SceneObject root, int id)
    {
        for (var i = 0; i < root.ChildCount; i++)
            if (int.TryParse(root.GetChild(i).Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n == id)
                return true;
        return false;
    }

    /// <summary>
    /// Empties the table of the local monsters' records, removes their figures and asks for the monsters again.
    /// The shared monsters keep their figures and records: the realtime server runs them, not the list.
    /// </summary>
    public void ClearAndReloadMonsters()
    {
        Table.ClearLocal();
        if (world.MonstersRoot is { } root)
            for (var i = root.ChildCount - 1; i >= 0; i--)
                if (root.GetChild(i).Tag == LocalMonster.Tag) root.GetChild(i).Destroy();
        StartTask(Commands.LoadMonsters());
    }

    public IEnumerator LoadMonsters(ApiResult? result = null) => Commands.LoadMonsters(result);

    public event Action<int>? OtherPlayerStruck;

    internal void TellOtherPlayerStruck(int userId) => OtherPlayerStruck?.Invoke(userId);

    public bool StruckByOtherPlayer(int monsterId, int life) => Commands.ApplyOthersStrike(monsterId, life);

    public INetworkMonster Spawn(uint objectId, MonsterSyncState state, Func<bool> isClientActive, Vector3 at, float heading)
    {
        var monster = NetworkMonster.Create(Runtime, this, state.ModelName.Value);
        monster.Attach(this, objectId, state, isClientActive, at, heading);
        return monster;
    }
}
