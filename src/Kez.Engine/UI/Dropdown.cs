/*
 * Keeps a list of options and a chosen index, mirrors the choice in an optional caption text and
 * image, and builds a temporary popup for picking another. Clicks and submits toggle between Show
 * and Hide; Show builds a blocker and a list under the outermost canvas, and a click on a row runs
 * Choose, which closes the popup and goes through Set. Set clamps the index, refreshes the caption
 * and then raises the change event. The popup lives outside the dropdown's own branch, so Hide has
 * to tear it down.
 */
using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>One choice of a dropdown.</summary>
public sealed class OptionData
{
    public string Text { get; set; }
    public Sprite? Image { get; set; }
    public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
}

/// <summary>
/// A choice among options. The caption shows the chosen option; a click opens a list above everything on the
/// canvas, a click on an item chooses it and a click elsewhere closes it. The change event fires also when
/// code sets <see cref="Value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    protected override void Awake()
    {
        base.Awake();
        onValueChanged.Owner = this;
    }

    List<OptionData> options = new();
    int value;
    UiEvent<int> onValueChanged = new();
    SceneObject? list, blocker;

    public Text? CaptionText;
    public Image? CaptionImage;

    // Look of the list.
    public float ItemHeight = 28f;
    public Sprite? ListSprite;
    public Color ListColor = new(0.97f, 0.97f, 0.97f);
    public Color ItemHighlight = new(0.8f, 0.87f, 1f);
    public Color ItemTextColor = new(0.1f, 0.1f, 0.1f);
    /// <summary>
    /// Zero or less gives the rows the caption's font size, or 14 when there is no caption text.
    /// </summary>
    public float ItemFontSize = 0;
    public int MaxVisibleItems = 8;

    /// <summary>
    /// The getter hands out the live list, so code that edits it directly must call
    /// RefreshShownValue for the caption to follow. Assigning null gives an empty list, and the
    /// chosen index stays as it was.
    /// </summary>
    public List<OptionData> Options { get => options; set { options = value ?? new(); RefreshShownValue(); } }
    public UiEvent<int> OnValueChanged => onValueChanged;
    public bool IsExpanded => list is not null && SceneObject.IsAlive(list);

    /// <summary>Index of the chosen option.</summary>
    public int Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With 5 options, 9 becomes 4 and -1 becomes 0. The comparison comes after the clamp, so
        // setting 9 while 4 is chosen raises no event.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != value;
        value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new Value and caption.
        if (changed && notify) onValueChanged.Invoke(v, Log);
    }

    public void AddOptions(IEnumerable<string> labels)
    {
        foreach (var l in labels) options.Add(new OptionData(l));
        // The first option added to an empty dropdown is already the chosen one (index 0), so the
        // caption must pick it up here; no event fires.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> more) { options.AddRange(more); RefreshShownValue(); }

    /// <summary>
    /// Sets the index directly rather than through Set, so no change event fires.
    /// </summary>
    public void ClearOptions() { options.Clear(); value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        // An index outside the list counts as no choice: the caption text empties and the caption
        // image is disabled.
        var o = value >= 0 && value < options.Count ? options[value] : null;
        if (CaptionText is not null) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage is not null) { CaptionImage.Sprite = o?.Image; CaptionImage.Enabled = o?.Image is not null; }
    }

    protected override void OnEnable() { base.OnEnable(); RefreshShownValue(); }
    /// <summary>
    /// The popup hangs under the root canvas, so disabling the dropdown would not take it away by
    /// itself.
    /// </summary>
    protected override void OnDisable() { Hide(); base.OnDisable(); }

    public void OnPointerClick(PointerEventData e)
    {
        // Touches pass too, as the event system reports them as the left button.
        if (e.Button != Kez.Engine.Input.MouseButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit() { if (IsExpanded) Hide(); else Show(); }
    public void OnCancel() => Hide();

    /// <summary>Opens the option list under the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || options.Count == 0) return;
        var canvas = RectTransform.Canvas;
        if (canvas is null) return;
        // Climbs past nested canvases, so the blocker spans the whole window and not just an inner
        // canvas.
        var root = canvas.SceneObject;
        while (root.Parent?.GetComponentInParent<Canvas>() is { } outer) root = outer.SceneObject;

        // A see-through blocker over the whole canvas closes the list on a click elsewhere.
        blocker = root.CreateChild("Blocker");
        var brt = blocker.AddComponent<RectTransform>();
        brt.Stretch();
        var bimg = blocker.AddComponent<Image>();
        bimg.Color = Color.Clear;
        var bb = blocker.AddComponent<Button>();
        bb.Transition = SelectionTransition.None;
        // Without navigation the blocker is skipped when the event system looks for a first widget
        // to select.
        bb.Navigation = new Navigation { Mode = NavigationMode.None };
        bb.OnClick.AddListener(Hide);

        // Created after the blocker because later siblings lie on top; the other way round the
        // blocker would cover the rows.
        list = root.CreateChild("Dropdown List");
        var lrt = list.AddComponent<RectTransform>();
        var bg = list.AddComponent<Image>();
        bg.Sprite = ListSprite; bg.Type = ImageType.Sliced; bg.Color = ListColor;
        // At least one row shows even if MaxVisibleItems is zero or negative.
        var shownCount = Math.Min(options.Count, Math.Max(1, MaxVisibleItems));
        var mine = RectTransform.WorldRect;
        var scale = canvas.ScaleFactor;
        var width = mine.Width / scale;
        var height = shownCount * ItemHeight + 4;
        // WorldRect is in window pixels, hence the division into canvas units. With scale 2, YMin
        // 300 and three rows of 28, the height is 88 and below is 150 - 88 = 62, so the list fits
        // underneath; with YMin 100 it is -38 and the list goes above.
        var below = mine.YMin / scale - height;
        lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
        lrt.Pivot = new Vector2(0, 0);
        lrt.SizeDelta = new Vector2(width, height);
        lrt.AnchoredPosition = new Vector2(mine.XMin / scale, below >= 0 ? below : mine.YMax / scale);

        RectTransform content;
        if (options.Count > shownCount)
        {
            var viewport = list.CreateChild("Viewport");
            var vrt = viewport.AddComponent<RectTransform>();
            vrt.Stretch();
            vrt.SizeDelta = new Vector2(-4, -4);
            viewport.AddComponent<RectMask>();
            viewport.AddComponent<Image>().Color = Color.Clear;
            var c = viewport.CreateChild("Content");
            content = c.AddComponent<RectTransform>();
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = Vector2.One; content.Pivot = new Vector2(0.5f, 1);
            // Full height of all rows: 20 options of 28 make 560, scrolled behind a viewport of 8
            // * 28 = 224.
            content.SizeDelta = new Vector2(0, options.Count * ItemHeight);
            var sr = list.AddComponent<ScrollRect>();
            sr.Content = content; sr.Viewport = vrt; sr.Horizontal = false; sr.MovementType = MovementType.Clamped;
        }
        else
        {
            var c = list.CreateChild("Content");
            content = c.AddComponent<RectTransform>();
            content.Stretch();
            content.SizeDelta = new Vector2(-4, -4);
        }

        var fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionText?.FontSize ?? 14;
        for (var i = 0; i < options.Count; i++)
        {
            var item = content.SceneObject.CreateChild("Item " + Numbers.Format(i));
            var irt = item.AddComponent<RectTransform>();
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1); irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            // Rows hang from the top edge and Y points up, so row 2 sits at -56.
            irt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var ibg = item.AddComponent<Image>();
            ibg.Color = i == value ? ItemHighlight : Color.Clear;
            var b = item.AddComponent<Button>();
            b.Colors = ColorBlock.Default with { Normal = Color.White, Highlighted = ItemHighlight.WithAlpha(1), Pressed = ItemHighlight * 0.9f };
            if (i != value) ibg.Color = new Color(1, 1, 1, 0.001f);
            // The lambda needs its own copy; capturing i would give every row the loop's final
            // value.
            var index = i;
            b.OnClick.AddListener(() => Choose(index));
            var label = item.CreateChild("Item Label");
            var lr = label.AddComponent<RectTransform>();
            lr.Stretch();
            lr.SizeDelta = new Vector2(-16, 0);
            var t = label.AddComponent<Text>();
            t.Value = options[i].Text;
            t.FontSize = fontSize;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Wrap = false;
            t.RaycastTarget = false;
        }
    }

    void Choose(int index)
    {
        // Closes first, so change listeners run with the popup gone and may open it again.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (list is not null && SceneObject.IsAlive(list)) list.Destroy();
        if (blocker is not null && SceneObject.IsAlive(blocker)) blocker.Destroy();
        list = blocker = null;
    }

    protected override void OnCloned(CloneMap map)
    {
        onValueChanged = onValueChanged.CloneFor(map);
        // Fresh OptionData objects keep later edits in one dropdown from showing in the other; the
        // sprites stay shared.
        var copy = new List<OptionData>(options.Count);
        foreach (var o in options) copy.Add(new OptionData(o.Text, o.Image));
        options = copy;
        // An open popup belongs to the source, and the copy's Hide must not destroy it.
        list = blocker = null;
    }
}
