using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Pages;
using Kez.Game.Scenes;
using Kez.Game.Travel;
using Kez.Shared.Locations;
using Kez.Shared.World;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Locations;

/// <summary>
/// The locations in the world scene: the salt marsh with its generator, templates and exit door, the dungeon
/// builder with its block templates, their keepers in the world, the page commands that start them, the two
/// door answers, the minimap's location pictures and the agent types their navigation surfaces are built for.
/// Runs after travel (the minimap), pages, monsters and the realtime connection.
/// </summary>
public static class LocationsInstaller
{
    public const string RootName = "Locations";

    /// <summary>The agent types of the navigation settings: the monsters' own size, and a larger one.</summary>
    public static NavAgentType[] AgentTypes =>
    [
        new(0, "Humanoid", new NavBakeSettings { CellSize = 0.5f, MaxSlopeDegrees = 38f, StepHeight = 0.5f, AgentHeight = 1.6f, AgentRadius = 0.4f }),
        new(1, "Large", new NavBakeSettings { CellSize = 0.5f, MaxSlopeDegrees = 30f, StepHeight = 0.5f, AgentHeight = 2.4f, AgentRadius = 1f }),
    ];

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        NavigationWorld.Of(rt).SetAgentTypes(AgentTypes);
        var root = rt.CreateObject(RootName);
        var templates = rt.CreateObject("LocationTemplates", root);
        templates.SetActive(false);

        var marsh = SaltMarshLocation(rt, root, templates, c.LocalFigure);
        var dungeon = DungeonLocation(rt, root, templates, c.LocalFigure);
        Keepers(rt, root, c.GroundShape);
        Wire(c, marsh, dungeon);
        c.Provide<ILocations>(new PlayedLocations(marsh, dungeon));
    }

    public static SaltMarsh SaltMarshLocation(EngineRuntime rt, SceneObject root, SceneObject templates, SceneObject? figure)
    {
        var marsh = rt.CreateObject("SaltMarsh", root).AddComponent<SaltMarsh>();
        var location = rt.CreateObject("SaltMarshLocation", root);
        var generator = rt.CreateObject("SaltMarshLevel", location).AddComponent<GridLevelGenerator>();
        LocationModels.SaltMarshTemplates(rt, templates, generator);
        marsh.Generator = generator;
        marsh.LocationRoot = location;
        marsh.ExitDoor = LocationModels.SaltMarshDoor(rt, location);
        marsh.Player = figure;
        location.SetActive(false);
        return marsh;
    }

    public static DungeonCreator DungeonLocation(EngineRuntime rt, SceneObject root, SceneObject templates, SceneObject? figure)
    {
        var dungeon = rt.CreateObject("DungeonCreator", root).AddComponent<DungeonCreator>();
        dungeon.DungeonRoot = rt.CreateObject("Dungeon", root);
        dungeon.BlockTemplates = LocationModels.DungeonBlocks(rt, templates);
        dungeon.Player = figure;
        dungeon.MapTemplates();
        return dungeon;
    }

    /// <summary>The salt marsh's keeper a few steps from where its door lets the player out, the dungeons' by their return arch.</summary>
    static void Keepers(EngineRuntime rt, SceneObject root, TerrainShape ground)
    {
        var m = SaltMarshPlace.Keeper;
        LocationModels.Keeper(rt, root, LocationModels.SaltMarshKeeperName, SaltMarsh.KeeperTag, new Vector3(m.X, ground.HeightAt(m.X, m.Z), m.Z), 30f, dungeon: false);
        var d = Dungeons.Keeper;
        LocationModels.Keeper(rt, root, LocationModels.DungeonKeeperName, DungeonCreator.KeeperTag, new Vector3(d.X, ground.HeightAt(d.X, d.Z), d.Z), -60f, dungeon: true);
    }

    static void Wire(WorldContext c, SaltMarsh marsh, DungeonCreator dungeon)
    {
        var rt = c.Runtime;
        if (rt.GetService<PagesService>() is { } pages)
        {
            // The entries run on the web API client's object, so they finish whatever happens to the page.
            pages.StartSaltMarsh = (level, x, y, density) => Owner(c, marsh).StartTask(marsh.StartLocation(level, x, y, density));
            pages.StartDungeon = blocks => Owner(c, dungeon).StartTask(dungeon.StartLocation(blocks));
        }
        if (c.Menu is { } menu)
        {
            menu.SetPopupRoute(SaltMarsh.DoorPopupType, (_, yes) => { if (yes) menu.StartTask(marsh.Door()); });
            menu.SetPopupRoute(DungeonCreator.DoorPopupType, (_, yes) => { if (yes) menu.StartTask(dungeon.Door()); });
        }

        bool InSaltMarsh() => marsh.LocationActive;
        bool InDungeon() => dungeon.LocationActive;
        if (c.Has<IMinimap>())
        {
            var minimap = c.Require<IMinimap>();
            var (saltRig, dungeonRig) = MapRigs(rt, minimap, InSaltMarsh, InDungeon);
            minimap.SetLocations(InSaltMarsh, InDungeon, saltRig, dungeonRig);
        }
        if (rt.GetService<PlayerCamera>() is { } camera)
        {
            camera.SaltMarshActive = InSaltMarsh;
            camera.DungeonActive = InDungeon;
        }
    }

    static Component Owner(WorldContext c, Component fallback) =>
        c.Api is { } api && SceneObject.IsAlive(api.SceneObject) ? api : fallback;

    /// <summary>The two snapshot rigs and the picture they draw into, with the marker's place in the middle of it.</summary>
    static (SceneObject? SaltMarsh, SceneObject? Dungeon) MapRigs(EngineRuntime rt, IMinimap minimap, Func<bool> inSaltMarsh, Func<bool> inDungeon)
    {
        if (minimap.LocationMap is not { } map || map.GetComponent<Image>() is not { } picture) return (null, null);
        var rigs = rt.CreateObject("LocationMapRigs", minimap.SceneObject);
        var saltRig = rt.CreateObject("SaltMarshSnapshot", rigs);
        var salt = saltRig.AddComponent<LocationMapRig>();
        salt.Target = picture;
        salt.PixelsPerUnit = 2.5f;
        salt.Centre = () => new Vector3(-800f, SaltMarshPlace.Origin.Y, -580f);
        salt.Floor = new Color(0.52f, 0.5f, 0.36f);
        salt.Wall = new Color(0.3f, 0.36f, 0.2f);
        saltRig.SetActive(false);

        var dungeonRig = rt.CreateObject("DungeonSnapshot", rigs);
        dungeonRig.Transform.Position = Dungeons.Entry + new Vector3(0, 30f, 0);
        var under = dungeonRig.AddComponent<LocationMapRig>();
        under.Target = picture;
        under.PixelsPerUnit = 1.6f;
        under.Centre = () => new Vector3(dungeonRig.Transform.Position.X, Dungeons.FloorTop, dungeonRig.Transform.Position.Z);
        under.Floor = new Color(0.45f, 0.44f, 0.42f);
        under.Wall = new Color(0.16f, 0.15f, 0.15f);
        dungeonRig.SetActive(false);

        var origin = Rect(map, "LocationOrigin", Center, Vector2.Zero, new Vector2(2, 2));
        var home = rigs.AddComponent<LocationMarkerHome>();
        home.LocationOrigin = origin;
        home.InLocation = () => inSaltMarsh() || inDungeon();
        return (saltRig, dungeonRig);
    }
}
