using System.Collections;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.WebApi;

namespace Kez.Game.Help;

/// <summary>
/// The help window: a help text that the web API supplies in the player's language, fetched the first time
/// the window opens and kept for the rest of the scene. It also opens by itself on the player's first entry
/// into the world ("view_help" not yet 1).
/// </summary>
public sealed class HelpWindow : Component
{
    public const string SeenKey = "view_help";

    IWebApi api = null!;
    Ui.IWorldClicks clicks = null!;

    public SceneObject? HelpPanel { get; private set; }
    public Text? HelpText { get; private set; }

    /// <summary>Hands the window its panel and text, the web API it loads from and the world's clicks it covers.</summary>
    public void Install(SceneObject panel, Text text, IWebApi webApi, Ui.IWorldClicks worldClicks)
    {
        HelpPanel = panel;
        HelpText = text;
        api = webApi;
        clicks = worldClicks;
    }

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy() => Runtime.RemoveService(this);

    /// <summary>Bound to the help button.</summary>
    public void HelpButton() => StartTask(HelpOpen());

    /// <summary>Loads the text when the label has none yet, then shows the window (also when loading failed).</summary>
    public IEnumerator HelpOpen()
    {
        // An empty label (never loaded, or loaded with an empty text) has no lines to lay out.
        if ((HelpText?.Value.Length ?? 0) == 0)
        {
            var result = new HelpResult();
            yield return HelpCommands.LoadHelp(api, result);
            if (result.Ok)
            {
                Settings.SetInt(SeenKey, 1);
                HelpText?.SetText(result.Text);
            }
        }
        if (HelpPanel is not null && !HelpPanel.ActiveSelf)
        {
            clicks.CanvasOpen();
            HelpPanel.SetActive(true);
        }
    }

    /// <summary>Bound to the window's close control.</summary>
    public void HelpClose()
    {
        if (HelpPanel is null || !HelpPanel.ActiveSelf) return;
        clicks.CanvasClose();
        HelpPanel.SetActive(false);
    }
}
