/*
 * Builds the hidden help panel and the HUD's "?" button and wires both to one HelpWindow
 * component. The canvas and HUD must already be in the context; if either is missing, Build throws
 * before creating anything. The text itself is fetched later, when HelpWindow.HelpOpen first runs.
 */
using Kez.Game.Common;
using System.Numerics;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Help;

/// <summary>The help window with its close control, and the HUD's help button.</summary>
public static class HelpInstaller
{
    public static void Build(WorldContext c)
    {
        var canvas = c.Canvas ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the help window needs the canvas.");
        var hud = c.Hud ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the help button needs the HUD.");
        var sprites = c.Require<ISprites>();
        var translator = c.Require<ITranslator>();
        // Sits on the canvas, not on the panel that its Update switches on and off.
        var help = canvas.AddComponent<HelpWindow>();

        var panel = Panel(canvas, "HelpWindow", Center, Vector2.Zero, new Vector2(720, 500), sprites.Picture(SpriteLibrary.PanelBackground),
            translator.Translate("Помощь"));
        var close = Rect(panel.SceneObject, "CloseButton", TopRight, new Vector2(-8, -8), new Vector2(34, 34));
        Image(close, sprites.Named("close"));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(help.HelpClose);

        // Starts empty because HelpOpen loads the text only while the label's length is 0.
        var text = Label(Rect(panel.SceneObject, "HelpText", TopCenter, new Vector2(0, -54), new Vector2(660, 420)), "", 18, TextAnchor.UpperLeft);
        text.SupportRichText = true;
        text.Wrap = true;
        panel.SceneObject.SetActive(false);
        // Must run before the component's first Update, which reads the panel.
        help.Install(c.Require<IWebApi>(), c.Require<IWorldClicks>(), c.Require<IPopups>(), panel.SceneObject, text);
        c.Provide<IHelpWindow>(help);

        // Below the purse at the top right.
        Button(hud, "HelpButton", TopRight, new Vector2(-16, -78), new Vector2(44, 44), sprites.Picture(0), "?", help.HelpButton, 24);
    }
}
