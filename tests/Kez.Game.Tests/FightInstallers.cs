using Kez.Engine;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.Player;
using Kez.Game.Localization;
using Kez.Game.Combat;
using Kez.Game.Common;
using Kez.Game.Monsters;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;

namespace Kez.Game.Tests;

/// <summary>
/// The fights' installers (combat, monsters, other players, realtime) as the world scene runs them, over
/// what a test's own scene holds: the local figure, the popup menu, the web API client and the world, which
/// are provided to them as the installers before them provide them in the world scene.
/// </summary>
public static class FightInstallers
{
    /// <summary>
    /// A web API client for a test without a server: its object stays inactive, so it never looks for an
    /// endpoint, and every request it is asked for ends at once with no reply.
    /// </summary>
    public static WebApiClient OfflineApi(EngineRuntime rt)
    {
        var o = rt.CreateObject("WebApiClient");
        o.SetActive(false);
        return o.AddComponent<WebApiClient>();
    }

    /// <summary>A context over what the test scene already holds; the world is made when the scene has none.</summary>
    public static WorldContext Context(EngineRuntime rt, SceneObject figure, MenuController menu, WebApiClient api, WorldObjects? world = null,
        SceneObject? canvas = null)
    {
        var c = new WorldContext(rt, "test") { LocalFigure = figure, Canvas = canvas };
        c.Provide(menu);
        c.Provide<IPopups>(menu);
        // The tap routes the camera's installer provides in the world scene.
        c.Provide(new Kez.Game.FollowCamera.WorldTapRoutes());
        c.Provide(api);
        c.Provide<IWebApi>(api);
        var hud = HudOfScene.For(rt, menu, api, canvas);
        c.Provide(hud);
        var translator = rt.FindFirst<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization"));
        c.Provide(translator);
        c.Provide<ITranslator>(translator);
        c.Provide<ISprites>(rt.FindFirst<SpriteLibrary>() ?? rt.CreateObject("Sprites").AddComponent<SpriteLibrary>());
        c.Provide<IWorldClicks>(rt.FindFirst<CanvasController>() ?? (canvas ?? rt.CreateObject("Canvas")).AddComponent<CanvasController>());
        c.Provide<ICharacter>(rt.GetService<ICharacter>() ?? Character.CharacterParts.AddTo(figure, api, hud).Character);
        c.Provide<ILocalPlayer>(figure.GetComponent<LocalPlayer>() ?? figure.AddComponent<LocalPlayer>());
        c.Provide<IMovement>(figure.GetComponent<MovementController>() ?? figure.AddComponent<MovementController>());
        AppearanceInstaller.Build(c);
        PlayerInstaller.Build(c);
        ProvideWorld(c, world ?? rt.FindFirst<WorldObjects>() ?? WorldInstaller.Create(rt), figure);
        return c;
    }

    static void ProvideWorld(WorldContext c, WorldObjects world, SceneObject? figure)
    {
        world.Player ??= figure;
        c.Provide(world);
        c.Provide<IWorldRoots>(world);
        c.Provide<IWorldMonsters>(world);
        c.Provide<IWorldEffects>(world);
        var rt = c.Runtime;
        c.Provide<IWorldLoads>(rt.GetService<WorldObjectCommands>() ?? new WorldObjectCommands(
            rt.GetService<WebApiClient>() ?? OfflineApi(rt), world, rt.GetService<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization")), rt.Log));
        // The world's refresh runs only in the world scene; here nothing says the monsters are due.
        if (!c.Has<IWorldRefresh>()) c.Provide<IWorldRefresh>(new NoRefresh());
    }

    sealed class NoRefresh : IWorldRefresh
    {
        public event Action? MonstersDue { add { } remove { } }
    }

    /// <summary>Combat, monsters and other players, as the world scene installs them.</summary>
    public static WorldContext Fights(EngineRuntime rt, SceneObject figure, MenuController menu, WebApiClient api, WorldObjects? world = null,
        SceneObject? canvas = null)
    {
        var c = Context(rt, figure, menu, api, world, canvas);
        CombatInstaller.Build(c);
        MonstersInstaller.Build(c);
        OtherPlayersInstaller.Build(c);
        return c;
    }

    /// <summary>The other players' table alone, for a test of figures: a world and a local status are made when missing.</summary>
    public static OtherPlayersTable OtherPlayers(EngineRuntime rt, WorldObjects? world = null, StatusPanel? status = null)
    {
        var c = new WorldContext(rt, "test");
        ProvideWorld(c, world ?? rt.FindFirst<WorldObjects>() ?? WorldInstaller.Create(rt), null);
        c.Provide<ICharacter>((status ?? rt.FindFirst<StatusPanel>() ?? Character.CharacterParts.AddTo(rt.CreateObject("Player"))).Character);
        OtherPlayersInstaller.Build(c);
        return c.Require<OtherPlayersTable>();
    }
}
