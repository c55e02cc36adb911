using System.Numerics;
using Kez.Engine.Input;

namespace Kez.Engine.UI;

/// <summary>What a pointer (the mouse or one touch) is doing, handed to widget event handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>-1, -2, -3 for the mouse buttons left, right, middle; the touch id for touches.</summary>
    public int PointerId { get; internal set; }
    public MouseButton Button { get; internal set; }

    /// <summary>Position in canvas world space: window pixels from the bottom left, Y up (what a widget's Transform.Position uses).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Position in window pixels from the top left, as <see cref="InputState"/> reports it.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Movement since the last event of this pointer, in canvas world space (Y up).</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the topmost raycast target).</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (the handler found above the hit).</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? CurrentRaycast { get; internal set; }

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }

    /// <summary>Set by a handler to stop the event reaching handlers further up (only for scroll and drop bubbling).</summary>
    public bool Used { get; set; }
    public void Use() => Used = true;

    internal readonly List<SceneObject> Hovered = new();
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Moves of the keyboard or gamepad selection.</summary>
public enum MoveDirection { Left, Up, Right, Down, None }

public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
public interface IMoveHandler { void OnMove(MoveDirection direction); }
public interface ISubmitHandler { void OnSubmit(); }
public interface ICancelHandler { void OnCancel(); }
/// <summary>
/// Which of the frame's typing steps (<see cref="Kez.Engine.Input.InputState.Typing"/>, from Start up to End) a
/// call takes. A frame's typing is split where a click or Tab moved the focus, each part going to the widget
/// selected then; Last is the frame's final call, where held keys repeat.
/// </summary>
public readonly record struct TypingRange(int Start, int End, bool Last);

/// <summary>Called on the selected widget once a frame, and once more before each click or Tab that came after typing.</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(TypingRange typing); }

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Binds pointer and selection events of its object to listeners, for objects whose behaviour is wired in the
/// scene ("a drag starts on the slot: BeginDrag"). Listeners get the pointer data (null for selection events).
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    UiEvent<PointerEventData?>?[] events = new UiEvent<PointerEventData?>?[16];

    /// <summary>The listeners of one event kind, made on first use.</summary>
    public UiEvent<PointerEventData?> this[EventTriggerType type] => events[(int)type] ??= new UiEvent<PointerEventData?> { Owner = this };

    public void Add(EventTriggerType type, Action<PointerEventData?> listener) => this[type].AddListener(listener);

    public bool Has(EventTriggerType type) => events[(int)type] is { ListenerCount: > 0 };

    void Fire(EventTriggerType t, PointerEventData? e) => events[(int)t]?.Invoke(e, Log);

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Fire(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    public void OnSelect() => Fire(EventTriggerType.Select, null);
    public void OnDeselect() => Fire(EventTriggerType.Deselect, null);
    public void OnMove(MoveDirection direction) => Fire(EventTriggerType.Move, null);
    public void OnSubmit() => Fire(EventTriggerType.Submit, null);
    public void OnCancel() => Fire(EventTriggerType.Cancel, null);

    protected override void OnCloned(CloneMap map)
    {
        var copy = new UiEvent<PointerEventData?>?[events.Length];
        for (var i = 0; i < events.Length; i++) copy[i] = events[i]?.CloneFor(map);
        events = copy;
    }
}
