using System.Numerics;
using Kez.Engine.Input;

namespace Kez.Engine.UI;

/// <summary>
/// Turns the frame's pointer and key input into widget events. The mouse is one pointer (it behaves as one
/// touch would); each touch is its own pointer, and while touches are down the mouse is ignored. Press, click,
/// drag and drop go to the nearest object at or above the hit that handles them; enter and exit go to each
/// object along the line from the hit to the root. The selected object gets move, submit and cancel from the
/// keyboard (arrows, Tab, Enter, Escape; not Space, which the world uses) and the gamepad (d-pad, left stick,
/// south and east buttons).
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    public float DragThreshold = 6f;
    public float MoveRepeatDelay = 0.5f, MoveRepeatRate = 0.12f;
    /// <summary>Whether the gamepad's d-pad, stick, A and B move and press the selection; off where a game navigator drives the gamepad itself.</summary>
    public bool GamepadNavigation = true;

    readonly EngineRuntime runtime;
    readonly UiSystem ui;
    readonly PointerEventData mouse = new() { PointerId = -1 };
    readonly List<PointerEventData> touches = new();
    readonly List<PointerEventData> touchPool = new();
    readonly List<SceneObject> newHover = new();
    SceneObject? selected;
    MoveDirection lastMove = MoveDirection.None;
    double nextMoveAt;
    bool anyOver;
    // The frame's typing steps already handed to a selected widget.
    int typingTaken;
    RectTransform? dragLayer;

    internal EventSystem(EngineRuntime runtime, UiSystem ui) { this.runtime = runtime; this.ui = ui; }

    /// <summary>The selected widget (keyboard and gamepad act on it).</summary>
    public SceneObject? CurrentSelected => selected is not null && SceneObject.IsAlive(selected) ? selected : null;

    /// <summary>Selected first when a move comes with nothing selected.</summary>
    public SceneObject? FirstSelected;

    /// <summary>The input field that takes typing, if any.</summary>
    public InputField? FocusedInput { get; internal set; }

    /// <summary>Whether a pointer was over a raycast-target widget at the last event pass.</summary>
    public bool IsPointerOverWidget() => anyOver;

    /// <summary>Whether a window point (top-left origin) is over a raycast-target widget now.</summary>
    public bool IsPointerOverWidget(Vector2 screen) => ui.Raycast(screen) is not null;

    /// <summary>
    /// Whether a click at this point belongs to the interface: the pointer was over a widget when this frame's
    /// input was handed out, or is over one now. A button that closes its window on the click leaves nothing
    /// under the pointer afterwards, yet the world must not take the same click.
    /// </summary>
    public bool IsClickOnInterface(Vector2 screen) => anyOver || IsPointerOverWidget(screen);

    /// <summary>The mouse pointer's current data (position, hover, press, drag).</summary>
    public PointerEventData Mouse => mouse;

    /// <summary>
    /// A layer above every canvas for pictures being dragged: it neither blocks nor takes pointer hits, so the
    /// drop lands on what lies under the picture.
    /// </summary>
    public RectTransform DragLayer
    {
        get
        {
            if (dragLayer is not null && !dragLayer.IsDestroyed) return dragLayer;
            var c = Canvas.Create(runtime, "DragLayer", short.MaxValue);
            var g = c.SceneObject.AddComponent<CanvasGroup>();
            g.BlocksRaycasts = false;
            runtime.Scenes.KeepAcrossScenes(c.SceneObject);
            dragLayer = c.RectTransform;
            return dragLayer;
        }
    }

    public void SetSelected(SceneObject? o)
    {
        if (o == selected) return;
        var old = selected;
        selected = o;
        if (old is not null && SceneObject.IsAlive(old)) Execute<IDeselectHandler, int>(old, 0, static (h, _) => h.OnDeselect());
        if (o is not null && SceneObject.IsAlive(o)) Execute<ISelectHandler, int>(o, 0, static (h, _) => h.OnSelect());
    }

    // ---- Frame -------------------------------------------------------------------------------

    internal void Process()
    {
        var input = runtime.Input;
        anyOver = false;
        typingTaken = 0;
        var ts = input.Touches;
        if (ts.Count > 0 || touches.Count > 0) ProcessTouches(ts);
        else ProcessMouse(input);
        ProcessKeys(input);
        if (selected is not null && !SceneObject.IsAlive(selected)) selected = null;
        var cur = CurrentSelected;
        var range = new TypingRange(Math.Min(typingTaken, input.Typing.Count), input.Typing.Count, Last: true);
        if (cur is not null) Execute<IUpdateSelectedHandler, TypingRange>(cur, range, static (h, r) => h.OnUpdateSelected(r));
    }

    /// <summary>Hands the frame's typing up to this step to the widget selected now (before a click or Tab moves the focus).</summary>
    void TypeUpTo(int end)
    {
        end = Math.Min(end, runtime.Input.Typing.Count);
        if (end <= typingTaken) return;
        var range = new TypingRange(typingTaken, end, Last: false);
        typingTaken = end;
        var cur = CurrentSelected;
        if (cur is not null) Execute<IUpdateSelectedHandler, TypingRange>(cur, range, static (h, r) => h.OnUpdateSelected(r));
    }

    void ProcessMouse(InputState input)
    {
        var screen = input.MousePosition;
        Move(mouse, screen);
        anyOver |= mouse.CurrentRaycast is not null;
        // Presses and releases, then enter and exit, then dragging: a drag sees the hover of this frame.
        var dragButton = -1;
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            var busy = mouse.PointerPress is not null || mouse.PointerDrag is not null;
            if (input.IsMousePressed(button) && !busy)
            {
                // What was typed before the click belongs to the field it leaves.
                TypeUpTo(input.TypingBeforeMousePress(button));
                mouse.Button = button;
                Press(mouse);
            }
            if (mouse.Button == button && input.IsMouseReleased(button)) Release(mouse);
            if (mouse.Button == button && input.IsMouseDown(button)) dragButton = b;
        }
        if (input.MouseWheel != 0 && mouse.CurrentRaycast is not null)
        {
            mouse.ScrollDelta = new Vector2(0, input.MouseWheel);
            mouse.Used = false;
            ExecuteHierarchy<IScrollHandler, PointerEventData>(mouse.CurrentRaycast, mouse, static (h, e) => h.OnScroll(e));
            mouse.ScrollDelta = Vector2.Zero;
        }
        UpdateHover(mouse, mouse.CurrentRaycast);
        if (dragButton >= 0) Drag(mouse);
        else if (mouse.PointerPress is null && mouse.PointerDrag is null) mouse.Button = MouseButton.Left;
    }

    void ProcessTouches(IReadOnlyList<Touch> ts)
    {
        for (var i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            var d = TouchData(t.Id);
            d.Button = MouseButton.Left;
            Move(d, t.Position);
            if (t.Phase == TouchPhase.Began)
            {
                UpdateHover(d, d.CurrentRaycast);
                Press(d);
            }
            else if (t.Phase != TouchPhase.Ended)
            {
                Drag(d);
                UpdateHover(d, d.CurrentRaycast);
            }
            if (d.CurrentRaycast is not null) anyOver = true;
            if (t.Phase == TouchPhase.Ended)
            {
                Release(d);
                UpdateHover(d, null);
                touches.Remove(d);
                touchPool.Add(d);
            }
        }
        // Touches that vanished without an end (focus lost) are released.
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var d = touches[i];
            var live = false;
            for (var k = 0; k < ts.Count; k++) if (ts[k].Id == d.PointerId) { live = true; break; }
            if (live) continue;
            Release(d);
            UpdateHover(d, null);
            touches.RemoveAt(i);
            touchPool.Add(d);
        }
    }

    PointerEventData TouchData(int id)
    {
        for (var i = 0; i < touches.Count; i++) if (touches[i].PointerId == id) return touches[i];
        PointerEventData d;
        if (touchPool.Count > 0) { d = touchPool[^1]; touchPool.RemoveAt(touchPool.Count - 1); Reset(d); }
        else d = new PointerEventData();
        d.PointerId = id;
        touches.Add(d);
        return d;
    }

    static void Reset(PointerEventData d)
    {
        d.PointerPress = d.PointerDrag = d.RawPointerPress = d.CurrentRaycast = d.PointerEnter = null;
        d.Dragging = d.EligibleForClick = false;
        d.Hovered.Clear();
        d.Delta = Vector2.Zero;
    }

    void Move(PointerEventData d, Vector2 screen)
    {
        var world = UiSpace.ScreenToWorld(runtime, screen);
        d.Delta = d.Hovered.Count == 0 && d.PointerPress is null ? Vector2.Zero : world - d.Position;
        d.ScreenPosition = screen;
        d.Position = world;
        d.CurrentRaycast = ui.Raycast(screen)?.SceneObject;
    }

    void Press(PointerEventData d)
    {
        var hit = d.CurrentRaycast;
        d.PressPosition = d.Position;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.Used = false;
        d.RawPointerPress = hit;

        // A press outside the selected widget's line of ancestors deselects it (ending an edit).
        var selectHandler = hit is null ? null : FindHandler<ISelectHandler>(hit);
        if (selectHandler != selected) SetSelected(null);

        if (hit is null) { d.PointerPress = null; d.PointerDrag = null; return; }
        var press = ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, d, static (h, e) => h.OnPointerDown(e));
        press ??= FindHandler<IPointerClickHandler>(hit);
        var now = runtime.Clock.Time;
        if (press is not null && press == d.PointerPress && now - d.ClickTime < 0.3) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = press;
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        if (d.PointerDrag is not null) Execute<IInitializePotentialDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Drag(PointerEventData d)
    {
        if (d.PointerDrag is null) return;
        if (!SceneObject.IsAlive(d.PointerDrag)) { d.PointerDrag = null; d.Dragging = false; return; }
        if (!d.Dragging)
        {
            if (Vector2.DistanceSquared(d.PressPosition, d.Position) < DragThreshold * DragThreshold) return;
            d.Dragging = true;
            Execute<IBeginDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            // Dragging something other than what took the press cancels that press (a button in a scroll view).
            if (d.PointerPress is not null && d.PointerPress != d.PointerDrag)
            {
                Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.EligibleForClick = false;
                d.PointerPress = null;
            }
        }
        if (d.Delta != Vector2.Zero && d.PointerDrag is not null && SceneObject.IsAlive(d.PointerDrag))
            Execute<IDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerEventData d)
    {
        var hit = d.CurrentRaycast;
        if (d.PointerPress is not null && SceneObject.IsAlive(d.PointerPress))
            Execute<IPointerUpHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        var clickHandler = hit is null ? null : FindHandler<IPointerClickHandler>(hit);
        if (d.PointerPress is not null && d.EligibleForClick && clickHandler == d.PointerPress)
            Execute<IPointerClickHandler, PointerEventData>(d.PointerPress, d, static (h, e) => h.OnPointerClick(e));
        if (d.Dragging && hit is not null)
            ExecuteHierarchy<IDropHandler, PointerEventData>(hit, d, static (h, e) => h.OnDrop(e));
        if (d.Dragging && d.PointerDrag is not null && SceneObject.IsAlive(d.PointerDrag))
            Execute<IEndDragHandler, PointerEventData>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.RawPointerPress = null;
        d.EligibleForClick = false;
    }

    /// <summary>Exit for objects the pointer left, enter for those it came over (each object on the line to the root).</summary>
    void UpdateHover(PointerEventData d, SceneObject? target)
    {
        newHover.Clear();
        for (var o = target; o is not null; o = o.Parent) newHover.Add(o);
        var old = d.Hovered;
        for (var i = 0; i < old.Count; i++)
        {
            var o = old[i];
            if (newHover.Contains(o)) continue;
            if (SceneObject.IsAlive(o)) Execute<IPointerExitHandler, PointerEventData>(o, d, static (h, e) => h.OnPointerExit(e));
        }
        for (var i = 0; i < newHover.Count; i++)
        {
            var o = newHover[i];
            if (old.Contains(o)) continue;
            d.PointerEnter = target;
            Execute<IPointerEnterHandler, PointerEventData>(o, d, static (h, e) => h.OnPointerEnter(e));
        }
        old.Clear();
        for (var i = 0; i < newHover.Count; i++) if (SceneObject.IsAlive(newHover[i])) old.Add(newHover[i]);
        d.PointerEnter = target;
    }

    // ---- Keys --------------------------------------------------------------------------------

    void ProcessKeys(InputState input)
    {
        var typing = FocusedInput is { IsFocused: true };
        var dir = MoveDirection.None;
        if (!typing)
        {
            var pad = GamepadNavigation;
            if (input.IsKeyDown(Key.Left) || (pad && (input.IsButtonDown(GamepadButton.DpadLeft) || input.GetAxis(GamepadAxis.LeftX) < -0.5f))) dir = MoveDirection.Left;
            else if (input.IsKeyDown(Key.Right) || (pad && (input.IsButtonDown(GamepadButton.DpadRight) || input.GetAxis(GamepadAxis.LeftX) > 0.5f))) dir = MoveDirection.Right;
            else if (input.IsKeyDown(Key.Up) || (pad && (input.IsButtonDown(GamepadButton.DpadUp) || input.GetAxis(GamepadAxis.LeftY) < -0.5f))) dir = MoveDirection.Up;
            else if (input.IsKeyDown(Key.Down) || (pad && (input.IsButtonDown(GamepadButton.DpadDown) || input.GetAxis(GamepadAxis.LeftY) > 0.5f))) dir = MoveDirection.Down;
        }
        var tab = input.IsKeyPressed(Key.Tab);
        if (tab)
        {
            dir = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift) ? MoveDirection.Up : MoveDirection.Down;
            // Tab leaves a field for the next widget, and starts typing there when it is a field too.
            if (typing)
            {
                // What was typed before the Tab belongs to the field it leaves (an Enter among it may end that edit).
                // A Tab before a click of this frame is left out: the click, later, has placed the focus.
                var at = IndexOfPress(input, Key.Tab);
                if (at < 0) return;
                TypeUpTo(at);
                FocusedInput?.DeactivateInputField();
                SendMove(dir);
                if (CurrentSelected?.GetComponent<InputField>() is { } next) next.ActivateInputField();
                lastMove = dir;
                nextMoveAt = runtime.Clock.Time + MoveRepeatDelay;
                return;
            }
        }

        var now = runtime.Clock.Time;
        var fire = false;
        if (dir == MoveDirection.None) lastMove = MoveDirection.None;
        else if (dir != lastMove || tab) { fire = true; lastMove = dir; nextMoveAt = now + MoveRepeatDelay; }
        else if (now >= nextMoveAt) { fire = true; nextMoveAt = now + MoveRepeatRate; }
        if (fire) SendMove(dir);

        var cur = CurrentSelected;
        if (cur is null) return;
        var submit = (GamepadNavigation && input.IsButtonPressed(GamepadButton.FaceDown)) || (!typing && (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter)));
        if (submit) Execute<ISubmitHandler, int>(cur, 0, static (h, _) => h.OnSubmit());
        if ((GamepadNavigation && input.IsButtonPressed(GamepadButton.FaceRight)) || (!typing && input.IsKeyPressed(Key.Escape)))
            Execute<ICancelHandler, int>(cur, 0, static (h, _) => h.OnCancel());
    }

    /// <summary>The first press of the key among the frame's typing steps not yet handed out, or -1.</summary>
    int IndexOfPress(InputState input, Key key)
    {
        var typing = input.Typing;
        for (var i = typingTaken; i < typing.Count; i++)
            if (typing[i].Key == key) return i;
        return -1;
    }

    /// <summary>Moves the selection as the arrows or the d-pad would; with nothing selected it selects a first widget.</summary>
    public void SendMove(MoveDirection dir)
    {
        var cur = CurrentSelected;
        if (cur is null || !cur.ActiveInHierarchy)
        {
            var first = FirstSelected is not null && FirstSelected.ActiveInHierarchy ? FirstSelected : FirstInteractable();
            if (first is not null) SetSelected(first);
            return;
        }
        Execute<IMoveHandler, MoveDirection>(cur, dir, static (h, d) => h.OnMove(d));
    }

    SceneObject? FirstInteractable()
    {
        var all = ui.Selectables;
        Selectable? best = null;
        var bestY = float.MinValue; var bestX = float.MaxValue;
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var c = s.RectTransform.WorldRect.Center;
            if (c.Y > bestY + 0.5f || (MathF.Abs(c.Y - bestY) <= 0.5f && c.X < bestX)) { best = s; bestY = c.Y; bestX = c.X; }
        }
        return best?.SceneObject;
    }

    /// <summary>Submits the selected widget, as Enter or the gamepad's south button would.</summary>
    public void SendSubmit()
    {
        var cur = CurrentSelected;
        if (cur is not null) Execute<ISubmitHandler, int>(cur, 0, static (h, _) => h.OnSubmit());
    }

    // ---- Dispatch ----------------------------------------------------------------------------

    /// <summary>The nearest object at or above o with an enabled component of T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject o) where T : class
    {
        for (var x = o; x is not null; x = x.Parent)
            if (HasHandler<T>(x)) return x;
        return null;
    }

    static bool HasHandler<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every enabled T on this object; returns whether there was one. A handler that throws is logged.</summary>
    public bool Execute<T, TArg>(SceneObject o, TArg arg, Action<T, TArg> call) where T : class
    {
        var any = false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, arg); }
            catch (Exception e) { runtime.Log.Error($"{o.Path}: {comps[i].GetType().Name} failed handling {typeof(T).Name}.", e); }
            if (i >= comps.Count) break;
        }
        return any;
    }

    /// <summary>Calls T on the nearest object at or above o that has one; returns that object.</summary>
    public SceneObject? ExecuteHierarchy<T, TArg>(SceneObject o, TArg arg, Action<T, TArg> call) where T : class
    {
        var target = FindHandler<T>(o);
        if (target is not null) Execute(target, arg, call);
        return target;
    }

    // ---- Driving from code (tests, tools, gamepad helpers) ------------------------------------

    /// <summary>Sends a click to the object as a pointer release over it would.</summary>
    public void SimulateClick(SceneObject o)
    {
        var target = FindHandler<IPointerClickHandler>(o);
        if (target is null) return;
        mouse.Button = MouseButton.Left;
        Execute<IPointerClickHandler, PointerEventData>(target, mouse, static (h, e) => h.OnPointerClick(e));
    }
}
