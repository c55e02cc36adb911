/*
 * Builds finished widgets out of scene objects, rectangles, images and texts. The makers in
 * UiFactory create their objects through Rect or Fill and take sprites and colours from the
 * UiStyle given, or from the shared default; composite widgets also get child parts and a control
 * component linked to them. Style values are read while a widget is made, so a changed style field
 * shows only on widgets made afterwards. A rectangle with spread anchors takes SizeDelta as a
 * difference from its parent's size, which is why many sizes here are negative.
 */
using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>The look of widgets made by <see cref="UiFactory"/>: procedural sprites and colours.</summary>
public sealed class UiStyle
{
    /// <summary>
    /// The shapes are filled with white and coloured through Image.Color, so one sprite serves
    /// several parts: Track is used for a slider's bar, its fill and both parts of a scrollbar.
    /// </summary>
    public Sprite Panel = Sprite.RoundedPanel(10, Color.White, name: "Panel");
    public Sprite Button = Sprite.RoundedPanel(7, Color.White, name: "Button");
    public Sprite Field = Sprite.RoundedPanel(5, Color.White, new Color(0.55f, 0.6f, 0.7f), 1.5f, "Field");
    public Sprite Box = Sprite.RoundedPanel(4, Color.White, new Color(0.5f, 0.55f, 0.65f), 1.5f, "Box");
    public Sprite Check = MakeCheck();
    public Sprite Knob = Sprite.Circle(24, Color.White, "Knob");
    public Sprite Track = Sprite.RoundedPanel(4, Color.White, name: "Track");
    public Sprite Arrow = MakeArrow();

    public Color PanelColor = new(0.12f, 0.14f, 0.19f, 0.96f);
    public Color ButtonColor = new(0.24f, 0.47f, 0.85f);
    public Color ButtonTextColor = Color.White;
    public Color TextColor = new(0.92f, 0.93f, 0.96f);
    public Color FieldColor = new(0.97f, 0.97f, 0.98f);
    public Color FieldTextColor = new(0.1f, 0.11f, 0.14f);
    public Color TrackColor = new(0.3f, 0.33f, 0.4f);
    public Color FillColor = new(0.35f, 0.7f, 0.4f);
    public Color AccentColor = new(0.95f, 0.78f, 0.3f);
    public float FontSize = 18;

    static UiStyle? shared;
    /// <summary>
    /// Made on first use and then shared, so setting a field on it changes the look of later
    /// widgets made without a style of their own.
    /// </summary>
    public static UiStyle Default => shared ??= new UiStyle();

    static Sprite MakeCheck()
    {
        var c = new PixelCanvas(24, 24);
        c.DrawLine(5, 12.5f, 10, 17.5f, 3.2f, Color.White);
        c.DrawLine(10, 17.5f, 19, 6.5f, 3.2f, Color.White);
        return c.ToSprite("Check");
    }

    static Sprite MakeArrow()
    {
        var c = new PixelCanvas(16, 16);
        // The tip at x = 8 lies halfway between the corners at 3 and 13, so the triangle is even.
        // The stackalloc keeps the points off the heap.
        ReadOnlySpan<Vector2> tri = stackalloc Vector2[] { new(3, 5), new(13, 5), new(8, 11) };
        c.FillPolygon(tri, Color.White);
        return c.ToSprite("Arrow");
    }
}

/// <summary>
/// Makes ready-built widgets with their usual children ("Text", "Placeholder", "Label", "Handle" …), as a
/// scene editor's menu would. Everything is centred by default; callers move and size the returned objects.
/// </summary>
public static class UiFactory
{
    public static RectTransform Rect(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        // The size goes into SizeDelta, which is the true size only while both anchors coincide;
        // callers that spread the anchors, such as Toggle for its label, set SizeDelta again.
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A child rectangle that fills its parent, inset by a margin.</summary>
    public static RectTransform Fill(SceneObject parent, string name, float inset = 0)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Stretch();
        // Twice the inset, since the margin is taken on both sides: an inset of 2 in a parent of
        // 26 leaves 22.
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 size, Vector2 position = default, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var img = Rect(parent, name, size, position).SceneObject.AddComponent<Image>();
        img.Sprite = style.Panel;
        img.Type = ImageType.Sliced;
        img.Color = style.PanelColor;
        return img;
    }

    public static Image Image(SceneObject parent, string name, Sprite? sprite, Vector2 size, Vector2 position = default, Color? color = null)
    {
        var img = Rect(parent, name, size, position).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        // Slicing is chosen only for a sprite with a border, so its corners are not stretched; a
        // null sprite is allowed and leaves the image type alone.
        if (sprite is not null && !sprite.Border.IsZero) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 size, Vector2 position = default,
        float fontSize = 0, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var t = Rect(parent, name, size, position).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize > 0 ? fontSize : style.FontSize;
        t.Alignment = alignment;
        t.Color = color ?? style.TextColor;
        // Text takes no pointer hits, so a click on it reaches the widget behind.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label filling its parent (a button's caption).</summary>
    public static Text Caption(SceneObject parent, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 6)
    {
        var rt = Fill(parent, "Text");
        // Replaces the size set by Fill: the margin applies only left and right, and the text
        // keeps its parent's full height.
        rt.SizeDelta = new Vector2(-2 * inset, 0);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text; t.FontSize = fontSize; t.Color = color; t.Alignment = alignment; t.RaycastTarget = false;
        return t;
    }

    public static Button Button(SceneObject parent, string name, string caption, Vector2 size, Vector2 position = default, Action? onClick = null, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var img = Rect(parent, name, size, position).SceneObject.AddComponent<Image>();
        img.Sprite = style.Button; img.Type = ImageType.Sliced; img.Color = style.ButtonColor;
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Colors = ColorBlock.Default with { Highlighted = new Color(1.12f, 1.12f, 1.12f), Selected = new Color(1.08f, 1.08f, 1.08f) };
        // An empty caption makes no "Text" child, so code that looks for one must expect none;
        // null is not accepted, as Length is read.
        if (caption.Length > 0) Caption(img.SceneObject, caption, style.FontSize, style.ButtonTextColor);
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A check box with a label to its right; children "Background/Checkmark" and "Label".</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, Vector2 size, Vector2 position = default, bool isOn = false, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var root = Rect(parent, name, size, position);
        // The box follows the row's height up to 26: a row of 20 gives 20, one of 40 gives 26.
        var boxSide = MathF.Min(size.Y, 26);
        var bg = Rect(root.SceneObject, "Background", new Vector2(boxSide, boxSide));
        // Anchors and pivot at the middle of the left edge keep the box flush left whatever the
        // row's width.
        bg.AnchorMin = bg.AnchorMax = new Vector2(0, 0.5f);
        bg.Pivot = new Vector2(0, 0.5f);
        var bgi = bg.SceneObject.AddComponent<Image>();
        bgi.Sprite = style.Box; bgi.Type = ImageType.Sliced; bgi.Color = style.FieldColor;
        var check = Fill(bg.SceneObject, "Checkmark", 2).SceneObject.AddComponent<Image>();
        check.Sprite = style.Check; check.Color = style.ButtonColor; check.RaycastTarget = false;
        var l = Label(root.SceneObject, "Label", label, Vector2.Zero, style: style);
        l.RectTransform.AnchorMin = Vector2.Zero; l.RectTransform.AnchorMax = Vector2.One;
        // Leaves room for the box and a gap of 8. With a box of 26 in a row of 200 the label is
        // 166 wide, and the shift of 17 puts it from 34 to 200.
        l.RectTransform.SizeDelta = new Vector2(-(boxSide + 8), 0);
        l.RectTransform.AnchoredPosition = new Vector2((boxSide + 8) / 2, 0);
        // The whole row takes clicks.
        var hit = root.SceneObject.AddComponent<Image>();
        // Invisible, yet it is there to be hit across the row, as label and check mark take no
        // hits themselves.
        hit.Color = Color.Clear;
        var t = root.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = bgi;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider; children "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 size, Vector2 position = default, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var root = Rect(parent, name, size, position);
        var bg = Fill(root.SceneObject, "Background");
        // Full width with a fixed height around the middle: 30% of the slider's height but at
        // least 4, so 20 gives 6 and 10 gives 4. The fill area uses the same sum and so covers the
        // track exactly.
        bg.AnchorMin = new Vector2(0, 0.5f); bg.AnchorMax = new Vector2(1, 0.5f); bg.SizeDelta = new Vector2(0, MathF.Max(4, size.Y * 0.3f));
        var bgi = bg.SceneObject.AddComponent<Image>();
        bgi.Sprite = style.Track; bgi.Type = ImageType.Sliced; bgi.Color = style.TrackColor;
        var fillArea = Fill(root.SceneObject, "Fill Area");
        fillArea.AnchorMin = new Vector2(0, 0.5f); fillArea.AnchorMax = new Vector2(1, 0.5f); fillArea.SizeDelta = new Vector2(0, MathF.Max(4, size.Y * 0.3f));
        var fill = Fill(fillArea.SceneObject, "Fill");
        var fi = fill.SceneObject.AddComponent<Image>();
        fi.Sprite = style.Track; fi.Type = ImageType.Sliced; fi.Color = style.FillColor; fi.RaycastTarget = false;
        var area = Fill(root.SceneObject, "Handle Slide Area");
        // Narrower by one handle width, as the handle is size.Y wide. In a 200 by 20 slider the
        // area runs from 10 to 190, so a handle centred on either end still lies within 0 to 200.
        area.SizeDelta = new Vector2(-size.Y, 0);
        var handle = Rect(area.SceneObject, "Handle", new Vector2(size.Y, 0));
        var hi = handle.SceneObject.AddComponent<Image>();
        hi.Sprite = style.Knob; hi.PreserveAspect = true; hi.Color = Color.White;
        var s = root.SceneObject.AddComponent<Slider>();
        s.FillRect = fill; s.HandleRect = handle; s.TargetGraphic = hi;
        s.SetValueWithoutNotify(0);
        // The range and whole-number mode come before the starting value, so that it is taken
        // against the caller's range and not the slider's initial one.
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// Takes no position: the caller places the bar, as ScrollView does by setting anchors and
    /// pivot afterwards. The inset of 2 on the sliding area keeps the handle off the track's edge.
    /// </summary>
    public static Scrollbar Scrollbar(SceneObject parent, string name, Vector2 size, bool vertical, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var root = Rect(parent, name, size);
        var bg = root.SceneObject.AddComponent<Image>();
        bg.Sprite = style.Track; bg.Type = ImageType.Sliced; bg.Color = style.TrackColor.WithAlpha(0.6f);
        var area = Fill(root.SceneObject, "Sliding Area", 2);
        var handle = Fill(area.SceneObject, "Handle");
        var hi = handle.SceneObject.AddComponent<Image>();
        hi.Sprite = style.Track; hi.Type = ImageType.Sliced; hi.Color = new Color(0.75f, 0.78f, 0.85f);
        var sb = root.SceneObject.AddComponent<Scrollbar>();
        sb.HandleRect = handle; sb.TargetGraphic = hi;
        sb.Direction = vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight;
        return sb;
    }

    /// <summary>An input box; children "Placeholder" and "Text".</summary>
    public static InputField InputField(SceneObject parent, string name, Vector2 size, Vector2 position = default, string placeholder = "", bool password = false, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var bg = Rect(parent, name, size, position).SceneObject.AddComponent<Image>();
        bg.Sprite = style.Field; bg.Type = ImageType.Sliced; bg.Color = style.FieldColor;
        // Placeholder and text use the same inset and alignment, so typed text starts where the
        // hint stood.
        var ph = Caption(bg.SceneObject, placeholder, style.FontSize, style.FieldTextColor.WithAlpha(0.45f), TextAnchor.MiddleLeft, 10);
        // Caption names its child "Text"; renaming this one keeps that name for the typed text
        // alone.
        ph.SceneObject.Name = "Placeholder";
        ph.FontStyle = FontStyle.Italic;
        var tx = Caption(bg.SceneObject, "", style.FontSize, style.FieldTextColor, TextAnchor.MiddleLeft, 10);
        var f = bg.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = bg; f.TextComponent = tx; f.Placeholder = ph;
        f.CaretColor = style.FieldTextColor;
        if (password) f.ContentType = ContentType.Password;
        return f;
    }

    /// <summary>A dropdown; children "Label" and "Arrow".</summary>
    public static Dropdown Dropdown(SceneObject parent, string name, Vector2 size, IEnumerable<string> options, Vector2 position = default, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var bg = Rect(parent, name, size, position).SceneObject.AddComponent<Image>();
        bg.Sprite = style.Field; bg.Type = ImageType.Sliced; bg.Color = style.FieldColor;
        var label = Caption(bg.SceneObject, "", style.FontSize, style.FieldTextColor, TextAnchor.MiddleLeft, 10);
        label.SceneObject.Name = "Label";
        // In a box of 200 the label is 156 wide and, moved 12 left, runs from 10 to 166, which
        // clears the arrow at 174 to 190.
        label.RectTransform.SizeDelta = new Vector2(-44, 0);
        label.RectTransform.AnchoredPosition = new Vector2(-12, 0);
        var arrow = Rect(bg.SceneObject, "Arrow", new Vector2(16, 16));
        arrow.AnchorMin = arrow.AnchorMax = new Vector2(1, 0.5f);
        arrow.AnchoredPosition = new Vector2(-18, 0);
        var ai = arrow.SceneObject.AddComponent<Image>();
        ai.Sprite = style.Arrow; ai.Color = style.FieldTextColor; ai.RaycastTarget = false;
        var d = bg.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = bg; d.CaptionText = label;
        d.ListSprite = style.Field;
        d.ItemTextColor = style.FieldTextColor;
        d.AddOptions(options);
        return d;
    }

    /// <summary>A vertical scroll view; children "Viewport/Content" and "Scrollbar Vertical". Content grows with a vertical layout.</summary>
    public static ScrollRect ScrollView(SceneObject parent, string name, Vector2 size, Vector2 position = default, UiStyle? style = null)
    {
        style ??= UiStyle.Default;
        var bg = Rect(parent, name, size, position).SceneObject.AddComponent<Image>();
        bg.Sprite = style.Panel; bg.Type = ImageType.Sliced; bg.Color = new Color(0, 0, 0, 0.25f);
        var viewport = Fill(bg.SceneObject, "Viewport", 4);
        // Leaves a strip for the bar on the right: in a view of 300 the viewport runs from 4 to
        // 278, and the bar, 14 wide and 4 from the edge, from 282 to 296.
        viewport.SizeDelta = new Vector2(-26, -8);
        viewport.AnchoredPosition = new Vector2(-9, 0);
        viewport.SceneObject.AddComponent<RectMask>();
        var vimg = viewport.SceneObject.AddComponent<Image>();
        vimg.Color = Color.Clear;
        var content = Rect(viewport.SceneObject, "Content", Vector2.Zero);
        // Pinned to the viewport's top edge with the pivot there too, so a change in height makes
        // it grow downward and the first item stays put.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = Vector2.One; content.Pivot = new Vector2(0.5f, 1);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true; layout.ChildControlHeight = true; layout.ChildForceExpandHeight = false;
        layout.Spacing = 4; layout.Padding = new RectOffset(4, 4, 4, 4);
        // Sets the content's height from its layout: three items of 30 with spacing and padding of
        // 4 give 90 + 8 + 8 = 106. Items therefore belong under the Content of the returned
        // ScrollRect.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var bar = Scrollbar(bg.SceneObject, "Scrollbar Vertical", new Vector2(14, 0), true, style);
        bar.RectTransform.AnchorMin = new Vector2(1, 0); bar.RectTransform.AnchorMax = Vector2.One; bar.RectTransform.Pivot = new Vector2(1, 0.5f);
        bar.RectTransform.SizeDelta = new Vector2(14, -8);
        bar.RectTransform.AnchoredPosition = new Vector2(-4, 0);
        var sr = bg.SceneObject.AddComponent<ScrollRect>();
        sr.Content = content; sr.Viewport = viewport; sr.Horizontal = false; sr.VerticalScrollbar = bar;
        return sr;
    }
}
