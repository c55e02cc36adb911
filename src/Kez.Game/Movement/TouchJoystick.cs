using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Movement;

/// <summary>
/// The on-screen movement stick: a round base with a knob that follows the finger within the base's
/// radius. While held it reports the knob's offset as a vector of length up to 1 (x right, y up); on
/// release the knob springs back and it reports zero.
/// </summary>
public sealed class TouchJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Called with the stick's position each time it changes.</summary>
    public UiEvent<Vector2> OnMove { get; } = new();

    /// <summary>The knob; moved within the base while held.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>Offsets shorter than this fraction of the radius read as centred.</summary>
    public float DeadZone { get; set; } = 0.08f;

    public Vector2 Value { get; private set; }
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        IsHeld = true;
        Follow(e.ScreenPosition);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsHeld) Follow(e.ScreenPosition);
    }

    public void OnPointerUp(PointerEventData e)
    {
        IsHeld = false;
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
        Report(Vector2.Zero);
    }

    void Follow(Vector2 screen)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null || !rect.ScreenToLocal(screen, out var local)) return;
        var r = rect.Rect;
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0) return;
        var offset = local - r.Center;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        if (Knob is not null) Knob.AnchoredPosition = offset;
        var v = offset / radius;
        Report(v.Length() < DeadZone ? Vector2.Zero : v);
    }

    void Report(Vector2 v)
    {
        Value = v;
        OnMove.Invoke(v, Log);
    }
}
