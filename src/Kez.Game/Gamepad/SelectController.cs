using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Gamepad;

/// <summary>
/// Registers its widget (a button, event trigger, input field, toggle, slider, dropdown or scrollbar) with the
/// navigator it is handed (<see cref="SelectManager"/>) when the widget first becomes active; any other object does nothing.
/// </summary>
public sealed class SelectController : Component
{
    /// <summary>Puts the widget on layer 0 without the table lookup.</summary>
    public bool LayerZero { get; set; }

    /// <summary>The key it was registered under (0 when it did not register).</summary>
    public int Key { get; private set; }

    SelectManager? navigator;

    /// <summary>The navigator the widget registers with when it first becomes active.</summary>
    public void Install(SelectManager navigator) => this.navigator = navigator;

    protected override void Start()
    {
        if (navigator is not null) RegisterWith(navigator);
    }

    /// <summary>Registers the widget once (a second call does nothing).</summary>
    public void RegisterWith(SelectManager manager)
    {
        navigator = manager;
        if (Key != 0 || !IsSelectable(SceneObject)) return;
        var layer = LayerZero ? 0 : manager.LayerFor(SceneObject);
        Key = manager.Register(SceneObject, layer);
    }

    public static bool IsSelectable(SceneObject o) =>
        o.GetComponent<Button>() is not null || IsClickTarget(o) || o.GetComponent<InputField>() is not null ||
        o.GetComponent<Toggle>() is not null || o.GetComponent<Slider>() is not null || o.GetComponent<Dropdown>() is not null ||
        o.GetComponent<Scrollbar>() is not null;

    /// <summary>
    /// An event trigger: an object that takes pointer clicks through a component of its own rather than a widget
    /// (an <see cref="EventTrigger"/>, an inventory or chest slot, a chat link). A gets to it as a click.
    /// </summary>
    public static bool IsClickTarget(SceneObject o)
    {
        foreach (var c in o.Components)
            if (IsClickHandler(c)) return true;
        return false;
    }

    public static bool IsClickHandler(Component c) => c is IPointerClickHandler && c is not Selectable;
}
