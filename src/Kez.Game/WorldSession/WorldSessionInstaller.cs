using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Common;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.WorldSession;

/// <summary>
/// The world session's part of the world scene: the screen covers and the waiting image on the camera, the
/// position upload on the local figure and the session start on the web API client's object. It runs right
/// after the character, because features installed later cover the screen, upload the position or wait for
/// the start.
/// </summary>
public static class WorldSessionInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var figure = c.LocalFigure ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the world session needs the local figure, which the character installer makes.");

        var covers = Covers(rt, figure);
        c.Provide<IScreenCovers>(covers);
        c.Provide(covers);

        var upload = figure.GetComponent<PositionUpload>() ?? figure.AddComponent<PositionUpload>();
        upload.Install(rt.GetService<Kez.Engine.Platform.IGameServices>() ?? new Kez.Engine.Platform.NoGameServices());
        c.Provide<IPositionUpload>(upload);
        c.Provide(upload);

        // The start runs on the web API client's object, so it finishes whatever happens to the scene's other
        // objects; without a web API there is nothing to start, and the start never runs.
        var host = c.Api?.SceneObject ?? rt.CreateObject("WorldSession");
        var start = host.GetComponent<WorldSessionStart>() ?? host.AddComponent<WorldSessionStart>();
        if (c.Api is not null) start.Figure ??= figure;
        c.Provide<IWorldSessionStart>(start);
        c.Provide(start);
    }

    // ---- Screen covers and waiting image ----------------------------------------------------------

    static ScreenCovers Covers(EngineRuntime rt, SceneObject figure)
    {
        var camObject = rt.FindFirst<Camera>()?.SceneObject ?? rt.CreateObject("Main Camera");
        var cam = camObject.GetComponent<ScreenCovers>() ?? camObject.AddComponent<ScreenCovers>();
        cam.Figure = figure;

        // Above every other canvas, so a cover hides the interface too.
        var covers = Canvas.Create(rt, "ScreenCovers", sortOrder: 100).SceneObject;
        cam.FadeInPanel = Cover(covers, "FadeInPanel", 0f, 1f);
        cam.FadeOutPanel = Cover(covers, "FadeOutPanel", 1f, 0f);

        var wait = Rect(covers, "WaitImage", Center, Vector2.Zero, new Vector2(160, 160));
        var ring = Rect(wait.SceneObject, "Ring", Center, new Vector2(0, 14), new Vector2(84, 84));
        Image(ring, SpinnerSprite());
        ring.SceneObject.AddComponent<Spin>();
        var text = Label(wait.SceneObject, "Text", BottomCenter, Vector2.Zero, new Vector2(200, 28), "", 18, TextAnchor.MiddleCenter, UiArt.Parchment);
        text.SceneObject.AddComponent<LocalizedLabel>().Source = "{Загрузка}...";
        wait.SceneObject.SetActive(false);
        cam.WaitImage = wait.SceneObject;
        return cam;
    }

    static SceneObject Cover(SceneObject canvas, string name, float from, float to)
    {
        var rt = Fill(canvas, name);
        Image(rt, null, new Color(0.02f, 0.02f, 0.03f, from));
        var fade = rt.SceneObject.AddComponent<PanelFade>();
        fade.From = from;
        fade.To = to;
        fade.Seconds = IScreenCovers.UncoverSeconds;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    static Sprite SpinnerSprite()
    {
        const int size = 84;
        var c = new PixelCanvas(size, size);
        // A ring whose arc fades out along its length reads as turning.
        for (var i = 0; i < 24; i++)
        {
            var a = i / 24f * MathF.Tau;
            var alpha = 0.15f + 0.85f * i / 23f;
            c.FillCircle(size / 2f + MathF.Cos(a) * 33f, size / 2f + MathF.Sin(a) * 33f, 4.5f, UiArt.Gold.WithAlpha(alpha));
        }
        return c.ToSprite("spinner");
    }
}
