using System.Numerics;

namespace Kez.Engine.UI;

public enum RectAxis { Horizontal, Vertical }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of a widget inside its parent's rectangle. Anchors are fractions of the parent's size
/// (0,0 bottom left, 1,1 top right); the pivot is a fraction of this rectangle; the anchored position places
/// the pivot relative to the anchors' reference point. Rotation and scale live on the object's
/// <see cref="Transform"/> (negative scale mirrors). Canvas space is in canvas units with Y up; a canvas maps it
/// to window pixels.
/// The rectangle is worked out lazily and written into <see cref="Transform.LocalPosition"/>; moving the
/// Transform directly (Position, SetParent keeping world placement) is adopted back into the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), anchoredPosition, sizeDelta = new(100, 100), pivot = new(0.5f);
    float posZ;

    // Cached result, valid while nothing of ours or our parent's geometry changed.
    bool dirty = true;
    RectTransform? computedParent;
    int computedParentVersion = -1;
    Vector3 written = new(float.NaN);
    Rect rect;
    Action? onPlacement;

    /// <summary>The geometry version the layout pass last saw; a change sends the pass into the children.</summary>
    internal int LaidOutGeometryVersion = -1;

    /// <summary>Bumped when this rectangle's size, pivot or local position changes; children and caches key on it.</summary>
    public int GeometryVersion { get; private set; }

    /// <summary>Counts rectangle changes on this thread, so the layout pass can tell whether another round is needed.</summary>
    [ThreadStatic] internal static int Changes;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { Adopt(); anchorMin = value; Invalidate(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { Adopt(); anchorMax = value; Invalidate(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { Adopt(); pivot = value; Invalidate(); } } }

    /// <summary>Size minus the anchors' span of the parent: the size itself when both anchors are equal.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Invalidate(); } } }

    /// <summary>Position of the pivot relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Ensure(); return anchoredPosition; }
        set { Ensure(); if (anchoredPosition != value) { anchoredPosition = value; Invalidate(); } }
    }

    public Vector3 AnchoredPosition3D
    {
        get { Ensure(); return new Vector3(anchoredPosition, posZ); }
        set { Ensure(); anchoredPosition = new Vector2(value.X, value.Y); posZ = value.Z; Invalidate(); }
    }

    /// <summary>This rectangle in its own space: the pivot is at the origin.</summary>
    public Rect Rect { get { Ensure(); return rect; } }

    public Vector2 Size => Rect.Size;

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Rotation in degrees (Z turns the widget on the screen).</summary>
    public Vector3 LocalEulerAngles { get => Transform.LocalEulerAngles; set => Transform.LocalEulerAngles = value; }

    /// <summary>Position of the pivot in canvas world space (screen pixels from the bottom left under a canvas).</summary>
    public Vector3 Position
    {
        get { Ensure(); return Transform.Position; }
        set { Ensure(); Transform.Position = value; Ensure(); }
    }

    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The canvas this widget draws on (the nearest one above it, itself included).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Resizes along one axis keeping the anchors: with both anchors at the same point this sets the size outright.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var d = sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Pins the rectangle to one edge of the parent at an inset with a size (anchors move to that edge).</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Ensure();
        var horizontal = edge is RectEdge.Left or RectEdge.Right;
        var far = edge is RectEdge.Right or RectEdge.Top;
        var a = far ? 1f : 0f;
        if (horizontal)
        {
            anchorMin.X = anchorMax.X = a;
            sizeDelta.X = size;
            anchoredPosition.X = far ? -inset - size * (1 - pivot.X) : inset + size * pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = a;
            sizeDelta.Y = size;
            anchoredPosition.Y = far ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y;
        }
        Invalidate();
    }

    /// <summary>Fills the parent: anchors 0..1, no size delta, centred.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        Invalidate();
    }

    /// <summary>World corners in order bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Bounds of the rectangle in canvas world space (Y up, window pixels under a screen canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>Bounds in window pixels with the origin at the top left, as <see cref="Input.InputState"/> reports the mouse.</summary>
    public Rect ScreenRect
    {
        get
        {
            var w = WorldRect;
            return new Rect(w.X, Runtime.Input.ScreenSize.Y - w.YMax, w.Width, w.Height);
        }
    }

    /// <summary>A window point (top-left origin) in this rectangle's own space (pivot at the origin), or false when the widget is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Ensure();
        var world = UiSpace.ScreenToWorld(Runtime, screen);
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(world, 0), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    // ---- Working out the rectangle --------------------------------------------------------------

    /// <summary>Forces a recompute at the next read (layout groups call this after writing sizes).</summary>
    public void Invalidate()
    {
        dirty = true;
        SceneObject.MarkLayoutDirty();
    }

    // A direct write to the transform (a tween's scale, code moving a widget) is laid out again too.
    protected override void OnEnable() => Transform.LocalChanged += onPlacement ??= SceneObject.MarkLayoutDirty;
    protected override void OnDisable() { if (onPlacement is not null) Transform.LocalChanged -= onPlacement; }

    Vector2 ParentSize()
    {
        var p = ParentRect;
        return p is null ? Vector2.Zero : p.Rect.Size;
    }

    /// <summary>Takes a direct write to the Transform's local position into the anchored position.</summary>
    void Adopt()
    {
        if (float.IsNaN(written.X)) return;
        var local = Transform.LocalPosition;
        if (local == written) return;
        var p = ParentRect;
        if (p is not null && p != this) p.Ensure();
        var reference = AnchorReference(p);
        anchoredPosition = new Vector2(local.X, local.Y) - reference;
        posZ = local.Z;
        written = local;
        dirty = true;
    }

    Vector2 AnchorReference(RectTransform? p)
    {
        if (p is null) return Vector2.Zero;
        var pr = p.rect;
        return pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    internal void Ensure()
    {
        if (Destroyed) return;
        var p = ParentRect;
        if (p is not null) p.Ensure();
        var pv = p?.GeometryVersion ?? 0;
        if (!float.IsNaN(written.X) && Transform.LocalPosition != written) Adopt();
        if (!dirty && p == computedParent && pv == computedParentVersion) return;

        computedParent = p;
        computedParentVersion = pv;
        dirty = false;

        var parentSize = p?.rect.Size ?? Vector2.Zero;
        var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
        var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var local = new Vector3(AnchorReference(p) + anchoredPosition, posZ);
        var changed = newRect != rect;
        rect = newRect;
        if (local != Transform.LocalPosition) { Transform.LocalPosition = local; changed = true; }
        written = local;
        if (changed) { GeometryVersion++; Changes++; SceneObject.MarkLayoutDirty(); }
    }

    protected override void OnCloned(CloneMap map) => dirty = true;
}
