using System.Collections;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Help;

/// <summary>
/// The help window: a help text that the web API supplies in the player's language, fetched the first time
/// the window opens and kept for the rest of the scene. It also opens by itself on the player's first entry
/// into the world ("view_help" not yet 1). One window at a time: while the popup dialog is on the screen (the
/// server's welcome at the first entry, any message or question) the open help steps aside and comes back
/// once the dialog is answered, so the two are never stacked.
/// </summary>
public sealed class HelpWindow : Component, IHelpWindow
{
    public const string SeenKey = "view_help";

    IWebApi api = null!;
    IWorldClicks clicks = null!;
    IPopups popups = null!;
    SceneObject panel = null!;
    Text text = null!;
    bool open;

    /// <summary>Hands the window its panel, its text label and the services it uses.</summary>
    public void Install(IWebApi api, IWorldClicks clicks, IPopups popups, SceneObject panel, Text text)
    {
        this.api = api;
        this.clicks = clicks;
        this.popups = popups;
        this.panel = panel;
        this.text = text;
    }

    /// <summary>The window is open (shown, or waiting behind the popup dialog).</summary>
    public bool IsOpen => open;

    protected override void Update() => ShowUnlessAPopupIs();

    void ShowUnlessAPopupIs()
    {
        var shown = open && !popups.PopupShown;
        if (panel.ActiveSelf != shown) panel.SetActive(shown);
    }

    /// <summary>The window's panel and its text label (for the tours and tests that read them).</summary>
    public SceneObject HelpPanel => panel;
    public Text HelpText => text;

    /// <summary>Bound to the help button.</summary>
    public void HelpButton() => StartTask(HelpOpen());

    public IEnumerator HelpOpen()
    {
        // An empty label (never loaded, or loaded with an empty text) has no lines to lay out.
        if (text.Value.Length == 0)
        {
            var result = new HelpResult();
            yield return HelpCommands.LoadHelp(api, result);
            if (result.Ok)
            {
                Settings.SetInt(SeenKey, 1);
                text.SetText(result.Text);
            }
        }
        if (!open)
        {
            open = true;
            clicks.CanvasOpen();
        }
        ShowUnlessAPopupIs();
    }

    /// <summary>Bound to the window's close control.</summary>
    public void HelpClose()
    {
        if (!open) return;
        open = false;
        clicks.CanvasClose();
        panel.SetActive(false);
    }
}
