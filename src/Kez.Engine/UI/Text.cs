using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>
/// A label: text in a font at a size, aligned nine ways in its rectangle, wrapped or not, with optional rich
/// text (see <see cref="TextLayout"/>). Shadow and outline come from <see cref="Shadow"/> and
/// <see cref="Outline"/> components on the same object. The layout is cached until the text, a setting or the
/// rectangle's size changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    string text = "";
    Font? font;
    float fontSize = 14;
    TextAnchor alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    bool richText = true;
    FontStyle fontStyle;
    float lineSpacing = 1f;

    TextLayout layout = new();
    int layoutVersion = -1;
    TextSettings layoutSettings;
    Font? layoutFont;
    string? layoutText;

    // Preferred sizes cache: a second layout at unlimited width.
    TextLayout? measure;
    TextSettings measureSettings;
    string? measureText;
    Font? measureFont;

    /// <summary>The text; with rich text on, tags are read from it.</summary>
    public string Value { get => text; set => SetText(value); }

    public void SetText(string? value)
    {
        value ??= "";
        if (ReferenceEquals(text, value) || text == value) return;
        text = value;
        SetVerticesDirty();
    }

    public Font Font { get => font ?? Font.Default; set { if (font != value) { font = value; SetVerticesDirty(); } } }
    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetVerticesDirty(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; SetVerticesDirty(); } } }
    public bool SupportRichText { get => richText; set { if (richText != value) { richText = value; SetVerticesDirty(); } } }
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; SetVerticesDirty(); } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; SetVerticesDirty(); } } }

    /// <summary>Shifts the drawn glyphs (an input field scrolls a long line this way), in canvas units.</summary>
    public Vector2 ScrollOffset { get; set; }

    /// <summary>Clips the drawn glyphs to the rectangle.</summary>
    public bool ClipToRect { get; set; }

    /// <summary>Wrapping on or off in one flag.</summary>
    public bool Wrap
    {
        get => horizontalOverflow == HorizontalWrapMode.Wrap;
        set => HorizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }

    /// <summary>The laid-out glyphs and lines for the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var rt = RectTransform;
            var s = new TextSettings(fontSize, alignment, horizontalOverflow, verticalOverflow, richText, fontStyle, lineSpacing, rt.Rect.Size, Color * Tint);
            var f = Font;
            if (layoutVersion == VerticesVersion && layoutSettings == s && ReferenceEquals(layoutFont, f) && ReferenceEquals(layoutText, text)) return layout;
            var reparse = !ReferenceEquals(layoutText, text) || layoutSettings.RichText != s.RichText || layoutVersion < 0;
            layoutVersion = VerticesVersion; layoutSettings = s; layoutFont = f; layoutText = text;
            if (reparse) layout.Parse(text, richText);
            layout.Layout(f.Face, s);
            return layout;
        }
    }

    /// <summary>Lines shown in the current rectangle.</summary>
    public int LineCount => Layout.Lines.Count;

    TextLayout Measure()
    {
        var s = new TextSettings(fontSize, alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, richText, fontStyle, lineSpacing, Vector2.Zero, Color.White);
        var f = Font;
        measure ??= new TextLayout();
        if (measureSettings == s && ReferenceEquals(measureText, text) && ReferenceEquals(measureFont, f)) return measure;
        measureSettings = s; measureText = text; measureFont = f;
        measure.Build(f, text, s);
        return measure;
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => Measure().PreferredWidth;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => horizontalOverflow == HorizontalWrapMode.Wrap ? Layout.PreferredHeight : Measure().PreferredHeight;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The id of the &lt;link&gt; under a window point (top-left origin), or null.</summary>
    public string? FindLink(Vector2 screenPosition)
    {
        if (!RectTransform.ScreenToLocal(screenPosition, out var local)) return null;
        var r = RectTransform.Rect;
        var l = Layout;
        var i = l.LinkAt(new Vector2(local.X - ScrollOffset.X - r.XMin, r.YMax - local.Y + ScrollOffset.Y));
        return i >= 0 ? l.Links[i] : null;
    }

    protected override void OnCloned(CloneMap map)
    {
        layout = new TextLayout();
        measure = null;
        layoutVersion = -1;
        measureText = null;
    }
}

/// <summary>Draws its text (or image) once more in <see cref="EffectColor"/>, offset by <see cref="EffectDistance"/> (right and down).</summary>
public class Shadow : Component
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    /// <summary>X to the right, Y down, in canvas units.</summary>
    public Vector2 EffectDistance = new(1, 1);
}

/// <summary>Draws its text four more times around it in <see cref="Shadow.EffectColor"/>, as an outline.</summary>
public sealed class Outline : Shadow { }
