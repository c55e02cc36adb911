using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Bundles;
using static Kez.Game.Session.LoginWidgets;

namespace Kez.Game.Session;

/// <summary>
/// The login screen's loading bar: the bundle downloads' progress, then the world scene's loading
/// percentage. In a frame where both apply, the download's fill and text win.
/// </summary>
public sealed class LoadingView
{
    readonly BundlesManager bundles;
    int shownPercent = -1;
    string? shownProgressText;

    LoadingView(BundlesManager bundles, SceneObject bar, Image fill, Text percentText)
    {
        this.bundles = bundles;
        Bar = bar;
        Fill = fill;
        PercentText = percentText;
    }

    /// <summary>The bar ("loadingBar"), shown once a login has succeeded.</summary>
    public SceneObject Bar { get; }
    /// <summary>The bar's fill ("progressBar") and the text over it ("progressProcent").</summary>
    public Image Fill { get; }
    public Text PercentText { get; }

    /// <summary>The world scene's asynchronous load, once it has started.</summary>
    public SceneLoadOperation? SceneLoad { get; set; }

    public static LoadingView Build(SceneObject root, LoginWidgets w, BundlesManager bundles)
    {
        var bar = Pin(root, "loadingBar", new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 40), new System.Numerics.Vector2(680, 30));
        w.Picture(bar, w.Track);
        var fillRt = Stretch(bar.SceneObject, "progressBar");
        fillRt.SizeDelta = new System.Numerics.Vector2(-6, -6);
        var fill = w.Picture(fillRt, w.White, new Color(0.86f, 0.62f, 0.25f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = w.Label(Stretch(bar.SceneObject, "progressProcent"), "", 16, Ink, TextAnchor.MiddleCenter, bold: true);
        AddShadow(text);
        bar.SceneObject.SetActive(false);
        return new LoadingView(bundles, bar.SceneObject, fill, text);
    }

    /// <summary>Each frame while the bar shows; the text changes only when its value does, so steady frames allocate nothing.</summary>
    public void Update()
    {
        if (!Bar.ActiveInHierarchy) return;
        if (SceneLoad is { } load)
        {
            Fill.FillAmount = load.Progress;
            var percent = (int)Math.Round(Math.Clamp(load.Progress, 0f, 1f) * 100.0, MidpointRounding.ToEven);
            if (percent != shownPercent)
            {
                shownPercent = percent;
                shownProgressText = null;
                PercentText.Value = LoginOptions.Percent(load.Progress);
            }
        }
        var progress = bundles.Progress;
        if (progress <= 0) return;
        Fill.FillAmount = progress;
        var text = bundles.ProgressText;
        if (!ReferenceEquals(text, shownProgressText))
        {
            shownProgressText = text;
            shownPercent = -1;
            PercentText.Value = text;
        }
    }
}
