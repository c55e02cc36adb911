using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>A vertex of a widget's mesh in its rectangle's own space; UV in 0..1 of the sprite (V down).</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
    public UiVertex(Vector2 p, Vector2 uv, Color c) { Position = p; Uv = uv; Color = c; }
}

/// <summary>
/// Base of everything drawn on a canvas. Draw colour is <see cref="Color"/> times the selectable tint times
/// the canvas groups' alpha. With <see cref="RaycastTarget"/> the widget takes pointer events over its rectangle.
/// </summary>
public abstract class Graphic : Component
{
    Color color = Color.White;
    Color tint = Color.White;
    bool raycastTarget = true;

    public Color Color { get => color; set { if (color != value) { color = value; VerticesVersion++; } } }

    /// <summary>Multiplies the colour: selectables fade it for their states.</summary>
    public Color Tint { get => tint; set { if (tint != value) { tint = value; VerticesVersion++; } } }

    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Bumped whenever the mesh must be rebuilt; the window caches on it.</summary>
    public int VerticesVersion { get; private set; }

    /// <summary>The mesh must be rebuilt; a graphic that reports layout sizes (text, image) is laid out again too.</summary>
    public void SetVerticesDirty()
    {
        VerticesVersion++;
        if (this is ILayoutElement) SceneObject.MarkLayoutDirty();
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Whether a point of the rectangle's own space hits this graphic.</summary>
    public virtual bool HitTest(Vector2 local) => RectTransform.Rect.Contains(local);

    /// <summary>Fades the tint to a colour (instantly when duration is 0), driven by the engine clock.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (duration <= 0 || !SceneObject.ActiveInHierarchy) { Tint = target; return; }
        UiTween.TintTo(this, target, duration);
    }

    /// <summary>Fades the colour's alpha to a value over time.</summary>
    public void CrossFadeAlpha(float alpha, float duration)
    {
        if (duration <= 0) { Color = color with { A = alpha }; return; }
        UiTween.Fade(this, alpha, duration);
    }
}
