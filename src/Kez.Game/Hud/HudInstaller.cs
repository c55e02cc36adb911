using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Scenes;
using Kez.Game.Localization;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Hud;

/// <summary>
/// Puts the HUD's controller on the interface canvas, binds the pick-up and item buttons, adds the exit
/// button, widens the target frame to the bars' widths and routes the exit and loading popups.
/// </summary>
public static class HudInstaller
{
    /// <summary>The widest bars (a full life bar is 320 + 38, a full mana bar 250 + 48) and the frame around them.</summary>
    public static readonly Vector2 TargetFrameSize = new(460, 78);

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        if (c.Canvas is null || c.Menu is not { } menu) return;
        var hud = c.Canvas.GetComponent<HudController>() ?? c.Canvas.AddComponent<HudController>();
        var translator = rt.GetService<Translator>();
        string L(string russian) => translator?.Translate(russian) ?? russian;

        menu.TakeItemButton?.GetComponent<Button>()?.OnClick.AddListener(hud.TakeButtonClick);
        menu.HotButton1?.GetComponent<Button>()?.OnClick.AddListener(() => rt.GetService<Inventory.IItemUse>()?.UseItemButton(1));
        menu.SkillButton1?.GetComponent<Button>()?.OnClick.AddListener(() => rt.GetService<Inventory.IItemUse>()?.UseSkillButton(1));

        if ((c.Hud ?? c.Canvas) is { } layer)
            // Beside the sex mark under the status panel, clear of the map and money at the top right.
            Button(layer, "ExitButton", TopLeft, new Vector2(100, -112), new Vector2(100, 32), c.Sprites?.Sprites[0], L("Выход"), hud.ExitButton, 16);

        if (menu.TargetFramePanel?.GetComponent<RectTransform>() is { } frame) frame.SizeDelta = TargetFrameSize;
        Widen(menu.TargetFrameLifeLine, HudController.LifeBarScale + HudController.LifeBarBase);
        Widen(menu.TargetFrameManaLine, HudController.ManaBarScale + HudController.ManaBarBase);

        var api = c.Require<WebApi.IWebApi>();
        menu.SetPopupRoute(HudController.ExitType, (_, yes) =>
        {
            if (yes) api.LeaveWorld();
        });
        // The loading popup has no buttons and its answer does nothing.
        menu.SetPopupRoute(HudController.LoadingType, (_, _) => { });
    }

    static void Widen(RectTransform? line, float width)
    {
        if (line is null) return;
        line.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        if (line.SceneObject.Parent?.GetComponent<RectTransform>() is { } back) back.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
    }
}
