using Kez.Game.Movement;
using Kez.Game.Character;
using Kez.Game.WebApi;
using Kez.Game.Ui;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Scenes;

/// <summary>
/// What a world scene's installers hand each other while they assemble it. The first installers fill the
/// handles (the interface fills the canvas, the HUD and the menu; movement fills the local figure; the web API
/// installer the client), so a later feature takes what it needs from here instead of finding it by tag or path.
/// A handle is null when the installer that makes it failed or is not part of this scene.
/// </summary>
public sealed class WorldContext
{
    public WorldContext(EngineRuntime runtime, string sceneName)
    {
        Runtime = runtime;
        SceneName = sceneName;
    }

    public EngineRuntime Runtime { get; }
    public string SceneName { get; }

    /// <summary>The interface canvas (windows, panels) and its HUD layer.</summary>
    public SceneObject? Canvas { get; set; }
    public SceneObject? Hud { get; set; }

    /// <summary>The canvas of the popup dialog, above the interface.</summary>
    public SceneObject? PopupCanvas { get; set; }

    public MenuController? Menu { get; set; }
    public SpriteLibrary? Sprites { get; set; }

    /// <summary>The local player's figure, with its movement controller, local player and status panel.</summary>
    public SceneObject? LocalFigure { get; set; }

    public WebApiClient? Api { get; set; }

    /// <summary>The world's tables of items, ore, plants and monsters, their roots and templates.</summary>
    public World.WorldObjects? World { get; set; }

    /// <summary>The sun controller: weather fades and the indoor and outdoor lighting switch.</summary>
    public Sky.SunController? Sun { get; set; }

    /// <summary>
    /// The shape of the ground the movement installer built, for whatever later installers stand on it:
    /// making one costs tens of milliseconds, each time.
    /// </summary>
    public Kez.Shared.World.TerrainShape? Ground { get; set; }

    /// <summary>The ground's shape, or a new one where no ground was built.</summary>
    public Kez.Shared.World.TerrainShape GroundShape => Ground ??= new Kez.Shared.World.TerrainShape();
}

/// <summary>
/// The world scene "l1", assembled by one installer per feature in a fixed order; an installer that fails is
/// logged and the others still run, so one broken feature does not leave the player in an empty scene.
/// </summary>
public static class WorldScene
{
    public const string Name = "l1";

    /// <summary>The installers in order. A new feature adds its installer with one line here.</summary>
    static readonly (string Name, Action<WorldContext> Install)[] Installers =
    [
        ("localization", LocalizationInstaller),
        ("sky", Sky.SkyInstaller.Build),
        ("movement", MovementInstaller.Build),
        ("appearance", Appearance.AppearanceInstaller.Build),
        ("camera", FollowCamera.FollowCameraInstaller.Build),
        ("player", Player.PlayerInstaller.Build),
        ("stage", StageInstaller),
        ("ui", UiInstaller.Build),
        ("api", WebApiInstaller.Build),
        ("bundles", c => Bundles.BundlesStarter.AddTo(c.Runtime)),
        ("world", World.WorldInstaller.Build),
        ("sounds", Sounds.SoundsInstaller.Build),
        ("effects", Effects.EffectsInstaller.Build),
        ("character", CharacterInstaller.Build),
        ("inventory", Inventory.InventoryInstaller.Build),
        ("itemactions", ItemActions.ItemActionsInstaller.Build),
        ("chest", Chest.ChestInstaller.Build),
        ("hud", Hud.HudInstaller.Build),
        ("monsters", Monsters.MonstersInstaller.Build),
        ("pages", Pages.PagesInstaller.Build),
        ("store", Store.StoreInstaller.Build),
        ("shop", Shop.ShopInstaller.Build),
        ("quests", Quests.QuestsInstaller.Build),
        ("help", Help.HelpInstaller.Build),
        ("worldsession", WorldSession.WorldSessionInstaller.Build),
        ("realtime", Realtime.RealtimeInstaller.Build),
        ("chat", Chat.ChatInstaller.Build),
        ("duels", Duels.DuelsInstaller.Build),
        ("travel", Travel.TravelInstaller.Build),
        ("locations", Locations.LocationsInstaller.Build),
        ("gamepad", Gamepad.GamepadInstaller.Build),
    ];

    public static void Build(EngineRuntime rt)
    {
        ResetSky(rt);
        var context = new WorldContext(rt, Name);
        foreach (var (name, install) in Installers)
        {
            try { install(context); }
            catch (Exception e) { rt.Log.Error($"World scene: the {name} installer failed.", e); }
        }
    }

    /// <summary>The sky, fog and ambient light outlive a scene; the login screen's dusk must not follow the player.</summary>
    static void ResetSky(EngineRuntime rt)
    {
        var s = RenderWorld.Of(rt).Settings;
        var d = new RenderSettings();
        s.AmbientColor = d.AmbientColor;
        s.AmbientIntensity = d.AmbientIntensity;
        s.AmbientGroundColor = d.AmbientGroundColor;
        s.Fog = d.Fog;
        s.FogColor = d.FogColor;
        s.FogDensity = d.FogDensity;
        s.FogStart = d.FogStart;
        s.FogEnd = d.FogEnd;
        s.SkyTopColor = d.SkyTopColor;
        s.SkyHorizonColor = d.SkyHorizonColor;
        s.Sun = null;
    }

    /// <summary>The world's translation table; the web API adds the server's entries when the session starts.</summary>
    static void LocalizationInstaller(WorldContext c) => Translator.AddTo(c.Runtime.CreateObject("Localization"));

    /// <summary>A camera and open ground until the world's own terrain, sky and player arrive.</summary>
    static void StageInstaller(WorldContext c)
    {
        var rt = c.Runtime;
        if (rt.FindFirst<Camera>() is null)
        {
            var cam = rt.CreateObject("Main Camera");
            var camera = cam.AddComponent<Camera>();
            camera.ClearColor = new Color(0.52f, 0.66f, 0.82f);
            cam.Transform.Position = new Vector3(0, 6f, -14f);
            cam.Transform.LookAt(new Vector3(0, 1f, 0));
        }
        if (rt.Find("/" + Terrain.WorldGround.RootName) is not null) return;
        var ground = rt.CreateObject("Ground");
        var g = ground.AddComponent<MeshRenderer>();
        g.Shape = PrimitiveShape.Plane;
        g.Color = new Color(0.33f, 0.5f, 0.28f);
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
    }
}
