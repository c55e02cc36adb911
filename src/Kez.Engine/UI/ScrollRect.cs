/*
 * Moves a content rectangle inside a viewport and reports where it stands as a normalised position
 * per axis. Drag, wheel, inertia and the elastic return move it through MoveContent, while the
 * normalised setters and the scroll bars write its anchored position directly. Both paths end in
 * Changed, which compares with the last reported position, updates the bars and then runs the
 * listeners. Bounds brings content and view into viewport space, and Offset and the normalised
 * values are worked out from that. The component is registered with the UI system while enabled,
 * and Tick carries the movement on when no drag is running.
 */
using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>
/// Tick brings Elastic content back after it has left the view, MoveContent corrects a Clamped step
/// before writing it, and Unrestricted content is not pulled back.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> by dragging, the wheel and its
/// scroll bars. The normalised position is 0..1 per axis (vertical 1 is the top, 0 the bottom). The viewport
/// should carry a <see cref="RectMask"/> so content outside it is not drawn or hit.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    /// <summary>
    /// These flags limit MoveContent and Offset; setting a normalised position, from code or from a
    /// bar, still moves an axis that is switched off.
    /// </summary>
    public bool Horizontal = true, Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>
    /// Share of the velocity left after one second: 0.135 keeps 13.5 percent, so a smaller value
    /// stops the content sooner.
    /// </summary>
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 30f;
    Scrollbar? horizontalScrollbar, verticalScrollbar;

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        // The old bar is detached first, so a replaced bar no longer moves the content; null only
        // detaches.
        set { horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar); horizontalScrollbar = value; value?.OnValueChanged.AddListener(SetHorizontalFromBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set { verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar); verticalScrollbar = value; value?.OnValueChanged.AddListener(SetVerticalFromBar); }
    }

    UiEvent<Vector2> onValueChanged = new();
    public UiEvent<Vector2> OnValueChanged => onValueChanged;

    Vector2 velocity, dragStartPointer, dragStartContent;
    bool dragging;
    /// <summary>
    /// NaN equals nothing, so the first comparison in Changed counts as a change.
    /// </summary>
    Vector2 lastNormalized = new(float.NaN);

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>
    /// Without a viewport the scroll view's own rectangle is the view; Awake makes sure it exists.
    /// </summary>
    RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>()!;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
        onValueChanged.Owner = this;
    }

    protected override void OnEnable() => UiSystem.Of(Runtime).AddScrollRect(this);

    protected override void OnDisable() => UiSystem.Of(Runtime).RemoveScrollRect(this);

    /// <summary>
    /// Values that UpdateBars writes are ignored here, or they could come back as a request to move
    /// the content and clear its velocity.
    /// </summary>
    void SetHorizontalFromBar(float v) { if (!updatingBars && IsActiveAndEnabled) HorizontalNormalizedPosition = v; }
    void SetVerticalFromBar(float v) { if (!updatingBars && IsActiveAndEnabled) VerticalNormalizedPosition = v; }
    bool updatingBars;

    /// <summary>Content bounds and view bounds in the viewport's own space.</summary>
    void Bounds(out Rect content, out Rect view)
    {
        view = ViewRect.Rect;
        // With no content both rectangles are equal, so the normalised position reads 0.
        content = view;
        if (Content is null) return;
        var c = Content.Rect;
        var vt = ViewRect.Transform.WorldMatrix;
        Matrix4x4.Invert(vt, out var inv);
        // Content space goes to world first, then to viewport space. Two opposite corners describe
        // the result as long as the content is not turned relative to the viewport; Min and Max
        // reorder them when a negative scale mirrors it.
        var m = Content.Transform.WorldMatrix * inv;
        var a = Vector3.Transform(new Vector3(c.XMin, c.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(c.XMax, c.YMax, 0), m);
        content = Rect.MinMax(Vector2.Min(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Max(new(a.X, a.Y), new(b.X, b.Y)));
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis is set on its own and may raise the event, so a listener can see the new
        // horizontal value with the old vertical one.
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        Bounds(out var c, out var v);
        var cs = axis == 0 ? c.Width : c.Height;
        var vs = axis == 0 ? v.Width : v.Height;
        var cmin = axis == 0 ? c.XMin : c.YMin;
        var vmin = axis == 0 ? v.XMin : v.YMin;
        // Content that fits leaves no range to divide by, so the answer is 1 or 0. Content 60 high
        // held at the top of a view 100 high starts 40 above its bottom and reads 1.
        if (cs <= vs + 0.01f) return cmin > vmin ? 1 : 0;
        // Content 300 wide in a view 100 wide has a range of 200; its left edge 50 left of the
        // view's gives 50 / 200 = 0.25. Past an edge the result leaves 0..1.
        return (vmin - cmin) / (cs - vs);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content is null || !float.IsFinite(value)) return;
        Bounds(out var c, out var v);
        var cs = axis == 0 ? c.Width : c.Height;
        var vs = axis == 0 ? v.Width : v.Height;
        var cmin = axis == 0 ? c.XMin : c.YMin;
        var vmin = axis == 0 ? v.XMin : v.YMin;
        // Solves GetNormalized for the content's edge. The value is not clamped, so 1.5 places the
        // content beyond its end.
        var wanted = vmin - value * (cs - vs);
        var delta = wanted - cmin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var ap = Content.AnchoredPosition;
        if (axis == 0) ap.X += delta; else ap.Y += delta;
        Content.AnchoredPosition = ap;
        // Left-over inertia would carry the content away from the position just asked for.
        velocity = Vector2.Zero;
        Changed();
    }

    /// <summary>How far the content lies outside the allowed range (what must move back), per axis.</summary>
    Vector2 Offset(Vector2 delta)
    {
        Bounds(out var c, out var v);
        // Tests the place the content would have after the planned move; a zero delta tests where
        // it is now.
        c = new Rect(c.X + delta.X, c.Y + delta.Y, c.Width, c.Height);
        var o = Vector2.Zero;
        if (Horizontal)
        {
            // Content that fits is held at the left edge. Wider content is corrected only when it
            // leaves a gap: a left edge 10 inside the view's gives -10.
            if (c.Width <= v.Width) o.X = v.XMin - c.XMin;
            else if (c.XMin > v.XMin) o.X = v.XMin - c.XMin;
            else if (c.XMax < v.XMax) o.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            // Content that fits is held at the top, the maximum edge because Y points up.
            if (c.Height <= v.Height) o.Y = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) o.Y = v.YMax - c.YMax;
            else if (c.YMin > v.YMin) o.Y = v.YMin - c.YMin;
        }
        return o;
    }

    void MoveContent(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        // A step of 30 with only 10 left to the edge gets an offset of -20 and ends exactly on it.
        if (MovementType == MovementType.Clamped) delta += Offset(delta);
        Content.AnchoredPosition += delta;
        Changed();
    }

    void Changed()
    {
        var n = NormalizedPosition;
        if (n == lastNormalized) return;
        // Stored before the listeners run, so a listener that causes another call at the same
        // position does not start a new round.
        lastNormalized = n;
        UpdateBars();
        onValueChanged.Invoke(n, Log);
    }

    void UpdateBars()
    {
        Bounds(out var c, out var v);
        updatingBars = true;
        if (HorizontalScrollbar is not null)
        {
            // The handle shows the visible share: a view of 100 over content of 300 gives a third.
            // Empty content gives a full bar instead of a division by zero.
            HorizontalScrollbar.Size = c.Width > 0 ? Math.Clamp(v.Width / c.Width, 0, 1) : 1;
            HorizontalScrollbar.Value = HorizontalNormalizedPosition;
        }
        if (VerticalScrollbar is not null)
        {
            VerticalScrollbar.Size = c.Height > 0 ? Math.Clamp(v.Height / c.Height, 0, 1) : 1;
            VerticalScrollbar.Value = VerticalNormalizedPosition;
        }
        updatingBars = false;
    }

    // ---- Pointer ------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != Kez.Engine.Input.MouseButton.Left || Content is null) return;
        dragging = true;
        // OnDrag works from these start values, so rounding in single steps does not add up over a
        // long drag.
        dragStartPointer = e.Position;
        dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null || e.Button != Kez.Engine.Input.MouseButton.Left) return;
        // Turns the pointer's movement into the units of the content's parent: 100 pixels at scale
        // 2 are 50 units. A zero scale counts as 1 to avoid dividing by it.
        var scale = Content.Transform.Parent is { } p ? p.LossyScale : Vector3.One;
        var pointerDelta = (e.Position - dragStartPointer) / new Vector2(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
        var target = dragStartContent + pointerDelta;
        var step = target - Content.AnchoredPosition;
        if (MovementType == MovementType.Elastic)
        {
            // Pulling past the edge moves the content less the further it goes.
            var off = Offset(step);
            Bounds(out _, out var v);
            if (off.X != 0) step.X -= off.X - RubberDelta(off.X, v.Width);
            if (off.Y != 0) step.Y -= off.Y - RubberDelta(off.Y, v.Height);
        }
        var dt = Time.DeltaTime;
        MoveContent(step);
        // Blends towards the latest speed so that one jerky event does not decide the throw: at
        // 0.02 s a frame it takes 20 percent of the new value.
        if (dt > 0) velocity = Vector2.Lerp(velocity, step / dt, MathF.Min(1, dt * 10));
    }

    /// <summary>
    /// Keeps the sign and stays below the view size however large the input: 50 over a view of 100
    /// gives about 21.6.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * MathF.Max(viewSize, 1) * MathF.Sign(overStretching);

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta;
        // An ordinary wheel can also drive a view that scrolls only sideways: one step up becomes
        // -1 in X.
        if (Vertical && !Horizontal) d = new Vector2(0, d.Y);
        else if (Horizontal && !Vertical) d = new Vector2(d.Y != 0 ? -d.Y : d.X, 0);
        // Wheel up shows what is above: the content moves down.
        var move = new Vector2(d.X, -d.Y) * ScrollSensitivity;
        // Elastic content stops at the edge here too, so the wheel does not push it out only for
        // Tick to bring it back.
        if (MovementType != MovementType.Unrestricted) move += Offset(move);
        MoveContent(move);
        e.Use();
    }

    /// <summary>Inertia and the elastic return, once a frame from the UI system (after layout).</summary>
    internal void Tick(float dt)
    {
        if (Content is null) return;
        // During a drag the pointer alone decides the position.
        if (!dragging && dt > 0)
        {
            var off = Offset(Vector2.Zero);
            var step = Vector2.Zero;
            if (MovementType == MovementType.Elastic && off != Vector2.Zero)
            {
                // Moves a part of the way each frame: 0.016 s with an elasticity of 0.1 covers 8
                // percent. The cap at 1 keeps a long frame from overshooting.
                var k = MathF.Min(1, dt / MathF.Max(0.01f, Elasticity) * 0.5f);
                step = off * k;
                // Closer than half a unit it finishes in one step, since a share of the rest would
                // never quite arrive.
                if (off.LengthSquared() < 0.25f) step = off;
                velocity = Vector2.Zero;
            }
            else if (Inertia && velocity.LengthSquared() > 1f)
            {
                // The power of dt makes the slowdown per second the same at different frame rates.
                velocity *= MathF.Pow(DecelerationRate, dt);
                step = velocity * dt;
                if (MovementType == MovementType.Clamped) step += Offset(step);
            }
            else velocity = Vector2.Zero;
            if (MovementType == MovementType.Clamped && off != Vector2.Zero) step += off;
            if (step != Vector2.Zero) MoveContent(step);
        }
        // Layout or other code may have moved or resized the content without MoveContent, so bars
        // and listeners are brought up to date here.
        var n = NormalizedPosition;
        if (n != lastNormalized) Changed();
    }

    protected override void OnCloned(CloneMap map)
    {
        onValueChanged = onValueChanged.CloneFor(map);
        lastNormalized = new Vector2(float.NaN);
    }
}

/// <summary>Clips drawing and pointer hits of its children to its rectangle (screen-aligned).</summary>
public sealed class RectMask : Component
{
    public Vector2 Padding;
}
