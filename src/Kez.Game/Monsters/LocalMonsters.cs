using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Game.Common;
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
    public const int DefaultRefreshSeconds = 10;
    public const float RefreshDistance = 100f, RefreshDistanceUnderground = 10f, UndergroundHeight = -100f;

    /// <summary>What the world's grid treats as walkable: neither water nor ground steeper than a monster climbs.</summary>
    public static NavBakeSettings BakeSettings => new()
    {
        CellSize = 2f, MaxSlopeDegrees = 38f, StepHeight = 0.5f, AgentHeight = 1.6f, AgentRadius = 0.4f,
        MinGroundHeight = Kez.Shared.World.TerrainShape.WaterLevel + 0.2f,
    };

    /// <summary>Where the monsters were last asked for.</summary>
    public Vector3 LastLoadPosition;

    /// <summary>Models made here, used for a monster whose model the downloaded templates lack.</summary>
    public Dictionary<string, SceneObject> Fallbacks { get; } = new(StringComparer.Ordinal);

    WorldObjects? World => Runtime.GetService<WorldObjects>();

    readonly List<MonsterRecord> sharedKept = new();

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IMonsters>(this);
        Runtime.RemoveService<INetworkMonsters>(this);
    }

    protected override void Start()
    {
        BakeNavigation();
        var i = GameHelpers.GetInterval(Settings, "refreshOnPosition", DefaultRefreshSeconds);
        StartRepeating("RefreshMonstersOnPosition", i, i, RefreshOnPosition);
    }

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

    void RefreshOnPosition()
    {
        if (Runtime.GetService<WebApiClient>() is not { FailuresInARow: 0 } || World?.Player is not { } player || !SceneObject.IsAlive(player)) return;
        if (Runtime.GetService<WorldSession.WorldSessionStart>() is { Started: false }) return;
        var at = player.Transform.Position;
        var far = at.Y < UndergroundHeight ? RefreshDistanceUnderground : RefreshDistance;
        if (Vector3.Distance(at, LastLoadPosition) <= far) return;
        LastLoadPosition = at;
        if (Runtime.GetService<MonsterCommands>() is not { } commands) return;
        StartTask(commands.LoadMonsters());
        Log.Info("Refresh monsters");
    }

    /// <summary>
    /// Builds, inactive, the figure of every record that is not a networked monster, has life and a model, and
    /// has no figure yet (figures are named by id under the monster root): a copy of its model's template at
    /// the record's place. The follow camera shows it once the player is near. The table is not emptied.
    /// </summary>
    public void SpawnMonsters()
    {
        if (World is not { } world) return;
        Log.Info("monsters count = " + Numbers.Format(world.Monsters.Count));
        var root = world.MonstersRoot;
        if (root is null) return;
        foreach (var (id, m) in world.Monsters)
        {
            if (m.IsShared || m.Life < 1 || m.ModelName.Length == 0) continue;
            if (HasFigure(root, id)) continue;
            if ((!world.Templates.MonstersByName.TryGetValue(m.ModelName, out var template) || !SceneObject.IsAlive(template))
                && (!Fallbacks.TryGetValue(m.ModelName, out template) || !SceneObject.IsAlive(template)))
            {
                Log.Warning($"SpawnMonsters: no monster model \"{m.ModelName}\"; monster {WorldObjects.ObjectName(id)} is not shown.");
                continue;
            }
            var copy = Runtime.Instantiate(template!, root);
            // A downloaded model comes without the monster's senses and legs.
            if (copy.GetComponent<LocalMonster>() is null) Content.MonsterModels.Equip(copy);
            copy.Name = WorldObjects.ObjectName(id);
            copy.Tag = LocalMonster.Tag;
            copy.Transform.SetPositionAndRotation(new Vector3(m.X, m.Y, m.Z), Quaternion.Identity);
            if (copy.GetComponent<LocalMonster>() is { } monster) monster.MonsterId = m.Id;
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

    public IEnumerator LoadMonsters(ApiResult? result = null) =>
        Runtime.GetRequiredService<MonsterCommands>().LoadMonsters(result);

    public INetworkMonster Spawn(uint objectId, MonsterSyncState state, Func<bool> isClientActive, Vector3 at, float heading)
    {
        var monster = NetworkMonster.Create(Runtime, state.ModelName.Value);
        monster.Attach(objectId, state, isClientActive, at, heading);
        return monster;
    }

    /// <summary>
    /// Empties the table of the local monsters' records, removes their figures and asks for the monsters again.
    /// The shared monsters keep their figures and records: the realtime server runs them, not the list.
    /// </summary>
    public void ClearAndReloadMonsters()
    {
        if (World is not { } world) return;
        sharedKept.Clear();
        foreach (var (id, m) in world.Monsters)
            if (m.IsShared) sharedKept.Add(m);
        world.Monsters.Clear();
        foreach (var m in sharedKept) world.Monsters[m.Id] = m;
        sharedKept.Clear();
        if (world.MonstersRoot is { } root)
            for (var i = root.ChildCount - 1; i >= 0; i--)
                if (root.GetChild(i).Tag == LocalMonster.Tag) root.GetChild(i).Destroy();
        if (Runtime.GetService<MonsterCommands>() is { } commands) StartTask(commands.LoadMonsters());
    }
}
