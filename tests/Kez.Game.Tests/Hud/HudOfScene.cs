using Kez.Engine;
using Kez.Game.Common;
using Kez.Game.Hud;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Tests;

/// <summary>The HUD of a test's scene, as the world scene's HUD installer makes it.</summary>
public static class HudOfScene
{
    /// <summary>The HUD of the scene a popup dialog belongs to.</summary>
    public static HudController Hud(this MenuController popups) =>
        popups.Runtime.GetService<HudController>() ?? throw new InvalidOperationException("The scene has no HUD installed.");

    /// <summary>
    /// The scene's HUD; for a scene that put its popup dialog together by hand, the HUD installer runs over
    /// that dialog, the client and what else the scene holds (a canvas, the art, the table are made when missing).
    /// </summary>
    public static IHud For(EngineRuntime rt, MenuController popups, IWebApi api, SceneObject? canvas = null)
    {
        if (rt.GetService<IHud>() is { } hud) return hud;
        var c = new WorldContext(rt, "test") { Canvas = canvas ?? rt.Find("/Canvas") ?? rt.CreateObject("Canvas") };
        c.Provide<IPopups>(popups);
        c.Provide<IWebApi>(api);
        c.Provide<ITranslator>(rt.FindFirst<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization")));
        var sprites = rt.GetService<SpriteLibrary>() ?? c.Canvas.AddComponent<SpriteLibrary>();
        if (sprites.Sprites.Length == 0) sprites.Sprites = UiArt.Sprites();
        c.Provide<ISprites>(sprites);
        c.Provide<IWorldClicks>(rt.GetService<CanvasController>() ?? c.Canvas.AddComponent<CanvasController>());
        HudInstaller.Build(c);
        return c.Require<IHud>();
    }
}
