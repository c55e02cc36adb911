using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Appearance;
using Kez.Game.FollowCamera;
using Kez.Game.Localization;
using Kez.Game.Movement;
using Kez.Game.Sky;
using Kez.Game.Sounds;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Game.World.Content;
using Kez.Shared.Travel;
using Kez.Shared.World;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Travel;

/// <summary>
/// Travel in the world scene: the house doors, the mine and its teleports, the griffin keepers of every
/// sector with the flight window and the griffin, the minimap with its HUD button, the keepers' taps and the
/// "buyfly" answer. Runs after the world's tables (it adds the doors to their house templates) and the interface.
/// </summary>
public static class TravelInstaller
{
    public const string RootName = "Travel", MapButtonText = "Карта", WindowTitle = "Полеты", SectorText = "Сектор";
    public const float MapScale = 5f;

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var translator = c.Require<ITranslator>();
        var roots = c.Require<IWorldRoots>();
        var places = c.Require<IWorldPlaces>();
        var lighting = c.Require<IOutdoorLighting>();
        var loads = c.Require<IWorldLoads>();
        var popups = c.Require<IPopups>();
        var sprites = c.Require<ISprites>();
        var api = c.Require<IWebApi>();
        var figure = c.LocalFigure ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': travel needs the local figure, which the character installer makes.");
        var canvas = c.Canvas ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': travel needs the interface canvas, which the interface installer makes.");
        LoadTexts(rt, translator);
        var root = rt.CreateObject(RootName);
        var ground = c.GroundShape;

        var flightObject = rt.CreateObject("Fly", root);
        var flight = flightObject.AddComponent<Flight>();
        flight.Griffin = TravelModels.Griffin(rt, root, out var seat, out var animator);
        flight.Griffin.GetComponent<GriffinWings>()!.Install(flight);
        flight.GriffinSeat = seat;
        flight.GriffinAnimator = animator;
        c.Provide<IFlight>(flight);
        c.Provide(flight);

        roots.GriffTemplate ??= TravelModels.Mount(rt, roots.Templates.Root ?? root);
        HouseDoors(rt, root, roots, places, flight, lighting);
        ReportDuplicateSpawnPoints(rt, roots);
        TravelModels.Mine(rt, root, ground, flight, lighting, loads);
        TravelModels.Keepers(rt, root, ground);

        var minimap = rt.CreateObject("Minimap", root).AddComponent<MinimapController>();
        minimap.Install(c.Require<ISounds>());
        c.Provide<IMinimap>(minimap);
        c.Provide(minimap);
        minimap.Player = figure;
        string L(string russian) => translator.Translate(russian);
        var marker = MinimapWindow(rt, canvas, c.Hud ?? canvas, sprites, minimap, ground, L);
        // Whatever closes the map closes the flight window opened with it (a location's start, the map's own close).
        minimap.CloseHiddenGroup = FlightWindow(canvas, sprites, flight, minimap, L);
        AttachMarker(c.Require<IPlayerCamera>(), minimap, marker);

        var commands = c.Provide(new FlightCommands(api, rt.Log));
        flight.Install(c.Require<ILocalPlayer>(), c.Require<IMovement>(), commands, popups, minimap, api,
            c.Require<IPlayerAppearance>(), c.Require<ICameraRig>());
        AddRoutes(rt, flight, popups, c.Require<WorldTapRoutes>());
        // A page's "teleport" goes through the world, which lights the place it lands in (sky, sun, indoors).
        c.Require<Pages.PagesService>().TeleportPlayer = at => places.TeleportPlayer(at.X, at.Y, at.Z);
    }

    /// <summary>Hands the minimap's marker to the follow camera, which moves it every frame, with the dungeon's map updates.</summary>
    static void AttachMarker(IPlayerCamera camera, MinimapController minimap, RectTransform marker)
    {
        camera.MinimapUserImage = marker;
        camera.DungeonMinimapUpdate ??= minimap.DungeonMinimapUpdate;
        camera.DungeonMapOrigin ??= () => minimap.DungeonSnapshot?.Transform.Position ?? Vector3.Zero;
    }

    /// <summary>A tap on a keeper opens his flights (the keeper's sector kept for the purchase); "yes" to "buyfly" buys.</summary>
    public static void AddRoutes(EngineRuntime rt, Flight flight, IPopups popups, WorldTapRoutes taps)
    {
        taps.Route(TapReach.FlyTradeNpc, tap =>
        {
            var n = tap.NameNumber(FlightKeepers.NamePrefix);
            if (n <= 0) return;
            rt.Settings.SetInt(Flight.StartSetting, n - 1);
            flight.StartTask(flight.FlyWindowRoutine(n));
        });
        popups.SetPopupRoute(Flight.PopupType, (dataId, yes) =>
        {
            if (yes) flight.StartTask(flight.BuyFly(rt.Settings.GetInt(Flight.StartSetting, 0), dataId));
        });
    }

    public const string LocalizationResource = "LocalizeTravel";

    static void LoadTexts(EngineRuntime rt, ITranslator l)
    {
        try { l.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"Travel: the translations \"{LocalizationResource}\" could not be read: {e.Message}");
        }
    }

    /// <summary>
    /// The house pair of each house with an interior: the volume at its front door outside leads in, the one
    /// inside the interior's door leads out to the spawn point of the house's name.
    /// </summary>
    public static void HouseDoors(EngineRuntime rt, SceneObject root, IWorldRoots roots, IWorldPlaces places, IFlight flight, IOutdoorLighting lighting)
    {
        if (!roots.Templates.HousesByName.TryGetValue(WorldPlaces.HouseName, out var template)) return;
        var c = WorldPlaces.HouseCentre;
        var front = c.Y - Terrain.WorldLayout.HouseSize.Z / 2;
        var outside = TravelModels.Volume(rt, root, "Door" + WorldPlaces.HouseName,
            new Vector3(c.X, WorldPlaces.TownHeight + 1.1f, front - 0.3f), new Vector3(1.6f, 2.2f, 1.2f));
        var inDoor = outside.AddComponent<Door>();
        inDoor.SpawnName = WorldPlaces.HouseName;
        inDoor.GotoHouse = true;
        inDoor.Install(roots, places, flight, lighting);

        var inside = rt.CreateObject("DoorOut", template);
        inside.Transform.LocalPosition = new Vector3(0, 1.1f, -HouseModels.RoomDepth / 2 + 0.3f);
        var box = inside.AddComponent<Engine.Physics.BoxCollider>();
        box.Size = new Vector3(1.6f, 2.2f, 1f);
        box.IsTrigger = true;
        var outDoor = inside.AddComponent<Door>();
        outDoor.SpawnName = WorldPlaces.HouseName;
        outDoor.GotoHouse = false;
        outDoor.Install(roots, places, flight, lighting);
    }

    /// <summary>A door finds its spawn point by name, so two points of one name are a fault of the scene.</summary>
    public static int ReportDuplicateSpawnPoints(EngineRuntime rt, IWorldRoots world)
    {
        if (world.SpawnPoints is null) return 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = 0;
        foreach (var point in world.SpawnPoints.Children)
        {
            if (seen.Add(point.Name)) continue;
            duplicates++;
            rt.Log.Error($"Spawn points: the name \"{point.Name}\" is given twice; doors lead to each.");
        }
        return duplicates;
    }

    static RectTransform MinimapWindow(EngineRuntime rt, SceneObject canvas, SceneObject hud, ISprites s, MinimapController minimap,
        TerrainShape ground, Func<string, string> L)
    {
        var panelSprite = s.Sprites[SpriteLibrary.PanelBackground];
        var buttonSprite = s.Sprites[0];

        // The HUD's map button: shown while the window is closed.
        var closed = Rect(hud, "MinimapClosedGroup", TopRight, new Vector2(-70, -80), new Vector2(96, 36));
        Button(closed.SceneObject, "MapButton", Center, Vector2.Zero, new Vector2(96, 36), buttonSprite, L(MapButtonText), minimap.MinimapOpen, 17);
        minimap.MinimapClosedGroup = closed.SceneObject;
        minimap.WorldMapHiddenGroup = CoveredByWorldMap(hud);

        var size = WorldMapSize(ground);
        var window = Panel(canvas, "MinimapWindow", TopRight, new Vector2(-12, MinimapController.WorldPanelHeight),
            new Vector2(size.X + 24, size.Y + 60), panelSprite, L(MapButtonText));
        minimap.MinimapWindow = window.SceneObject;
        minimap.MapPanel = window;
        var close = Rect(window.SceneObject, "CloseButton", TopRight, new Vector2(-8, -8), new Vector2(30, 30));
        Image(close, s.Picture(14));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(minimap.MinimapClose);

        var map = Rect(window.SceneObject, "WorldMap", BottomCenter, new Vector2(0, 12), size);
        Image(map, WorldMapPicture(ground));
        minimap.WorldMap = map.SceneObject;
        var location = Rect(window.SceneObject, "LocationMap", BottomCenter, new Vector2(0, 12), size);
        Image(location, null, new Color(0.08f, 0.07f, 0.06f));
        location.SceneObject.SetActive(false);
        minimap.LocationMap = location.SceneObject;

        // The marker hangs at the world's origin on the map, so its anchored place is the player's (x ÷ 5, z ÷ 5).
        var origin = Rect(map.SceneObject, "Origin", Center, WorldMapOriginOffset(ground), new Vector2(2, 2));
        var marker = Rect(origin.SceneObject, "MinimapUserImage", Center, Vector2.Zero, new Vector2(18, 18));
        Image(marker, MarkerPicture());
        // The places the game names, over the picture's symbols; the sectors by their flight keepers' numbers.
        foreach (var place in WorldMapArt.Places)
        {
            if (place.Label.Length == 0) continue;
            var at = place.At / MapScale + LabelOffset(place.Kind);
            MapLabel(origin.SceneObject, "PlaceLabel " + place.Label, at, L(place.Label), place.Kind == MapPlaceKind.Town ? 15 : 13);
        }
        for (var i = 0; i < FlightKeepers.Count; i++)
        {
            var p = FlightKeepers.Places[i];
            MapLabel(origin.SceneObject, "KeeperLabel" + Kez.Shared.Numbers.Format(i + 1), new Vector2(p.X / MapScale + 8, p.Z / MapScale - 8),
                Kez.Shared.Numbers.Format(i + 1), 13, UiArt.Gold);
        }
        window.SceneObject.SetActive(false);
        return marker;
    }

    /// <summary>The HUD's widgets at the top right that the open world map lies over: the purse and the help button.</summary>
    public static IReadOnlyList<string> WorldMapCovers { get; } = ["Purse", "HelpButton"];

    /// <summary>
    /// The group the world map hides while it is open: the HUD's widgets under it, gathered into one object that
    /// fills the HUD (so each keeps its place on the screen), where the first of them stood among the HUD's children.
    /// </summary>
    static SceneObject CoveredByWorldMap(SceneObject hud)
    {
        var group = Fill(hud, "WorldMapHiddenGroup").SceneObject;
        var first = int.MaxValue;
        foreach (var name in WorldMapCovers)
        {
            if (hud.Find(name) is not { } widget) continue;
            first = Math.Min(first, widget.SiblingIndex);
            widget.SetParent(group, keepWorldPlacement: false);
        }
        if (first != int.MaxValue) group.SiblingIndex = first;
        return group;
    }

    /// <summary>Where a place's name stands from its symbol on the map, clear of its neighbours' symbols.</summary>
    static Vector2 LabelOffset(MapPlaceKind kind) => kind switch
    {
        MapPlaceKind.Town => new Vector2(0, 19),
        MapPlaceKind.Lake => new Vector2(34, 3),
        MapPlaceKind.Mine => new Vector2(-36, 9),
        MapPlaceKind.Meadow => new Vector2(-30, -13),
        _ => new Vector2(0, 13),
    };

    /// <summary>A name on the map, outlined so it reads over any ground.</summary>
    static void MapLabel(SceneObject parent, string name, Vector2 at, string text, float size, Color? color = null)
    {
        var label = Label(parent, name, Center, at, new Vector2(96, 18), text, size, TextAnchor.MiddleCenter, color ?? UiArt.Parchment);
        label.SceneObject.AddComponent<Outline>().EffectColor = new Color(0.08f, 0.05f, 0.03f, 0.9f);
    }

    static SceneObject FlightWindow(SceneObject canvas, ISprites s, Flight flight, MinimapController minimap, Func<string, string> L)
    {
        var count = FlightKeepers.Count;
        var window = Panel(canvas, "FlyWindow", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(250, 70 + count * 46),
            s.Sprites[SpriteLibrary.PanelBackground], L(WindowTitle));
        var close = Rect(window.SceneObject, "CloseButton", TopRight, new Vector2(-8, -8), new Vector2(30, 30));
        Image(close, s.Picture(14));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            window.SceneObject.SetActive(false);
            minimap.MinimapClose();
        });
        var buttons = new Button[count];
        for (var i = 0; i < count; i++)
        {
            var k = i + 1;
            buttons[i] = Button(window.SceneObject, "FlyButton" + Kez.Shared.Numbers.Format(k), TopCenter, new Vector2(0, -54 - i * 46),
                new Vector2(210, 40), s.Sprites[1], L(SectorText) + " " + Kez.Shared.Numbers.Format(k), () => flight.FlyButton(k), 18);
        }
        flight.DestinationButtons = buttons;
        flight.FlyWindow = window.SceneObject;
        window.SceneObject.SetActive(false);
        return window.SceneObject;
    }

    /// <summary>The world map's size on the screen: the ground's extent at one pixel per five units.</summary>
    public static Vector2 WorldMapSize(TerrainShape g) =>
        new(MathF.Floor(g.SizeX / MapScale), MathF.Floor(g.SizeZ / MapScale));

    /// <summary>Where the world's origin lies from the map's middle.</summary>
    public static Vector2 WorldMapOriginOffset(TerrainShape g) =>
        new(-(g.OriginX + g.SizeX / 2) / MapScale, -(g.OriginZ + g.SizeZ / 2) / MapScale);

    /// <summary>The open world's fixed picture (see <see cref="WorldMapArt"/>).</summary>
    public static Sprite WorldMapPicture(TerrainShape g) => WorldMapArt.Picture(g);

    /// <summary>The player's marker: an arrow pointing left, so the camera's turn of 270° less the yaw points it where the player faces.</summary>
    static Sprite MarkerPicture()
    {
        const int n = 18;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dy = MathF.Abs(y - (n - 1) / 2f);
            var inside = x >= 1 && dy <= x * 0.5f && x <= n - 2;
            var edge = inside && (dy > x * 0.5f - 1.2f || x >= n - 3);
            var i = (y * n + x) * 4;
            if (!inside) continue;
            var c = edge ? new Color(0.1f, 0.05f, 0.02f) : new Color(1f, 0.25f, 0.15f);
            px[i] = (byte)(c.R * 255);
            px[i + 1] = (byte)(c.G * 255);
            px[i + 2] = (byte)(c.B * 255);
            px[i + 3] = 255;
        }
        return Sprite.FromPixels("minimap_user", n, n, px);
    }
}
