using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.UI;

namespace Kez.Game.Gamepad;

/// <summary>
/// Drives the interface with a gamepad. Every selectable widget registers with a layer (see
/// <see cref="SelectController"/>); the d-pad moves the selection arrow to the nearest widget in the pressed
/// direction among the widgets of the topmost visible layer (so an open popup above the menus keeps the
/// selection to itself), A presses the selected widget, the triggers scroll the visible scroll bar and X and
/// B step a slider. In the world scene the bumpers and B reach the action bar.
/// A runtime service of its scene; while it lives the event system leaves the gamepad to it.
/// </summary>
public sealed class SelectManager : Component
{
    public const string ActiveGamepadKey = "activeGamepad", ArrowName = "SelectManagerArrow";
    public const string SliderHint = "<- (X), (B) ->", PressHint = "(A)", DropdownHint = "(A)+(A)";
    public const float StartDistance = 100000f, ScrollStep = 0.2f;
    public static readonly Vector2 ArrowOffset = new(10, -20);

    /// <summary>The scene whose layer table is read (the active scene when empty).</summary>
    public string SceneName { get; set; } = "";
    /// <summary>The selection arrow; its first child, if any, holds a hint text.</summary>
    public SceneObject? ArrowTemplate { get; set; }
    /// <summary>Shown from the first d-pad press on.</summary>
    public List<SceneObject> GamepadOnlyObjects { get; } = new();

    readonly Dictionary<string, int> pathLayers = new(StringComparer.Ordinal);
    readonly Dictionary<int, SceneObject> elements = new();
    readonly List<int> keyOrder = new();
    readonly Dictionary<int, int> elementLayers = new();
    readonly List<int> candidateKeys = new();
    readonly List<Vector3> candidatePositions = new();
    Vector3 currentPosition;
    int selectedKey, adjustingSliderKey, sliderStep;
    float sliderMin, sliderMax;
    bool dpadHeld, textFocus;

    // The world scene's action bar, which the login scene has not.
    (Character.ICharacter Character, Inventory.IItemUse Use, Hud.IHud Hud)? worldActions;

    /// <summary>Hands the navigator the world's action bar: the character's item button, the item use and the HUD's pick-up.</summary>
    public void InstallWorldActions(Character.ICharacter character, Inventory.IItemUse use, Hud.IHud hud) => worldActions = (character, use, hud);

    public int SelectedKey => selectedKey;
    public SceneObject? Selected => elements.TryGetValue(selectedKey, out var o) && SceneObject.IsAlive(o) ? o : null;
    public int AdjustingSliderKey => adjustingSliderKey;
    public int SliderStep => sliderStep;
    public Vector3 CurrentPosition => currentPosition;
    public int Count => elements.Count;
    public IReadOnlyDictionary<string, int> PathLayers => pathLayers;
    public SceneObject? Element(int key) => elements.GetValueOrDefault(key);
    public int LayerOf(int key) => elementLayers.GetValueOrDefault(key);
    public int KeyOf(SceneObject o) { foreach (var (k, v) in elements) if (v == o) return k; return 0; }

    protected override void Awake()
    {
        var scene = SceneName.Length > 0 ? SceneName : Runtime.Scenes.ActiveScene;
        LoadLayers(PathLayerTable.LoadForScene(scene, Log));
    }

    /// <summary>Replaces the layer table (the scene's resource is read at creation).</summary>
    public void LoadLayers(IReadOnlyDictionary<string, int> table)
    {
        pathLayers.Clear();
        foreach (var (k, v) in table) pathLayers[k] = v;
    }

    protected override void Start()
    {
        Runtime.Settings.SetInt(ActiveGamepadKey, 0);
        UiSystem.Of(Runtime).EventSystem.GamepadNavigation = false;
    }

    // The event system takes the gamepad back, unless a newer navigator has replaced this one meanwhile.
    protected override void OnDestroy()
    {
        if (Runtime.RemoveService(this)) UiSystem.Of(Runtime).EventSystem.GamepadNavigation = true;
    }

    // ---- Frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        var input = Runtime.Input;
        var dx = Axis(input, GamepadButton.DpadLeft, GamepadButton.DpadRight);
        var dy = Axis(input, GamepadButton.DpadDown, GamepadButton.DpadUp);
        if (dx == 0 && dy == 0) dpadHeld = false;
        else if (!dpadHeld)
        {
            dpadHeld = true;
            adjustingSliderKey = 0;
            Move(dx, dy);
        }
        if (input.IsButtonPressed(GamepadButton.FaceDown)) Press();
        if (input.IsButtonPressed(GamepadButton.LeftTrigger)) StartTask(Scroll(up: true));
        if (input.IsButtonPressed(GamepadButton.RightTrigger)) StartTask(Scroll(up: false));
        if (adjustingSliderKey > 0 && Selected?.GetComponent<Slider>() is { } slider)
        {
            if (input.IsButtonPressed(GamepadButton.FaceLeft)) StepSlider(slider, -sliderStep);
            if (input.IsButtonPressed(GamepadButton.FaceRight)) StepSlider(slider, sliderStep);
        }
        // The world's action bar: B picks up, the bumpers use the skill and the item button.
        if (worldActions is { } world)
        {
            if (input.IsButtonPressed(GamepadButton.FaceRight)) world.Hud.PressTakeItem();
            if (input.IsButtonPressed(GamepadButton.LeftBumper)) world.Use.UseSkillButton(1);
            if (input.IsButtonPressed(GamepadButton.RightBumper) && world.Character.Record.ItemButtonItemId > 0) world.Use.UseItemButton(1);
        }
    }

    static int Axis(InputState input, GamepadButton negative, GamepadButton positive) =>
        (input.IsButtonDown(positive) ? 1 : 0) - (input.IsButtonDown(negative) ? 1 : 0);

    void StepSlider(Slider slider, int step) =>
        slider.Value = Math.Clamp(slider.Value + step, slider.MinValue, slider.MaxValue);

    // ---- Registration ----------------------------------------------------------------------

    /// <summary>Registers a widget under the first key whose widget is gone, else the next number; returns the key.</summary>
    public int Register(SceneObject element, int layer)
    {
        var count = elements.Count;
        foreach (var k in keyOrder)
        {
            if (SceneObject.IsAlive(elements[k])) continue;
            elements[k] = element;
            elementLayers[k] = layer;
            return k;
        }
        var key = count + 1;
        elements[key] = element;
        keyOrder.Add(key);
        elementLayers[key] = layer;
        return key;
    }

    /// <summary>
    /// Gives every selectable widget of the canvases that has no <see cref="SelectController"/> yet one, and
    /// registers it at once; windows and pages built after the scene then take part from the next press on.
    /// </summary>
    public void AttachControllers()
    {
        foreach (var canvas in UiSystem.Of(Runtime).Canvases)
            if (SceneObject.IsAlive(canvas.SceneObject)) Attach(canvas.SceneObject);
    }

    void Attach(SceneObject o)
    {
        if (o.Name == ArrowName) return;
        if (SelectController.IsSelectable(o) && o.GetComponent<SelectController>() is null)
            o.AddComponent<SelectController>().RegisterWith(this);
        for (var i = 0; i < o.ChildCount; i++) Attach(o.GetChild(i));
    }

    /// <summary>The layer of a widget: the table's for its first two ancestors' names, else by sibling indices.</summary>
    public int LayerFor(SceneObject element)
    {
        var top = element;
        SceneObject? below = null;
        while (top.Parent is { } p) { below = top; top = p; }
        var key = "/" + top.Name + (below is null ? "" : "/" + below.Name);
        if (pathLayers.TryGetValue(key, out var layer)) return layer;
        return top.SiblingIndex * 1000 + (below?.SiblingIndex ?? 0);
    }

    // ---- Moving ------------------------------------------------------------------------------

    public void Move(int dx, int dy)
    {
        var events = UiSystem.Of(Runtime).EventSystem;
        if (textFocus)
        {
            textFocus = false;
            events.FocusedInput?.DeactivateInputField();
            events.SetSelected(null);
        }
        if (Runtime.Settings.GetInt(ActiveGamepadKey, 0) == 0)
        {
            Runtime.Settings.SetInt(ActiveGamepadKey, 1);
            foreach (var o in GamepadOnlyObjects) if (SceneObject.IsAlive(o)) o.SetActive(true);
        }
        RemoveArrow();
        AttachControllers();

        var top = 0;
        for (var k = 1; k <= elements.Count; k++)
            if (IsShown(k)) top = Math.Max(top, elementLayers[k]);
        candidateKeys.Clear();
        candidatePositions.Clear();
        for (var k = 1; k <= elements.Count; k++)
        {
            if (!IsShown(k) || elementLayers[k] != top) continue;
            candidateKeys.Add(k);
            candidatePositions.Add(PositionOf(elements[k]));
        }

        var best = -1;
        var bestDistance = StartDistance;
        for (var i = 0; i < candidateKeys.Count; i++)
        {
            var p = candidatePositions[i];
            if (p == currentPosition) continue;
            if (dx > 0 && !(p.X > currentPosition.X)) continue;
            if (dx < 0 && !(p.X < currentPosition.X)) continue;
            if (dy > 0 && !(p.Y > currentPosition.Y)) continue;
            if (dy < 0 && !(p.Y < currentPosition.Y)) continue;
            var d = Vector3.Distance(p, currentPosition);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best < 0)
        {
            bestDistance = StartDistance;
            for (var i = 0; i < candidateKeys.Count; i++)
            {
                var d = Vector3.Distance(candidatePositions[i], currentPosition);
                if (d < bestDistance) { bestDistance = d; best = i; }
            }
        }
        if (best >= 0)
        {
            currentPosition = candidatePositions[best];
            selectedKey = candidateKeys[best];
        }
        PlaceArrow();
    }

    bool IsShown(int key) => elements.TryGetValue(key, out var o) && SceneObject.IsAlive(o) && o.ActiveInHierarchy;

    static Vector3 PositionOf(SceneObject o) =>
        o.GetComponent<RectTransform>() is { } rect ? rect.Position : o.Transform.Position;

    // ---- Pressing ----------------------------------------------------------------------------

    public void Press()
    {
        var events = UiSystem.Of(Runtime).EventSystem;
        // The second A of "(A)+(A)": a dropdown that took the focus opens (or closes) its list.
        if (textFocus && events.CurrentSelected?.GetComponent<Dropdown>() is { } focused)
        {
            focused.OnSubmit();
            return;
        }
        if (Selected is not { } o) return;
        o.GetComponent<Button>()?.Press();
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (SelectController.IsClickHandler(components[i])) ((IPointerClickHandler)components[i]).OnPointerClick(events.Mouse);
        var input = o.GetComponent<InputField>();
        var dropdown = o.GetComponent<Dropdown>();
        if (input is not null || dropdown is not null)
        {
            events.SetSelected(o);
            input?.ActivateInputField();
            textFocus = true;
        }
        if (o.GetComponent<Toggle>() is { } toggle) toggle.IsOn = true;

        if (o.GetComponent<Slider>() is not { } slider)
        {
            RemoveArrow();
            selectedKey = 0;
            return;
        }
        adjustingSliderKey = selectedKey;
        sliderMin = slider.MinValue;
        sliderMax = slider.MaxValue;
        sliderStep = StepFor(sliderMax - sliderMin);
        RemoveArrow();
        PlaceArrow();
    }

    /// <summary>A tenth of the range, rounded half to even, then banded: below 5 → 1, 5–9 → 5, 10–49 → 10, 50–99 → 50.</summary>
    public static int StepFor(float range)
    {
        var tenth = (int)Math.Round(range / 10.0, MidpointRounding.ToEven);
        return tenth switch
        {
            < 5 => 1,
            < 10 => 5,
            < 50 => 10,
            < 100 => 50,
            _ => tenth,
        };
    }

    // ---- Arrow ---------------------------------------------------------------------------------

    void RemoveArrow()
    {
        if (Selected?.Find(ArrowName) is { } arrow) arrow.Destroy();
    }

    void PlaceArrow()
    {
        if (Selected is not { } o) return;
        currentPosition = PositionOf(o);
        if (!SceneObject.IsAlive(ArrowTemplate)) return;
        var arrow = Runtime.Instantiate(ArrowTemplate!, o);
        arrow.Name = ArrowName;
        arrow.SetActive(true);
        if (arrow.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = ArrowOffset;
            rect.LocalScale = Vector3.One;
        }
        if (arrow.ChildCount == 0) return;
        var hint = arrow.GetChild(0);
        string? text = null;
        if (o.GetComponent<Slider>() is not null) text = adjustingSliderKey != 0 ? SliderHint : PressHint;
        if (o.GetComponent<Dropdown>() is not null) text = DropdownHint;
        if (text is null) return;
        hint.SetActive(true);
        if (hint.GetComponent<Text>() is { } label) label.Value = text;
    }

    // ---- Scrolling -----------------------------------------------------------------------------

    IEnumerator Scroll(bool up)
    {
        yield return Wait.EndOfFrame;
        Scrollbar? bar = null;
        foreach (var k in keyOrder)
            if (elements[k] is { } o && SceneObject.IsAlive(o) && o.ActiveInHierarchy && o.GetComponent<Scrollbar>() is { } s) bar = s;
        if (bar is not null) bar.Value += up ? ScrollStep : -ScrollStep;
        RemoveArrow();
    }
}
