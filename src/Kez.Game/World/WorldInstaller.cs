using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.Sky;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World.Content;
using Kez.Shared.World;

namespace Kez.Game.World;

/// <summary>
/// The world's tables and roots, and the templates it builds from: the item models of every kind and the
/// placeholder, ore deposits, plants, effects and auras, and the house interiors, with the spawn points
/// outside the houses' doors; in the scene also the keepers around the start meadow.
/// </summary>
public static class WorldInstaller
{
    public const string RootName = "World";

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var api = c.Require<IWebApi>();
        var popups = c.Require<IPopups>();
        var world = Create(rt);
        world.Install(c.Require<IOutdoorLighting>(), c.LocalFigure);
        c.Provide(world);
        c.Provide<FollowCamera.IGroundItemNames>(new GroundItemNames(world));
        c.Provide<FollowCamera.IMonsterNames>(new MonsterNames(world));
        c.Provide<Character.IMonsterCount>(new WorldMonsterCount(world));
        c.Provide<IWorldRoots>(world);
        c.Provide<IWorldMonsters>(world);
        c.Provide<IWorldEffects>(world);
        c.Provide<IWorldPlaces>(world);
        c.Provide<IGroundItems>(world);
        var loads = c.Provide(new WorldObjectCommands(api, world, c.Require<ITranslator>(), rt.Log));
        c.Provide<IWorldLoads>(loads);
        var actions = c.Provide(new WorldActionCommands(api, world, rt.Log));
        var refresh = c.Provide(world.SceneObject.AddComponent<WorldRefresh>());
        refresh.Install(world, api, actions, loads, popups);
        c.Provide<IHarvesting>(refresh);
        c.Provide<IWorldRefresh>(refresh);
        // The downloaded models join the world's own under names not yet taken.
        var bundles = c.Require<IBundleUnpacking>();
        var t = world.Templates;
        bundles.TakeModels("monsters", map =>
        {
            t.Merge(rt, t.MonstersByName, map, "EnemySingle");
            rt.Log.Info("monsterPrefabs.Count = " + Numbers.Format(t.MonstersByName.Count));
        });
        bundles.TakeModels("worlditems", map =>
        {
            t.Merge(rt, t.ItemsByName, map, WorldObjects.WorldItemTag);
            rt.Log.Info("WorlditemPrefabs.Count = " + Numbers.Format(t.ItemsByName.Count));
        });
        KeeperModels.Place(rt, world.SceneObject, c.GroundShape);
    }

    /// <summary>
    /// The local figure's ties to the world: the end of its mining and gathering mines the ore and gathers
    /// the plant (a mined stone drops with the figure's own sound), its actions offer the nearest item lying in
    /// the world for pick-up, and the camera culls the monsters by distance.
    /// </summary>
    public static void LinkPlayer(WorldContext c)
    {
        var world = c.Require<WorldObjects>();
        var harvesting = c.Require<IHarvesting>();
        var movement = c.Require<Movement.IMovement>();
        movement.OreMined += id => harvesting.StartMineOre(id);
        movement.PlantGathered += id => harvesting.StartGatherPlant(id);
        c.Require<WorldRefresh>().LinkFigure(movement);
        c.Require<Player.IPlayerActions>().GroundItemsRoot = world.ItemsRoot;
        // The camera hides the local monsters far from the figure once there are any.
        if (world.MonstersRoot is { } monsters) c.Require<FollowCamera.IPlayerCamera>().CullMonsters(monsters, () => world.Monsters.Count > 0);
    }

    /// <summary>The world object with its roots and templates, for a scene or a test.</summary>
    public static WorldObjects Create(EngineRuntime rt)
    {
        var o = rt.CreateObject(RootName);
        var world = o.AddComponent<WorldObjects>();
        world.ItemsRoot = rt.CreateObject("ItemsInWorld", o);
        world.MonstersRoot = rt.CreateObject("MonstersInWorld", o);
        world.HousesRoot = rt.CreateObject("HousesInWorld", o);
        world.OreRoot = rt.CreateObject("OreInWorld", o);
        world.PlantsRoot = rt.CreateObject("PlantsInWorld", o);
        world.EffectsRoot = rt.CreateObject("ParticlesInWorld", o);

        // Spawn points outside the house doors, named like their houses.
        world.SpawnPoints = rt.CreateObject("SpawnPoints", o);
        var door = rt.CreateObject(WorldPlaces.HouseName, world.SpawnPoints);
        var house = WorldPlaces.HouseCentre;
        door.Transform.Position = new Vector3(house.X, WorldPlaces.TownHeight, house.Y - HouseModels.RoomDepth / 2 - 1.5f);

        var t = world.Templates;
        t.Root = rt.CreateObject("Templates", o);
        t.Root.SetActive(false);
        ItemModels.Build(rt, t.Root, t);
        t.Placeholder = ItemModels.Placeholder(rt, t.Root);
        GroundModels.Build(rt, t.Root, t);
        EffectModels.Build(rt, t.Root, t);
        HouseModels.Build(rt, t.Root, t);
        t.BuildMaps();
        return world;
    }
}
