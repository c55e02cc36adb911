using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Inventory;

/// <summary>
/// A slot's tooltip texts, filled by the window whenever it draws the slot. When the pointer enters an
/// occupied slot, the one shared <see cref="TooltipPanel"/> shows its name, description and price beside
/// the slot, toward the middle of the screen. The panel goes when the pointer leaves that slot or the slot
/// is redrawn: after "Put on", a move or a reload it would describe a thing no longer there.
/// </summary>
public sealed class ItemTooltip : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The slot holds an item to describe.</summary>
    public bool Visible { get; set; }
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";

    /// <summary>The full price ("cena") in copper; the item menu shows the sale price instead.</summary>
    public int Money { get; set; }

    ITooltipPanel? panel;

    /// <summary>Hands the slot the shared panel (copies of a template slot keep it).</summary>
    public void Install(ITooltipPanel tooltipPanel) => panel = tooltipPanel;

    public void Clear()
    {
        Visible = false;
        Title = "";
        Description = "";
        Money = 0;
        HideIfShown();
    }

    public void OnPointerEnter(PointerEventData e) => OnEnter();

    public void OnPointerExit(PointerEventData e) => HideIfShown();

    /// <summary>Hides the shared panel when it describes this slot.</summary>
    void HideIfShown()
    {
        if (panel is not null && GetComponent<RectTransform>() is { } rect && panel.ShowsFor(rect)) panel.Hide();
    }

    /// <summary>Shows the shared panel for this slot; an empty slot leaves it as it is.</summary>
    public void OnEnter()
    {
        if (!Visible) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        panel?.ShowFor(rect, Title, Description, Money);
    }
}

/// <summary>
/// The one tooltip panel of the inventory and chest windows: its title, rich-text description and coin
/// row, and the pointer part mirrored toward the slot. A service of the world scene's runtime.
/// </summary>
public sealed class TooltipPanel : Component, ITooltipPanel
{
    public RectTransform? Panel { get; set; }
    public RectTransform? Anchor { get; set; }
    public Text? TitleLabel { get; set; }
    public Text? DescriptionLabel { get; set; }
    public SceneObject? MoneyLine { get; set; }

    protected override void OnDestroy() => Runtime.RemoveService(this);

    public bool Shown => Panel is not null && Panel.SceneObject.ActiveSelf;

    // The slot the panel describes while it is shown.
    RectTransform? shownFor;

    public bool ShowsFor(RectTransform slot) => Shown && ReferenceEquals(shownFor, slot);

    /// <summary>
    /// Places the panel at the slot's corner that faces the middle of the screen (y upward; a slot at exactly
    /// half the width or height counts as the right or upper half) and grows it from there.
    /// </summary>
    public void ShowFor(RectTransform slot, string title, string description, int money)
    {
        if (Panel is null) return;
        shownFor = slot;
        Panel.SceneObject.SetActive(true);
        var at = slot.Position;
        var size = slot.WorldRect.Size;
        var screen = Runtime.Input.ScreenSize;
        var halfWidth = (int)screen.X / 2;
        var halfHeight = (int)screen.Y / 2;
        var sx = at.X < halfWidth ? 1 : -1;
        var sy = at.Y < halfHeight ? 1 : -1;
        Panel.Pivot = new Vector2(sx == 1 ? 0 : 1, sy == 1 ? 0 : 1);
        Panel.Position = new Vector3(at.X + sx * (size.X * 0.5f - 10), at.Y + sy * (size.Y * 0.5f - 10), 0);
        Panel.SceneObject.SetAsLastSibling();
        TitleLabel?.SetText(title);
        DescriptionLabel?.SetText(description);
        ItemTexts.ShowCoinPanel(money, MoneyLine);
        if (Anchor is not null)
        {
            Anchor.Pivot = Vector2.Zero;
            Anchor.AnchorMin = Anchor.AnchorMax = Panel.Pivot;
            Anchor.AnchoredPosition = Vector2.Zero;
            Anchor.LocalScale = new Vector3(sx, sy, 1);
        }
    }

    /// <summary>Hides the panel and empties its texts.</summary>
    public void Hide()
    {
        shownFor = null;
        Panel?.SceneObject.SetActive(false);
        TitleLabel?.SetText("");
        DescriptionLabel?.SetText("");
    }
}
