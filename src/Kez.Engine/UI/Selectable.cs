/*
 * Holds the common behaviour of widgets the player can hover, press and select, with a button, a
 * toggle and a toggle group built on it. Pointer and selection events set flags, and RefreshState
 * turns them into one state, tints the target graphic and calls OnStateChanged when that state
 * differs from the one shown. Enabled widgets are listed in the UI system, where FindSelectable
 * looks for the next one to select. Clicks and submits share one path, Press in Button and Flip in
 * Toggle. A toggle and its group call each other: the toggle registers and reports turning on, and
 * the group then switches the others off.
 */
using System.Numerics;

namespace Kez.Engine.UI;

public enum SelectionTransition { None, ColorTint }

/// <summary>Tints of a selectable's target graphic by state.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// None does more than stop moves away from a widget: the automatic search skips it as a target,
/// and pressing it does not select it.
/// </summary>
public enum NavigationMode { None, Automatic, Explicit }

/// <summary>How the keyboard or gamepad moves the selection away from a widget.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;
    /// <summary>
    /// A plain default value would have mode None, the enum's zero, so new widgets start from this
    /// one.
    /// </summary>
    public static Navigation Default => new() { Mode = NavigationMode.Automatic };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of widgets the player interacts with: interactable flag, tint states of a target graphic, and
/// keyboard/gamepad selection (<see cref="Select"/>, moving to the nearest selectable in a direction).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    bool interactable = true;
    bool hovered, pressed, selected;
    /// <summary>
    /// Not a real state, so the first RefreshState applies its tint whatever the state is.
    /// </summary>
    SelectionState shownState = (SelectionState)(-1);

    public SelectionTransition Transition = SelectionTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    public Navigation Navigation = Navigation.Default;

    /// <summary>The graphic that shows the state tints (usually the widget's background image).</summary>
    public Graphic? TargetGraphic;

    public bool Interactable
    {
        get => interactable;
        // The flag is written before the selection is dropped, so a refresh caused by losing it
        // already sees the widget as disabled.
        set { if (interactable != value) { interactable = value; if (!value && selected) UiSystem.Of(Runtime).EventSystem.SetSelected(null); RefreshState(true); } }
    }

    /// <summary>
    /// Reading this adds the component when it is missing.
    /// </summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;
    public bool IsSelected => selected;

    /// <summary>Interactable, and no canvas group above it switches interaction off.</summary>
    public bool IsInteractable()
    {
        // Walks from the widget's own object to the root. Disabled groups are skipped, and a group
        // that ignores its parents ends the walk after its own flag was checked, so an enabled
        // panel of that kind works inside a blocked one.
        if (!interactable) return false;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>
    /// The order decides when several flags hold: a widget that is selected, hovered and pressed
    /// shows Pressed, then Highlighted after release, and Selected once the pointer leaves.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : selected ? SelectionState.Selected : SelectionState.Normal;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
        // A graphic already assigned is kept. Subclasses that override Awake must call this one to
        // get the default.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UiSystem.Of(Runtime).AddSelectable(this);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        UiSystem.Of(Runtime).RemoveSelectable(this);
        // Without this, a widget hidden under the pointer could come back highlighted or pressed.
        hovered = pressed = false;
        if (selected) UiSystem.Of(Runtime).EventSystem.SetSelected(null);
        RefreshState(true);
    }

    /// <summary>Makes this the selected widget of the event system.</summary>
    public void Select()
    {
        // An inactive widget is not in the UI system's list and must not take the selection.
        if (!IsActiveAndEnabled) return;
        UiSystem.Of(Runtime).EventSystem.SetSelected(SceneObject);
    }

    internal void RefreshState(bool instant = false)
    {
        // The state is worked out only when this is called, so a change in a canvas group above
        // shows at the next refresh.
        var st = CurrentState;
        if (st == shownState) return;
        shownState = st;
        // Without a tint to show, subclasses still hear of the change.
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is null) { OnStateChanged(st); return; }
        var c = st switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Selected => Colors.Selected,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        } * Colors.ColorMultiplier;
        // Enabling, disabling and the interactable switch ask for no fade; pointer and selection
        // events use the fade time.
        TargetGraphic.CrossFadeColor(c, instant ? 0 : Colors.FadeDuration);
        OnStateChanged(st);
    }

    /// <summary>
    /// Runs only when the shown state really changes, after the tint was started.
    /// </summary>
    protected virtual void OnStateChanged(SelectionState state) { }

    /// <summary>
    /// An override must call the base method, or the flag and the tint no longer follow the
    /// pointer.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; RefreshState(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; RefreshState(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != Kez.Engine.Input.MouseButton.Left) return;
        if (IsInteractable() && Navigation.Mode != NavigationMode.None) Select();
        // Set even when the widget is not interactable; CurrentState ranks Disabled first, so the
        // press does not show.
        pressed = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != Kez.Engine.Input.MouseButton.Left) return;
        pressed = false;
        RefreshState();
    }

    public virtual void OnSelect() { selected = true; RefreshState(); }
    public virtual void OnDeselect() { selected = false; RefreshState(); }

    public virtual void OnMove(MoveDirection direction)
    {
        // With no target the selection stays where it is.
        var next = FindSelectable(direction);
        if (next is not null) next.Select();
    }

    /// <summary>The selectable to move to: the explicit one, or the nearest in that direction among the interactable ones shown.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        if (Navigation.Mode == NavigationMode.None) return null;
        // An explicit target is returned unchecked, even if it is not interactable; an empty
        // direction gives null and does not fall back to the search.
        if (Navigation.Mode == NavigationMode.Explicit)
            return direction switch
            {
                MoveDirection.Up => Navigation.SelectOnUp, MoveDirection.Down => Navigation.SelectOnDown,
                MoveDirection.Left => Navigation.SelectOnLeft, MoveDirection.Right => Navigation.SelectOnRight, _ => null,
            };
        // Up is positive Y because the centres come from WorldRect, whose Y axis points up.
        var dir = direction switch
        {
            MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return null;
        var from = RectTransform.WorldRect.Center;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        var all = UiSystem.Of(Runtime).Selectables;
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var to = s.RectTransform.WorldRect.Center - from;
            var along = Vector2.Dot(to, dir);
            // Drops targets behind or level with this one, so a move to the right cannot pick a
            // widget straight above.
            if (along <= 0.5f) continue;
            // Prefer targets straight ahead: sideways distance counts more than distance along.
            var side = MathF.Abs(to.X * dir.Y - to.Y * dir.X);
            // Moving right, a target at (100, 0) scores 100 and one at (60, 30) scores 60 + 2 * 30
            // = 120, so the farther but straight one wins.
            var score = along + side * 2f;
            // On a tie the one earlier in the list stays.
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>A pressable widget: runs its click listeners when clicked, submitted, or by <see cref="Press"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    protected override void Awake()
    {
        base.Awake();
        onClick.Owner = this;
    }

    UiEvent onClick = new();
    public UiEvent OnClick => onClick;

    /// <summary>Clicks from code: runs the listeners when the button is active and interactable.</summary>
    public void Press()
    {
        // Clicks and submits come through here as well, so this one check covers them all.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke(Log);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Kez.Engine.Input.MouseButton.Left) return;
        Press();
    }

    public void OnSubmit() => Press();

    /// <summary>
    /// Replaces the event object, so a reference to OnClick taken before cloning does not lead to
    /// the clone's event.
    /// </summary>
    protected override void OnCloned(CloneMap map) => onClick = onClick.CloneFor(map);
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on. The change event fires also when code sets <see cref="IsOn"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    protected override void Awake()
    {
        base.Awake();
        onValueChanged.Owner = this;
    }

    bool isOn = true;
    ToggleGroup? group;
    UiEvent<bool> onValueChanged = new();

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic;

    public UiEvent<bool> OnValueChanged => onValueChanged;

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>
    /// The group gets the same wish for silence, so toggles it switches off do not run their
    /// handlers either.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            // Registers before reporting, because the group lets another toggle go off only if it
            // finds a second one on in its list. An inactive toggle does both later in OnEnable.
            if (group is not null && IsActiveAndEnabled) group.Register(this);
            if (group is not null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // Keeps the last toggle of a group on unless the group allows none. An inactive toggle is
        // not in the group's list and may go off freely.
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        // Must come before the group is told: switching the others off asks IsOnlyOn, which has to
        // see this one on already.
        isOn = value;
        ShowGraphic();
        // The others go off first, so their handlers run before this toggle's own and its
        // listeners find the group settled.
        if (value && group is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value, Log);
    }

    void ShowGraphic()
    {
        // A mark on another object is hidden with its whole object. On the toggle's own object
        // only the graphic is switched, since deactivating the object would disable the toggle as
        // well.
        if (Graphic is not null && Graphic.SceneObject != SceneObject) Graphic.SceneObject.SetActive(isOn);
        else if (Graphic is not null) Graphic.Enabled = isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A toggle that comes back on wins: if A is on and B is enabled while on, A goes off.
        if (group is not null) { group.Register(this); if (isOn) group.NotifyToggleOn(this); }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The value is kept, but the group no longer counts this toggle until it is enabled again.
        group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Kez.Engine.Input.MouseButton.Left) return;
        Flip();
    }

    public void OnSubmit() => Flip();

    void Flip()
    {
        // Guards the player's input only; code can still set IsOn on a widget that is not
        // interactable.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected override void OnCloned(CloneMap map) => onValueChanged = onValueChanged.CloneFor(map);
}

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off (their handlers run).</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>
    /// Toggles enter when enabled and leave when disabled, so the at-most-one rule covers the
    /// active ones.
    /// </summary>
    List<Toggle> toggles = new();
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>
    /// Enabling and assigning the group may both register a toggle; the check keeps it in the list
    /// once.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        // Looks at the others only; Set calls this for a toggle it knows to be on.
        foreach (var o in toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public Toggle? ActiveToggle()
    {
        // Takes the first one on in order of registration, or null when all are off.
        foreach (var t in toggles) if (t.IsOn) return t;
        return null;
    }

    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Goes by index because handlers run inside the loop and may change the list, which would
        // make a foreach throw. Switching off does not report back to the group, so this does not
        // recurse.
        for (var i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        // Otherwise Set would refuse to switch off the last toggle that is on. Handlers run while
        // this is true, and the group's own setting is put back afterwards.
        AllowSwitchOff = true;
        for (var i = 0; i < toggles.Count; i++) toggles[i].IsOn = false;
        AllowSwitchOff = allow;
    }
}
