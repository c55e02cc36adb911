using Kez.Engine;
using Kez.Game.Common;
using Kez.Game.Localization;
using Kez.Game.Scenes;
using Kez.Game.Sky;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;

namespace Kez.Game.Tests.World;

/// <summary>
/// The world's installer as the world scene runs it, on a scene a test made: it is handed the web API client,
/// the menu and the translator the test made (each made here when the test has none), and the sky's
/// lighting when the test lit the scene.
/// </summary>
public static class WorldFixture
{
    public static WorldContext InstallWorld(EngineRuntime rt, SceneObject? player = null)
    {
        var c = new WorldContext(rt, WorldScene.Name) { LocalFigure = player };
        c.Provide<ITranslator>(rt.FindFirst<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization")));
        c.Provide<IWebApi>(rt.GetService<WebApiClient>() ?? WebApiInstaller.AddClient(rt.CreateObject("WebApiClient")));
        c.Provide<IPopups>(c.Provide(rt.FindFirst<MenuController>() ?? Menu(rt)));
        if (rt.GetService<Kez.Game.Bundles.BundlesStarter>() is { } bundles) c.Provide<Kez.Game.Bundles.IBundleUnpacking>(bundles);
        else
        {
            c.Provide<ISprites>(rt.FindFirst<SpriteLibrary>() ?? rt.CreateObject("Sprites").AddComponent<SpriteLibrary>());
            Kez.Game.Bundles.BundlesInstaller.Build(c);
        }
        c.Provide<IOutdoorLighting>(rt.GetService<SunController>() is { } sun ? sun : NoOutdoorLighting.Instance);
        c.Feature = "world";
        WorldInstaller.Build(c);
        c.Feature = "";
        return c;
    }

    static MenuController Menu(EngineRuntime rt)
    {
        var ui = rt.CreateObject("Canvas");
        var menu = ui.AddComponent<MenuController>();
        menu.PopupPanel = rt.CreateObject("Popup", ui);
        menu.PopupPanel.SetActive(false);
        return menu;
    }
}
