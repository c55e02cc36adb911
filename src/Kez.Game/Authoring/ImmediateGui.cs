using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Authoring;

/// <summary>A rectangle of the immediate-mode panel in screen pixels: left, top, width, height, the top growing downward.</summary>
public readonly record struct GuiRect(float X, float Y, float W, float H);

/// <summary>
/// A small immediate-mode panel for the authoring views, built on the canvas's own widgets: every frame the
/// handlers of <see cref="OnGui"/> call boxes, labels, fields, sliders, toggles, buttons and pictures by
/// rectangle, and the n-th call of a kind reuses the n-th widget of that kind (so a field keeps its focus and a
/// button reports its press); widgets no call asked for this frame are hidden. A colour and a turn about a
/// point apply to the pictures drawn while they are set, as an immediate-mode GUI's colour and matrix do.
/// </summary>
public sealed class ImmediateGui : Component
{
    /// <summary>Called once a frame, in order, to lay the panel out.</summary>
    public List<Action<ImmediateGui>> OnGui { get; } = new();

    public Color GuiColor { get; set; } = Color.White;

    readonly Dictionary<string, List<SceneObject>> pools = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> used = new(StringComparer.Ordinal);
    readonly HashSet<SceneObject> pressed = new();
    float turnDegrees;
    Vector2 turnPivot;
    Sprite? hollow;

    protected override void Update()
    {
        foreach (var k in pools.Keys) used[k] = 0;
        GuiColor = Color.White;
        turnDegrees = 0;
        foreach (var handler in OnGui)
        {
            try { handler(this); }
            catch (Exception e) { Log.Error("Immediate panel: a handler failed.", e); }
        }
        foreach (var (kind, list) in pools)
            for (var i = used.GetValueOrDefault(kind); i < list.Count; i++)
                if (list[i].ActiveSelf) list[i].SetActive(false);
        pressed.Clear();
    }

    public Vector2 ScreenSize => Input.ScreenSize;

    /// <summary>A plain white picture, tinted by the colour in force.</summary>
    public Sprite WhitePicture => white ??= Sprite.Solid(Color.White, 4, "gui_white");

    Sprite? white;

    // ---- Calls ------------------------------------------------------------------------------------

    /// <summary>An empty box: its outline only.</summary>
    public void Box(GuiRect r)
    {
        var o = Next("box", parent => UiFactory.Image(parent, "Box", hollow ??= Hollow(), Vector2.One).SceneObject);
        var image = o.GetComponent<Image>()!;
        image.Type = ImageType.Sliced;
        image.Color = GuiColor;
        Place(o, r, 0);
    }

    public void Label(GuiRect r, string text)
    {
        var o = Next("label", parent => UiFactory.Label(parent, "Label", "", Vector2.One, fontSize: 14, color: Color.White).SceneObject);
        var t = o.GetComponent<Text>()!;
        if (t.Value != text) t.Value = text;
        t.Alignment = TextAnchor.MiddleLeft;
        Place(o, r, 0);
    }

    /// <summary>A one-line text field: shows the value while it is not being typed in, and gives back what it holds.</summary>
    public string TextField(GuiRect r, string value)
    {
        var o = Next("field", parent => UiFactory.InputField(parent, "Field", Vector2.One).SceneObject);
        var field = o.GetComponent<InputField>()!;
        if (!field.IsFocused && field.Text != value) field.Text = value;
        Place(o, r, 0);
        return field.Text;
    }

    public float HorizontalSlider(GuiRect r, float value, float min, float max)
    {
        var o = Next("slider", parent =>
        {
            var made = UiFactory.Slider(parent, "Slider", Vector2.One, min: min, max: max, value: value);
            made.OnValueChanged.AddListener(_ => pressed.Add(made.SceneObject));
            return made.SceneObject;
        });
        var slider = o.GetComponent<Slider>()!;
        Place(o, r, 0);
        if (pressed.Contains(o)) return slider.Value;
        // A new range is no move of the player's: it changes the value without counting as one.
        if (slider.MinValue != min || slider.MaxValue != max)
        {
            slider.MinValue = min;
            slider.MaxValue = max;
            pressed.Remove(o);
        }
        if (slider.Value != value) slider.SetValueWithoutNotify(value);
        return slider.Value;
    }

    public bool Toggle(GuiRect r, bool value, string text)
    {
        var o = Next("toggle", parent =>
        {
            var t = UiFactory.Toggle(parent, "Toggle", "", Vector2.One);
            t.OnValueChanged.AddListener(_ => pressed.Add(t.SceneObject));
            return t.SceneObject;
        });
        var toggle = o.GetComponent<Toggle>()!;
        if (o.Find("Label")?.GetComponent<Text>() is { } label && label.Value != text) label.Value = text;
        Place(o, r, 0);
        if (pressed.Contains(o)) return toggle.IsOn;
        if (toggle.IsOn != value) toggle.SetIsOnWithoutNotify(value);
        return value;
    }

    /// <summary>A button; true on the frame after it was pressed.</summary>
    public bool Button(GuiRect r, string text)
    {
        var o = Next("button", parent =>
        {
            Button? b = null;
            b = UiFactory.Button(parent, "Button", " ", Vector2.One, onClick: () => pressed.Add(b!.SceneObject));
            return b.SceneObject;
        });
        if (o.GetComponentInChildren<Text>() is { } caption && caption.Value != text) caption.Value = text;
        Place(o, r, 0);
        return pressed.Contains(o);
    }

    /// <summary>A picture over a rectangle in the colour in force, turned by the turn in force.</summary>
    public void DrawTexture(GuiRect r, Sprite? sprite)
    {
        var o = Next("picture", parent => UiFactory.Image(parent, "Picture", null, Vector2.One).SceneObject);
        var image = o.GetComponent<Image>()!;
        image.Sprite = sprite;
        image.Color = GuiColor;
        image.RaycastTarget = false;
        Place(o, r, turnDegrees);
    }

    /// <summary>Turns the pictures drawn after it by degrees (clockwise on the screen) about a point, until <see cref="ResetTurn"/>.</summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        turnDegrees += degrees;
        turnPivot = pivot;
    }

    public void ResetTurn() => turnDegrees = 0;

    // ---- Widgets ----------------------------------------------------------------------------------

    SceneObject Next(string kind, Func<SceneObject, SceneObject> make)
    {
        if (!pools.TryGetValue(kind, out var list)) pools[kind] = list = new List<SceneObject>();
        var n = used.GetValueOrDefault(kind);
        used[kind] = n + 1;
        if (n < list.Count)
        {
            if (!list[n].ActiveSelf) list[n].SetActive(true);
            return list[n];
        }
        var o = make(SceneObject);
        list.Add(o);
        return o;
    }

    void Place(SceneObject o, GuiRect r, float degrees)
    {
        var t = o.GetComponent<RectTransform>()!;
        t.AnchorMin = t.AnchorMax = new Vector2(0, 1);
        t.Pivot = new Vector2(0.5f, 0.5f);
        var centre = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        if (degrees != 0)
        {
            // The centre turns about the pivot too; the screen's y grows downward, so a positive turn is clockwise.
            var a = degrees * MathF.PI / 180f;
            var d = centre - turnPivot;
            centre = turnPivot + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        var size = new Vector2(r.W, r.H);
        if (t.SizeDelta != size) t.SizeDelta = size;
        var at = new Vector2(centre.X, -centre.Y);
        if (t.AnchoredPosition != at) t.AnchoredPosition = at;
        var euler = new Vector3(0, 0, -degrees);
        if (o.Transform.LocalEulerAngles != euler) o.Transform.LocalEulerAngles = euler;
    }

    static Sprite Hollow()
    {
        const int n = 8;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (x != 0 && y != 0 && x != n - 1 && y != n - 1) continue;
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = 255;
            }
        return Sprite.FromPixels("gui_box", n, n, px, SpriteBorder.All(2));
    }
}
