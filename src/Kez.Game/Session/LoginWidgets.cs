/*
 * Builds the login screen's controls as scene objects, drawing their pictures in code. The
 * constructor makes each sprite once, and the widgets of one instance share them. A widget maker
 * places a rectangle, adds a background picture, attaches the control component, and connects the
 * caller's callback where it takes one. Translated wording goes through Label to SetSource, which
 * either registers it with the translator or writes it straight to the label. Typed text in an
 * input field stays outside that path.
 */
using Kez.Game.Localization;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Session;

/// <summary>The login screen's look: colours, pictures and small widget makers, so the layout reads as a layout.</summary>
public sealed class LoginWidgets
{
    public static readonly Color Ink = new(0.94f, 0.92f, 0.87f);
    public static readonly Color Dim = new(0.68f, 0.7f, 0.76f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.42f);
    /// <summary>
    /// For text on the bright gold pictures, primary buttons and lit segments, where the light Ink
    /// would be hard to read.
    /// </summary>
    public static readonly Color DarkInk = new(0.12f, 0.09f, 0.05f);

    /// <summary>
    /// Null leaves every source text as written, braces included.
    /// </summary>
    readonly ITranslator? localization;

    public LoginWidgets(ITranslator? localization)
    {
        this.localization = localization;
        Window = Sprite.RoundedPanel(14, new Color(0.07f, 0.09f, 0.14f, 0.9f), new Color(0.85f, 0.66f, 0.33f, 0.9f), 2f, "LoginWindow");
        Dialog = Sprite.RoundedPanel(14, new Color(0.08f, 0.1f, 0.15f, 0.98f), new Color(0.9f, 0.7f, 0.36f), 2f, "LoginDialog");
        Inset = Sprite.RoundedPanel(8, new Color(0.03f, 0.04f, 0.07f, 0.85f), new Color(0.36f, 0.4f, 0.5f, 0.9f), 1.5f, "LoginInset");
        Primary = Sprite.RoundedPanel(9, new Color(0.86f, 0.62f, 0.25f), new Color(1f, 0.86f, 0.55f), 1.5f, "LoginPrimary");
        Secondary = Sprite.RoundedPanel(9, new Color(0.2f, 0.25f, 0.35f), new Color(0.45f, 0.52f, 0.66f), 1.5f, "LoginSecondary");
        Segment = Sprite.RoundedPanel(7, new Color(0.13f, 0.16f, 0.23f), new Color(0.33f, 0.38f, 0.5f), 1f, "LoginSegment");
        SegmentOn = Sprite.RoundedPanel(7, new Color(0.86f, 0.62f, 0.25f), new Color(1f, 0.88f, 0.6f), 1.5f, "LoginSegmentOn");
        Box = Sprite.RoundedPanel(4, new Color(0.1f, 0.12f, 0.18f), new Color(0.55f, 0.6f, 0.72f), 1.5f, "LoginCheckBox");
        // White, so the colour given to Picture decides how it looks; the slider handle tints it
        // gold.
        Dot = Sprite.Circle(16, Color.White, "LoginDot");
        Track = Sprite.RoundedPanel(5, new Color(0.05f, 0.06f, 0.1f), new Color(0.3f, 0.34f, 0.44f), 1f, "LoginTrack");
        // No edge colour and zero edge width, unlike the other panels, so the fill is one plain
        // colour inside the track.
        Fill = Sprite.RoundedPanel(5, new Color(0.86f, 0.62f, 0.25f), null, 0f, "LoginFill");
        White = Sprite.Solid(Color.White);
    }

    public Sprite Window { get; }
    /// <summary>Windows over the screen (options, news, popup): opaque, so the screen below does not show through.</summary>
    public Sprite Dialog { get; }
    public Sprite Inset { get; }
    public Sprite Primary { get; }
    public Sprite Secondary { get; }
    public Sprite Segment { get; }
    public Sprite SegmentOn { get; }
    public Sprite Box { get; }
    public Sprite Dot { get; }
    public Sprite Track { get; }
    public Sprite Fill { get; }
    public Sprite White { get; }

    /// <summary>A child rectangle placed from its parent's top left corner (x right, y down), in canvas units.</summary>
    public static RectTransform Place(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        // Equal anchors make SizeDelta the size itself rather than a difference from the parent's
        // size. With the pivot on the same corner, the position below is that of the child's own
        // top left corner.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        // Layout y counts down while the canvas counts up, hence the sign: x 24, y 378 becomes
        // (24, -378).
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>A child rectangle pinned to a point of its parent (0,0 bottom left .. 1,1 top right) by the same point of itself.</summary>
    public static RectTransform Pin(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) =>
        Ui.UiBuild.Rect(parent, name, anchor, offset, size);

    /// <summary>
    /// Follows the parent's size. Callers that need a margin set a negative SizeDelta afterwards,
    /// which is taken off the parent's size.
    /// </summary>
    public static RectTransform Stretch(SceneObject parent, string name) => Ui.UiBuild.Fill(parent, name);

    public Image Picture(RectTransform rt, Sprite sprite, Color? color = null)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        // A sprite with a border is drawn sliced, so rounded corners keep their shape at any size;
        // one without is simply stretched.
        img.Type = sprite.Border.Left > 0 ? ImageType.Sliced : ImageType.Simple;
        // Without a colour the image keeps its default tint.
        if (color is { } c) img.Color = c;
        return img;
    }

    /// <summary>A label filling its rectangle. A Russian source text is registered, so it follows language changes.</summary>
    public Text Label(RectTransform rt, string source, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        // Markup in a source or translation is shown as plain characters.
        t.SupportRichText = false;
        // Lets the pointer through to the picture underneath, so a caption does not take the
        // clicks of its button or check box.
        t.RaycastTarget = false;
        if (bold) t.FontStyle = FontStyle.Bold;
        SetSource(t, source);
        return t;
    }

    // Each registered label's number in the translation table, so a new source replaces its old one.
    readonly Dictionary<Text, int> registered = [];

    /// <summary>Shows a source text on a label, translated and following language changes when it is Russian.</summary>
    public void SetSource(Text t, string source)
    {
        // Texts without Cyrillic, such as "✓", "◀" or an empty string, skip the translator and are
        // shown directly.
        if (localization is not null && NeedsTranslation(source))
        {
            // A label already registered keeps its number and only gets a new source; registering
            // it again would leave the earlier source in the table as well.
            if (registered.TryGetValue(t, out var number)) localization.SetSource(number, source);
            else registered[t] = localization.RegisterText(t, source);
        }
        else t.Value = source;
    }

    /// <summary>
    /// One Cyrillic letter is enough: "{Играть}" passes at its second character. Ё and ё are tested
    /// separately because their codes lie outside the А to я range. An empty string gives false.
    /// </summary>
    static bool NeedsTranslation(string s)
    {
        foreach (var ch in s)
            if (ch is >= 'А' and <= 'я' or 'Ё' or 'ё') return true;
        return false;
    }

    /// <summary>A text on the label's object that stays readable over the 3D backdrop.</summary>
    public static void AddShadow(Text t, float distance = 1.5f) =>
        t.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(distance, distance);

    /// <summary>
    /// The returned button accepts further listeners, which the saved-character panel uses: it
    /// creates its arrows with an empty action and connects them once the panel object exists.
    /// </summary>
    public Button Button(SceneObject parent, string name, string source, float x, float y, float w, float h, bool primary, Action onClick, float fontSize = 18)
    {
        var rt = Place(parent, name, x, y, w, h);
        var bg = Picture(rt, primary ? Primary : Secondary);
        var b = rt.SceneObject.AddComponent<Button>();
        // State colours act on the background, leaving the label's colour alone.
        b.TargetGraphic = bg;
        // These are tints over the picture, with white leaving it unchanged, so one set serves
        // both the gold and the blue buttons.
        b.Colors = new ColorBlock(Color.White, new Color(1.12f, 1.1f, 1.05f), new Color(0.8f, 0.78f, 0.74f), Color.White, new Color(0.55f, 0.55f, 0.55f, 0.8f));
        var label = Label(Stretch(rt.SceneObject, "Text"), source, fontSize, primary ? DarkInk : Ink, TextAnchor.MiddleCenter, bold: primary);
        // Keeps a longer translation on one line instead of breaking it inside the fixed height.
        label.Wrap = false;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>One segment of a row of choices: the whole segment lights up while it is on.</summary>
    public Toggle Segmented(SceneObject parent, string name, string source, float x, float y, float w, float h, ToggleGroup group, Action<bool> onChange)
    {
        var rt = Place(parent, name, x, y, w, h);
        var bg = Picture(rt, Segment);
        // Lies over the dark background and is created before the label, so the lit picture covers
        // the segment but not its text.
        var on = Picture(Stretch(rt.SceneObject, "On"), SegmentOn);
        on.RaycastTarget = false;
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Graphic = on;
        // Switched off before the group and the listeners are attached, so building the row does
        // not report a choice.
        t.SetIsOnWithoutNotify(false);
        t.Group = group;
        var label = Label(Stretch(rt.SceneObject, "Text"), source, 15, Ink, TextAnchor.MiddleCenter);
        label.Wrap = false;
        // The label starts in Ink to match the off state and changes only when the toggle reports
        // a change. It is added before the caller's listener, so the colour is already right when
        // that runs.
        t.OnValueChanged.AddListener(v => label.Color = v ? DarkInk : Ink);
        t.OnValueChanged.AddListener(onChange);
        return t;
    }

    /// <summary>A check box with its label on the right.</summary>
    public Toggle Check(SceneObject parent, string name, string source, float x, float y, float w, Action<bool> onChange)
    {
        var rt = Place(parent, name, x, y, w, 26);
        // An invisible image over the whole row takes the pointer, so the label and the gap beside
        // the box can be clicked as well as the box.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        // 22 units high in a row of 26, so an offset of 2 centres it.
        var box = Place(rt.SceneObject, "Box", 0, 2, 22, 22);
        var boxImg = Picture(box, Box);
        var mark = Label(Stretch(box.SceneObject, "Mark"), "✓", 19, Gold, TextAnchor.MiddleCenter, bold: true);
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Graphic = mark;
        t.SetIsOnWithoutNotify(false);
        // The text starts 10 units after the 22 unit box and takes the remaining width: w of 200
        // leaves 168. A width of 32 or less leaves no room for it.
        Label(Place(rt.SceneObject, "Text", 32, 0, w - 32, 26), source, 16, Ink);
        t.OnValueChanged.AddListener(onChange);
        return t;
    }

    /// <summary>A text field with a placeholder; the password kind shows one mark per character.</summary>
    public InputField Input(SceneObject parent, string name, float x, float y, float w, float h, bool password, string placeholder)
    {
        var rt = Place(parent, name, x, y, w, h);
        var bg = Picture(rt, Inset);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.Colors = new ColorBlock(Color.White, new Color(1.1f, 1.1f, 1.15f), Color.White, new Color(1.2f, 1.15f, 1f), new Color(0.6f, 0.6f, 0.6f));
        var textRt = Stretch(rt.SceneObject, "Text");
        // Leaves a margin inside the frame: a field 300 wide gives its text 276. The placeholder
        // gets the same, so hint and typed text share their bounds.
        textRt.SizeDelta = new Vector2(-24, 0);
        // Made without Label, so typed text is never registered for translation, even when it is
        // Cyrillic.
        var text = textRt.SceneObject.AddComponent<Text>();
        text.FontSize = 19;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        var phRt = Stretch(rt.SceneObject, "Placeholder");
        phRt.SizeDelta = new Vector2(-24, 0);
        // The hint does go through Label, so a Russian one follows the language.
        var ph = Label(phRt, placeholder, 17, new Color(0.5f, 0.53f, 0.6f));
        ph.FontStyle = FontStyle.Italic;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CaretColor = Gold;
        // Above the 20 characters named in the registration refusals, so the field does not
        // enforce that range itself.
        field.CharacterLimit = 32;
        if (password)
        {
            field.ContentType = ContentType.Password;
            field.AsteriskChar = '•';
        }
        return field;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public Slider Slider(SceneObject parent, string name, float x, float y, float w, float min, float max, Action<float> onChange)
    {
        var rt = Place(parent, name, x, y, w, 26);
        // Invisible, but makes the full 26 unit height respond to the pointer, not just the thin
        // track.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        var track = Stretch(rt.SceneObject, "Track");
        // Both vertical anchors sit at the middle, so the 10 in SizeDelta is the track's height,
        // while the -12 narrows it from the row's width: w of 200 gives 188 by 10.
        track.AnchorMin = new Vector2(0, 0.5f);
        track.AnchorMax = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(-12, 10);
        var trackImg = Picture(track, Track);
        trackImg.RaycastTarget = false;
        var fillArea = Stretch(track.SceneObject, "FillArea");
        var fill = Stretch(fillArea.SceneObject, "Fill");
        Picture(fill, Fill).RaycastTarget = false;
        var handleArea = Stretch(rt.SceneObject, "HandleArea");
        // Narrower than the row by one handle width, so the 20 unit handle stays inside at both
        // ends; with w of 200 its centre travels 180.
        handleArea.SizeDelta = new Vector2(-20, 0);
        var handle = Stretch(handleArea.SceneObject, "Handle");
        handle.SizeDelta = new Vector2(20, 0);
        var handleImg = Picture(handle, Dot, Gold);
        var s = rt.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handleImg;
        s.FillRect = fill;
        s.HandleRect = handle;
        s.SetValueWithoutNotify(min);
        s.MinValue = min;
        s.MaxValue = max;
        // Connected last, so setting the starting value and the range above does not call
        // onChange.
        s.OnValueChanged.AddListener(onChange);
        return s;
    }

    /// <summary>An arrow pointer drawn by code, tip at the top left corner.</summary>
    public static Sprite CursorPicture()
    {
        // The outline's farthest points are x 20.5 and y 30, so the arrow fits the 26 by 32 canvas
        // with a margin.
        var c = new PixelCanvas(26, 32);
        ReadOnlySpan<Vector2> outline = [new(1, 1), new(1, 25), new(7.5f, 19.5f), new(12, 30), new(16.5f, 28), new(12, 18.5f), new(20.5f, 18.5f)];
        ReadOnlySpan<Vector2> inner = [new(3, 5.5f), new(3, 20.5f), new(8.2f, 16), new(12.8f, 26.5f), new(14.2f, 25.8f), new(9.6f, 16.5f), new(16, 16.5f)];
        c.FillPolygon(outline, new Color(0.08f, 0.06f, 0.04f));
        // Painted after the larger dark shape, which remains visible around it as a rim and keeps
        // the pointer readable on light backgrounds.
        c.FillPolygon(inner, new Color(1f, 0.9f, 0.62f));
        return c.ToSprite("LoginCursor");
    }
}
