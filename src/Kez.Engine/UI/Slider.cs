/*
 * Turns pointer input and navigation moves into a bounded number and shows that number through the
 * anchors of handle and fill rectangles. Both controls funnel their value changes through a
 * private Set, which limits the value, stores it, redraws and then raises the change event if
 * asked to. Direction is handled by shared extension methods, so input and drawing agree on which
 * axis is used and which end is the start. Drawing maps the value to anchors, and dragging does
 * the reverse by measuring the pointer inside the rectangle that those anchors refer to.
 */
using System.Numerics;

namespace Kez.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

static class SliderDirectionExtensions
{
    public static bool IsVertical(this SliderDirection d) => d is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    /// <summary>
    /// Reversed directions are those where the value rises against the local axis, since local X
    /// grows rightwards and local Y upwards. Drawing and pointer code then only need to swap a
    /// fraction t for 1 - t.
    /// </summary>
    public static bool IsReversed(this SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>+1 when a navigation move raises the value along this direction, -1 when it lowers it, else 0.</summary>
    public static int MoveSign(this SliderDirection d, MoveDirection move)
    {
        var vertical = d.IsVertical();
        // Works out the sign for the unreversed direction first. For TopToBottom, Down gives -1
        // here and the reversal below makes it +1; Left or Right gives 0 because it lies across
        // the axis.
        var sign = move == (vertical ? MoveDirection.Up : MoveDirection.Right) ? 1
            : move == (vertical ? MoveDirection.Down : MoveDirection.Left) ? -1 : 0;
        return d.IsReversed() ? -sign : sign;
    }
}

/// <summary>
/// A value between a minimum and a maximum, dragged by a handle. The fill and handle rectangles follow the
/// value through their anchors. The change event fires whenever the value changes, also when code sets it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IPointerDownHandler
{
    protected override void Awake()
    {
        base.Awake();
        onValueChanged.Owner = this;
    }

    float minValue, maxValue = 1, value;
    bool wholeNumbers;
    UiEvent<float> onValueChanged = new();

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    public UiEvent<float> OnValueChanged => onValueChanged;

    /// <summary>
    /// Running the current value through Set again keeps it inside the new range. With a value of
    /// 0, raising the minimum to 2 moves the value to 2 and fires the event.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // A range with practically no length reads as 0, which avoids dividing by zero.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0, 1));
    }

    float Clamp(float v)
    {
        // NaN and both infinities become the minimum, so even positive infinity does not end up at
        // the maximum.
        if (!float.IsFinite(v)) v = minValue;
        // The limits are sorted because Math.Clamp throws when its lower bound exceeds its upper
        // one, and minValue may be above maxValue.
        var lo = MathF.Min(minValue, maxValue); var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        var changed = v != value;
        value = v;
        // Redraws even when the value is unchanged, because a new minimum or maximum shifts its
        // normalized position. It also runs before the event, so listeners see the stored value
        // and the moved rectangles.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v, Log);
    }

    bool Vertical => Direction.IsVertical();
    bool Reversed => Direction.IsReversed();

    /// <summary>Fill from the start edge to the value, handle at the value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Only one edge of the fill moves. At n = 0.25 the anchors along the axis span 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (Reversed) min = Set(min, axis, 1 - n); else max = Set(max, axis, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            var pos = Reversed ? 1 - n : n;
            var amin = HandleRect.AnchorMin; var amax = HandleRect.AnchorMax;
            // Both anchors meet at the value along the axis. Across it, anchors that both sit at
            // 0.5 are stretched to 0..1, while other settings are kept.
            if (axis == 0) { amin.X = amax.X = pos; if (amin.Y == amax.Y && amin.Y == 0.5f) { amin.Y = 0; amax.Y = 1; } }
            else { amin.Y = amax.Y = pos; if (amin.X == amax.X && amin.X == 0.5f) { amin.X = 0; amax.X = 1; } }
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == Kez.Engine.Input.MouseButton.Left && IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == Kez.Engine.Input.MouseButton.Left && IsInteractable()) SetFromPointer(e);
    }

    void SetFromPointer(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the handle's parent,
        // else the fill's parent, and in the slider's own rectangle as a last resort.
        var area = (HandleRect?.SceneObject.Parent ?? FillRect?.SceneObject.Parent)?.GetComponent<RectTransform>() ?? RectTransform;
        if (!area.ScreenToLocal(e.ScreenPosition, out var local)) return;
        var r = area.Rect;
        // With a width of 200 and XMin at -100, a local X of 50 gives 150 / 200 = 0.75, which
        // becomes 0.25 for RightToLeft.
        var t = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    public override void OnMove(MoveDirection direction)
    {
        var step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        var sign = Direction.MoveSign(direction);
        // A move along the axis is used up here even when the value is already at its limit. Moves
        // across the axis, or on a slider that is not interactable, go to the base class.
        if (IsInteractable() && sign != 0) { Value = value + sign * step; return; }
        base.OnMove(direction);
    }

    protected override void OnCloned(CloneMap map) => onValueChanged = onValueChanged.CloneFor(map);
}

/// <summary>A scroll bar: value 0..1 along its track and a handle sized by <see cref="Size"/>.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    protected override void Awake()
    {
        base.Awake();
        onValueChanged.Owner = this;
    }

    float value, size = 0.2f;
    int numberOfSteps;
    UiEvent<float> onValueChanged = new();
    /// <summary>
    /// Pointer position relative to the handle's centre when the drag began; OnDrag subtracts it on
    /// every event.
    /// </summary>
    Vector2 dragOffset;

    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.BottomToTop;
    public UiEvent<float> OnValueChanged => onValueChanged;

    /// <summary>0..1; for a vertical bar 1 is the top (BottomToTop).</summary>
    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Handle length as a fraction of the track.</summary>
    public float Size { get => size; set { size = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); UpdateVisuals(); } }

    /// <summary>
    /// Counts positions, not gaps, and 0 or 1 leaves the value continuous. Setting it snaps the
    /// current value at once.
    /// </summary>
    public int NumberOfSteps { get => numberOfSteps; set { numberOfSteps = Math.Max(0, value); Set(this.value, true); } }

    void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsFinite(v) ? v : 0, 0, 1);
        // With 5 steps the value lands on quarters: 0.3 * 4 = 1.2 rounds to 1, giving 0.25.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v, Log);
    }

    bool Vertical => Direction.IsVertical();
    bool Reversed => Direction.IsReversed();

    public void UpdateVisuals()
    {
        if (HandleRect is null) return;
        var v = Reversed ? 1 - value : value;
        // Only the part of the track not covered by the handle is available for movement. With
        // size 0.2, value 0.5 spans 0.4 to 0.6 and value 1 spans 0.8 to 1, so the handle never
        // leaves the track.
        var start = v * (1 - size);
        var amin = HandleRect.AnchorMin; var amax = HandleRect.AnchorMax;
        if (Vertical) { amin = new Vector2(0, start); amax = new Vector2(1, start + size); }
        else { amin = new Vector2(start, 0); amax = new Vector2(start + size, 1); }
        HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        // Cleared first so that a drag starting off the handle does not reuse an earlier offset;
        // the handle then centres on the pointer. A drag starting on the handle keeps its grip
        // point and does not jump.
        dragOffset = Vector2.Zero;
        if (HandleRect is not null && HandleRect.ContainsScreenPoint(e.ScreenPosition) && HandleRect.ScreenToLocal(e.ScreenPosition, out var l))
            dragOffset = l - HandleRect.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != Kez.Engine.Input.MouseButton.Left) return;
        var track = HandleRect?.SceneObject.Parent?.GetComponent<RectTransform>() ?? RectTransform;
        if (!track.ScreenToLocal(e.ScreenPosition, out var local)) return;
        local -= dragOffset;
        var r = track.Rect;
        var len = Vertical ? r.Height : r.Width;
        var travel = len * (1 - size);
        // A handle as long as the track, or an empty track, has nowhere to go, so the value stays
        // and the division below is avoided.
        if (travel <= 0) return;
        var p = Vertical ? local.Y - r.YMin : local.X - r.XMin;
        // Inverse of the placement in UpdateVisuals, taken from the handle's centre. On a track of
        // 200 with size 0.2, travel is 160 and p = 100 gives (100 - 20) / 160 = 0.5. Results
        // beyond 0..1 are clamped by Set.
        var t = (p - len * size / 2) / travel;
        Value = Reversed ? 1 - t : t;
    }

    public override void OnMove(MoveDirection direction)
    {
        // One move equals one snap position, 0.25 with 5 steps, because a smaller step could round
        // back to the current value.
        var step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.1f;
        var sign = Direction.MoveSign(direction);
        if (IsInteractable() && sign != 0) { Value = value + sign * step; return; }
        base.OnMove(direction);
    }

    protected override void OnCloned(CloneMap map) => onValueChanged = onValueChanged.CloneFor(map);
}
