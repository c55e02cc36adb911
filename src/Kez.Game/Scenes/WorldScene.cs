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
/// The world scene "l1", assembled by one installer per feature in a fixed order. Each installer takes the
/// services it needs from those the installers before it provided; a missing one, or an installer that
/// fails, stops the assembly with an error that names the feature, rather than leaving a scene that
/// quietly lacks it.
/// </summary>
public static class WorldScene
{
    public const string Name = "l1";

    /// <summary>The installers in order. A new feature adds its installer with one line here.</summary>
    static readonly (string Name, Action<WorldContext> Install)[] installers =
    [
        ("localization", LocalizationInstaller),
        ("character-record", CharacterInstaller.BuildRecord),
        ("sky", Sky.SkyInstaller.Build),
        ("movement", MovementInstaller.Build),
        ("appearance", Appearance.AppearanceInstaller.Build),
        ("ui", UiInstaller.Build),
        ("camera", FollowCamera.FollowCameraInstaller.Build),
        ("stage", StageInstaller),
        ("api", WebApiInstaller.Build),
        ("reconnect", UiInstaller.ReconnectNotice),
        ("hud", Hud.HudInstaller.Build),
        ("target-taps", FollowCamera.FollowCameraInstaller.RouteTargetTaps),
        ("player", Player.PlayerInstaller.Build),
        ("bundles", Bundles.BundlesInstaller.Build),
        ("world", World.WorldInstaller.Build),
        ("world-player", World.WorldInstaller.LinkPlayer),
        ("sounds", Sounds.SoundsInstaller.Build),
        ("effects", World.Content.SceneryEffects.Build),
        ("ground-detail", World.Content.GroundDetail.Build),
        ("character", CharacterInstaller.Build),
        ("worldsession", WorldSession.WorldSessionInstaller.Build),
        ("inventory", Inventory.InventoryInstaller.Build),
        ("itemactions", ItemActions.ItemActionsInstaller.Build),
        ("chest", Chest.ChestInstaller.Build),
        ("combat", Combat.CombatInstaller.Build),
        ("monsters", Monsters.MonstersInstaller.Build),
        ("pages", Pages.PagesInstaller.Build),
        ("module-taps", Pages.PagesInstaller.RouteModuleTaps),
        ("page-refreshes", Pages.PagesInstaller.RouteRefreshes),
        ("store", Store.StoreInstaller.Build),
        ("shop", Shop.ShopInstaller.Build),
        ("quests", Quests.QuestsInstaller.Build),
        ("help", Help.HelpInstaller.Build),
        ("otherplayers", OtherPlayers.OtherPlayersInstaller.Build),
        ("name-labels", FollowCamera.FollowCameraInstaller.BuildNameLabels),
        ("realtime", Realtime.RealtimeInstaller.Build),
        ("chat", Chat.ChatInstaller.Build),
        ("duels", Duels.DuelsInstaller.Build),
        ("travel", Travel.TravelInstaller.Build),
        ("locations", Locations.LocationsInstaller.Build),
        ("worldsession.steps", WorldSession.WorldSessionInstaller.Steps),
        ("gamepad", Gamepad.GamepadInstaller.Build),
    ];

    public static void Build(EngineRuntime rt) => Assemble(rt);

    /// <summary>The feature names of the world scene, in the order they are installed.</summary>
    public static IEnumerable<string> Features => installers.Select(i => i.Name);

    /// <summary>
    /// Assembles the world scene; <paramref name="without"/> leaves one feature out (for the test that a
    /// scene missing a service fails at once).
    /// </summary>
    public static WorldContext Assemble(EngineRuntime rt, string? without = null)
    {
        ResetSky(rt);
        var context = new WorldContext(rt, Name);
        foreach (var (name, install) in installers)
        {
            if (name == without) continue;
            context.Feature = name;
            try { install(context); }
            catch (SceneAssemblyException) { throw; }
            catch (Exception e) { throw new SceneAssemblyException($"Scene '{Name}': the {name} installer failed: {e.Message}", e); }
        }
        context.Feature = "";
        return context;
    }

    /// <summary>
    /// Runs only the named installers of the world scene, in the scene's order, into a new context: a part of
    /// the world as the program builds it (the interface and its HUD, say), for a test or a preview.
    /// </summary>
    public static WorldContext AssembleOnly(EngineRuntime rt, params string[] features)
    {
        foreach (var f in features)
            if (Array.FindIndex(installers, i => i.Name == f) < 0) throw new ArgumentException($"The world scene has no feature '{f}'.", nameof(features));
        var context = new WorldContext(rt, Name);
        foreach (var (name, install) in installers)
        {
            if (Array.IndexOf(features, name) < 0) continue;
            context.Feature = name;
            install(context);
        }
        context.Feature = "";
        return context;
    }

    /// <summary>The interface with its HUD and the web API client they use, as the world scene installs them.</summary>
    public static readonly string[] Interface = ["localization", "ui", "api", "reconnect", "hud"];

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
    static void LocalizationInstaller(WorldContext c)
    {
        var table = Translator.AddTo(c.Runtime.CreateObject("Localization"));
        c.Provide<ITranslator>(table);
        c.Provide(table);
    }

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
