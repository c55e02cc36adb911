using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Monsters;
using Kez.Game.Pages;
using Kez.Game.Realtime;
using Kez.Game.Sky;
using Kez.Game.Travel;
using Kez.Game.Ui;
using Kez.Game.WebApi;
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
        var figure = c.LocalFigure ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the locations need the local figure, which the character installer makes.");
        var minimap = c.Require<IMinimap>();
        var steps = new LocationSteps(minimap, c.Require<IFlight>(), c.Require<IRealtime>(), c.Require<IMonsters>(),
            c.Require<IOutdoorLighting>(), c.Require<IScreenCovers>(), c.Require<IPositionUpload>());
        NavigationWorld.Of(rt).SetAgentTypes(AgentTypes);
        var root = rt.CreateObject(RootName);
        var templates = rt.CreateObject("LocationTemplates", root);
        templates.SetActive(false);

        var marsh = SaltMarshLocation(rt, root, templates, figure, steps);
        c.Provide(marsh);
        var dungeon = DungeonLocation(rt, root, templates, figure, steps);
        c.Provide(dungeon);
        Keepers(rt, root, c.GroundShape);
        Wire(c, root, minimap, marsh, dungeon);
        c.Provide<ILocations>(new PlayedLocations(marsh, dungeon));
    }

    public static SaltMarsh SaltMarshLocation(EngineRuntime rt, SceneObject root, SceneObject templates, SceneObject? figure, LocationSteps steps)
    {
        var marsh = rt.CreateObject("SaltMarsh", root).AddComponent<SaltMarsh>();
        var location = rt.CreateObject("SaltMarshLocation", root);
        var generator = rt.CreateObject("SaltMarshLevel", location).AddComponent<GridLevelGenerator>();
        LocationModels.SaltMarshTemplates(rt, templates, generator);
        LocationModels.SaltMarshPlain(rt, location);
        marsh.Install(steps, location, generator, LocationModels.SaltMarshDoor(rt, location), figure);
        location.SetActive(false);
        return marsh;
    }

    public static DungeonCreator DungeonLocation(EngineRuntime rt, SceneObject root, SceneObject templates, SceneObject? figure, LocationSteps steps)
    {
        var dungeon = rt.CreateObject("DungeonCreator", root).AddComponent<DungeonCreator>();
        dungeon.Install(steps, rt.CreateObject("Dungeon", root), LocationModels.DungeonBlocks(rt, templates), figure);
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

    static void Wire(WorldContext c, SceneObject root, IMinimap minimap, SaltMarsh marsh, DungeonCreator dungeon)
    {
        var rt = c.Runtime;
        var pages = c.Require<PagesService>();
        var api = c.Require<IWebApi>();
        // The entries run on the web API client's object, so they finish whatever happens to the page.
        pages.StartSaltMarsh = (level, x, y, density) => api.StartTask(marsh.StartLocation(level, x, y, density));
        pages.StartDungeon = blocks => api.StartTask(dungeon.StartLocation(blocks));
        var popups = c.Require<IPopups>();
        popups.SetPopupRoute(SaltMarsh.DoorPopupType, (_, yes) => { if (yes) api.StartTask(marsh.Door()); });
        popups.SetPopupRoute(DungeonCreator.DoorPopupType, (_, yes) => { if (yes) api.StartTask(dungeon.Door()); });
        // A tap on a location's door asks first; the answer above opens it.
        var taps = c.Require<WorldTapRoutes>();
        taps.Route(TapReach.DungeonDoor, _ => popups.ShowPopup(DungeonCreator.DoorPopupType, "yesno", false,
            "Выход из подземелья", "Вы готовы завершить Ваше текущее сражение и хотите открыть дверь?", 0, 0));
        taps.Route(TapReach.SaltmarshDoor, _ => popups.ShowPopup(SaltMarsh.DoorPopupType, "yesno", false,
            "Выход из солончака", "Вы готовы завершить Ваше текущее сражение и вернуться в город?", 0, 0));

        bool InSaltMarsh() => marsh.LocationActive;
        bool InDungeon() => dungeon.LocationActive;
        var camera = c.Require<IPlayerCamera>();
        var (saltRig, dungeonRig) = MapRigs(rt, root, minimap, camera, InSaltMarsh, InDungeon);
        minimap.SetLocations(InSaltMarsh, InDungeon, saltRig, dungeonRig);
        camera.SaltMarshActive = InSaltMarsh;
        camera.DungeonActive = InDungeon;
    }

    /// <summary>The two snapshot rigs and the picture they draw into, with the marker's place in the middle of it.</summary>
    static (SceneObject? SaltMarsh, SceneObject? Dungeon) MapRigs(EngineRuntime rt, SceneObject root, IMinimap minimap, IPlayerCamera camera,
        Func<bool> inSaltMarsh, Func<bool> inDungeon)
    {
        if (minimap.LocationMap is not { } map || map.GetComponent<Image>() is not { } picture) return (null, null);
        var rigs = rt.CreateObject("LocationMapRigs", root);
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
        rigs.AddComponent<LocationMarkerHome>().Install(origin, () => inSaltMarsh() || inDungeon(), camera);
        return (saltRig, dungeonRig);
    }
}
