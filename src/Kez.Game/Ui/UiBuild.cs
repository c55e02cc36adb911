/*
 * Builds widgets in code as child objects carrying UI components. Rect and Fill create the child
 * and set its RectTransform; Image and Label add a graphic to a RectTransform that already exists.
 * Button, Panel and the longer Label overload chain these steps, so a placement rule changed in
 * Rect or Fill reaches them too. No state is kept between calls, and the returned component lets
 * the caller adjust the widget further.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Ui;

/// <summary>Short hands for laying out widgets by code, as a scene editor would place them.</summary>
public static class UiBuild
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so 1 is the top edge and offsets
    /// down from it are negative.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);
    public static readonly Vector2 TopCenter = new(0.5f, 1), BottomCenter = new(0.5f, 0);

    /// <summary>A rectangle anchored (and pivoted) at one point of its parent.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        // With the pivot on the anchor, the position is an inset from the matching corner or edge:
        // TopRight with (-8, -8) puts the top right corner 8 left of and 8 below the parent's.
        rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle filling its parent, inset by a margin.</summary>
    public static RectTransform Fill(SceneObject parent, string name, float margin = 0)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        // On stretched anchors SizeDelta is added to the parent's size, hence the minus and both
        // sides counted: margin 4 in a 150 by 46 parent gives 142 by 38.
        rt.SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color? color = null, bool sliced = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        // White leaves the sprite's own colours untinted.
        img.Color = color ?? Color.White;
        if (sliced) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Label(RectTransform rt, string text, float size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.SetText(text);
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? UiArt.Parchment;
        // Text lets pointer hits through, so a button's caption does not cover its background.
        t.RaycastTarget = false;
        return t;
    }

    public static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null) =>
        Label(Rect(parent, name, anchor, position, size), text, fontSize, align, color);

    /// <summary>A button with a sliced background and a child "Text" label.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? background,
        string label, Action? onClick, float fontSize = 18)
    {
        var rt = Rect(parent, name, anchor, position, size);
        Image(rt, background, sliced: true);
        var b = rt.SceneObject.AddComponent<Button>();
        // A null onClick gives a button without a listener; the caller can add one through
        // OnClick.
        if (onClick is not null) b.OnClick.AddListener(onClick);
        Label(Fill(rt.SceneObject, "Text", 4), label, fontSize).Wrap = false;
        return b;
    }

    /// <summary>A framed window with a title line at the top.</summary>
    public static RectTransform Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? background, string title = "")
    {
        var rt = Rect(parent, name, anchor, position, size);
        Image(rt, background, sliced: true);
        // An empty title creates no "Title" child, leaving the caller free to add its own, as the
        // popup dialog does.
        if (title.Length > 0)
            Label(rt.SceneObject, "Title", TopCenter, new Vector2(0, -8), new Vector2(size.X - 60, 34), title, 22, TextAnchor.MiddleCenter, UiArt.Gold);
        return rt;
    }

    /// <summary>Puts a freshly parented interface object at its parent's origin at scale 1.</summary>
    public static void ResetRectPlacement(SceneObject o)
    {
        // Zero puts the pivot on the anchor point; anchors and size stay. An object without a
        // RectTransform only has its scale reset.
        if (o.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Vector2.Zero;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
