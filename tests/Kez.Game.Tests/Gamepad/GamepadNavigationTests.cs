/*
 * Drives SelectManager with simulated gamepad buttons over small canvases built for each test.
 * Widgets carry a SelectController that registers with the manager during a host step and receives
 * a key, so each test steps once before its first press. Moves, presses and slider steps are then
 * read back from the manager and the widgets. The last tests cover PathLayerTable, which supplies
 * the layers that decide which widgets a move may reach.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Tests.UI;
using Kez.Engine.UI;
using Kez.Game.Gamepad;

namespace Kez.Game.Tests.Gamepad;

/// <summary>Menus driven with the gamepad alone: d-pad moves in the top layer, A presses, X and B step sliders.</summary>
public sealed class GamepadNavigationTests : UiTest
{
    readonly SelectManager manager;
    readonly SceneObject arrow;

    /// <summary>
    /// Builds the arrow the manager copies onto the selected widget. The hint must be its first
    /// child, since the tests read it with GetChild(0). The template is switched off so that it
    /// does not show itself.
    /// </summary>
    public GamepadNavigationTests()
    {
        arrow = Rt.CreateObject("Arrow");
        arrow.AddComponent<RectTransform>();
        var hint = arrow.CreateChild("Hint");
        hint.AddComponent<RectTransform>();
        hint.AddComponent<Text>();
        hint.SetActive(false);
        arrow.SetActive(false);
        manager = Rt.CreateObject("Navigator").AddComponent<SelectManager>();
        manager.ArrowTemplate = arrow;
    }

    /// <summary>
    /// Puts a panel of 1000 by 500 on a canvas of its own; the two names form the path, such as
    /// /Menu/Panel, by which the layer table finds it.
    /// </summary>
    SceneObject Panel(string canvas, string panel, int sortOrder = 0)
    {
        var c = NewCanvas(sortOrder, canvas);
        return Widget(c, panel, new Vector2(1000, 500)).SceneObject;
    }

    /// <summary>
    /// The button has no key yet when this returns; it gets one in the next step.
    /// </summary>
    Button AddButton(SceneObject parent, string name, float x, float y, Action? click = null)
    {
        var b = UiFactory.Button(parent, name, name, new Vector2(40, 20), new Vector2(x, y), click);
        b.SceneObject.AddComponent<SelectController>().Install(manager);
        return b;
    }

    /// <summary>
    /// The second step lets the manager see the release, without which the next Tap of the same
    /// button would not be a new press.
    /// </summary>
    void Tap(GamepadButton button)
    {
        Host.Input.SetGamepadButton(button, true);
        Host.Step();
        Host.Input.SetGamepadButton(button, false);
        Host.Step();
    }

    string? SelectedName => manager.Selected?.Name;

    [Fact]
    public void Right_walks_a_row_and_stays_on_the_last()
    {
        var row = Panel("Menu", "Row");
        AddButton(row, "B0", 0, 0);
        AddButton(row, "B100", 100, 0);
        AddButton(row, "B300", 300, 0);
        Host.Step();
        // The fallback of -1 shows that the 0 was really written. The first press turns it to 1.
        Assert.Equal(0, Rt.Settings.GetInt(SelectManager.ActiveGamepadKey, -1));
        // With nothing selected the first press only picks a widget and does not move on from it.
        Tap(GamepadButton.DpadRight);
        Assert.Equal("B0", SelectedName);
        Assert.Equal(1, Rt.Settings.GetInt(SelectManager.ActiveGamepadKey, -1));
        Assert.NotNull(manager.Selected!.Find(SelectManager.ArrowName));
        Tap(GamepadButton.DpadRight);
        Assert.Equal("B100", SelectedName);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("B300", SelectedName);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("B300", SelectedName);
        Tap(GamepadButton.DpadLeft);
        Assert.Equal("B100", SelectedName);
    }

    [Fact]
    public void A_holds_press_clicks_once_and_the_next_move_starts_from_there()
    {
        var row = Panel("Menu", "Row");
        var clicks = 0;
        AddButton(row, "Left", -200, 0);
        AddButton(row, "Middle", 0, 0, () => clicks++);
        AddButton(row, "Right", 200, 0);
        Host.Step();
        Tap(GamepadButton.DpadRight);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("Middle", SelectedName);
        var middle = manager.Selected!;
        Tap(GamepadButton.FaceDown);
        Assert.Equal(1, clicks);
        // Key 0 means no selection. The press also takes the arrow away, but the place is
        // remembered: the next Right goes to the neighbour of Middle instead of starting again at
        // Left.
        Assert.Equal(0, manager.SelectedKey);
        Assert.Null(middle.Find(SelectManager.ArrowName));
        Tap(GamepadButton.DpadRight);
        Assert.Equal("Right", SelectedName);
    }

    [Fact]
    public void A_popup_on_a_higher_layer_traps_moves_until_hidden()
    {
        manager.LoadLayers(new Dictionary<string, int> { ["/Menu/Panel"] = 1, ["/Popup/Dialog"] = 5 });
        var menu = Panel("Menu", "Panel");
        AddButton(menu, "MenuLeft", -300, 0);
        AddButton(menu, "MenuRight", 300, 0);
        var popupPanel = Panel("Popup", "Dialog", 10);
        AddButton(popupPanel, "Ok", -50, 0);
        AddButton(popupPanel, "Cancel", 50, 0);
        Host.Step();
        // Keys follow the order of creation, so 3 is Ok, the popup's first button.
        Assert.Equal(5, manager.LayerOf(3));
        Tap(GamepadButton.DpadRight);
        Assert.Equal("Ok", SelectedName);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("Cancel", SelectedName);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("Cancel", SelectedName);
        Tap(GamepadButton.DpadLeft);
        // The second press must not leave for MenuLeft at -300, because the popup's layer 5 lies
        // above the menu's 1.
        Tap(GamepadButton.DpadLeft);
        Assert.Equal("Ok", SelectedName);
        // Hides the whole popup canvas, which frees the menu's layer. Ok stood at -50, and to the
        // right of that the menu has only MenuRight at 300.
        popupPanel.Parent!.SetActive(false);
        Tap(GamepadButton.DpadRight);
        Assert.Equal("MenuRight", SelectedName);
    }

    /// <summary>
    /// The step is a round number and not simply a tenth of the range: 250 gives 10, not 25, and
    /// 700 gives 50.
    /// </summary>
    [Theory]
    [InlineData(1000f, 100)]
    [InlineData(250f, 10)]
    [InlineData(60f, 5)]
    [InlineData(30f, 1)]
    [InlineData(700f, 50)]
    [InlineData(5000f, 500)]
    public void Slider_steps_follow_the_range(float max, int step) => Assert.Equal(step, SelectManager.StepFor(max));

    [Fact]
    public void X_and_B_step_a_pressed_slider_within_its_range_until_the_next_move()
    {
        var panel = Panel("Menu", "Options");
        var slider = UiFactory.Slider(panel, "Volume", new Vector2(200, 20), Vector2.Zero, 0, 250, 245, wholeNumbers: true);
        slider.SceneObject.AddComponent<SelectController>().Install(manager);
        Host.Step();
        Tap(GamepadButton.DpadUp);
        Assert.Equal("Volume", SelectedName);
        // Pressing a slider keeps it selected and marks it as the one being adjusted, whereas a
        // pressed button loses the selection.
        Tap(GamepadButton.FaceDown);
        Assert.Equal(10, manager.SliderStep);
        Assert.Equal(manager.SelectedKey, manager.AdjustingSliderKey);
        var hint = manager.Selected!.Find(SelectManager.ArrowName)!.GetChild(0);
        Assert.Equal(SelectManager.SliderHint, hint.GetComponent<Text>()!.Value);
        // 245 plus 10 would be 255, so the value stops at 250; two steps back then give 230.
        Tap(GamepadButton.FaceRight);
        Assert.Equal(250f, slider.Value);
        Tap(GamepadButton.FaceLeft);
        Tap(GamepadButton.FaceLeft);
        Assert.Equal(230f, slider.Value);
        // There is no other widget to go to, yet the move ends the adjusting. Key 0 stands for no
        // slider, so the X that follows changes nothing.
        Tap(GamepadButton.DpadUp);
        Assert.Equal(0, manager.AdjustingSliderKey);
        Tap(GamepadButton.FaceLeft);
        Assert.Equal(230f, slider.Value);
    }

    [Fact]
    public void A_focuses_a_dropdown_and_a_second_A_opens_its_list()
    {
        var panel = Panel("Menu", "Options");
        var dropdown = UiFactory.Dropdown(panel, "Quality", new Vector2(200, 30), ["low", "high"]);
        dropdown.SceneObject.AddComponent<SelectController>().Install(manager);
        Host.Step();
        Tap(GamepadButton.DpadUp);
        Assert.Equal(SelectManager.DropdownHint, manager.Selected!.Find(SelectManager.ArrowName)!.GetChild(0).GetComponent<Text>()!.Value);
        // The first A only takes the dropdown into focus; the list must stay shut until the
        // second.
        Tap(GamepadButton.FaceDown);
        Assert.False(dropdown.IsExpanded);
        Tap(GamepadButton.FaceDown);
        Assert.True(dropdown.IsExpanded);
    }

    [Fact]
    public void A_destroyed_widgets_key_goes_to_the_next_that_registers()
    {
        var row = Panel("Menu", "Row");
        AddButton(row, "One", 0, 0);
        var two = AddButton(row, "Two", 100, 0);
        AddButton(row, "Three", 200, 0);
        Host.Step();
        Assert.Equal(3, manager.Count);
        two.SceneObject.Destroy();
        // The key is given back once the destruction has been processed, before Four registers.
        Host.Step();
        var four = AddButton(row, "Four", 300, 0);
        Host.Step();
        // Four fills the gap at 2. With 1 to 3 taken again, Five gets the next new key, 4.
        Assert.Equal(2, four.GetComponent<SelectController>()!.Key);
        Assert.Equal(3, manager.Count);
        var five = AddButton(row, "Five", 400, 0);
        Host.Step();
        Assert.Equal(4, five.GetComponent<SelectController>()!.Key);
    }

    [Fact]
    public void Layers_come_from_the_table_else_from_sibling_indices()
    {
        var a = Panel("Menu", "Panel");
        var b = Panel("Other", "Inner");
        var first = AddButton(a, "X", 0, 0);
        var second = AddButton(b, "Y", 0, 0);
        // A bare rectangle has nothing to press, so its controller never gets a key and stays at
        // 0.
        var plain = UiFactory.Rect(a, "Plain", new Vector2(10, 10)).SceneObject.AddComponent<SelectController>();
        plain.Install(manager);
        var zero = AddButton(b, "Z", 0, 0);
        // Set before the step, because the layer is worked out at registration. The same holds for
        // the table loaded below.
        zero.GetComponent<SelectController>()!.LayerZero = true;
        manager.LoadLayers(new Dictionary<string, int> { ["/Menu/Panel"] = 7 });
        Host.Step();
        Assert.Equal(7, manager.LayerOf(first.GetComponent<SelectController>()!.Key));
        var canvasIndex = b.Parent!.SiblingIndex;
        // Without a table entry the canvas's sibling index counts thousands and the panel's index
        // is added, so canvas 2 with panel 1 would give 2001.
        Assert.Equal(canvasIndex * 1000 + b.SiblingIndex, manager.LayerOf(second.GetComponent<SelectController>()!.Key));
        Assert.Equal(0, plain.Key);
        Assert.Equal(0, manager.LayerOf(zero.GetComponent<SelectController>()!.Key));
    }

    [Fact]
    public void Triggers_scroll_the_last_visible_scrollbar()
    {
        var panel = Panel("Menu", "List");
        var bar = UiFactory.Scrollbar(panel, "Bar", new Vector2(20, 200), vertical: true);
        bar.SceneObject.AddComponent<SelectController>().Install(manager);
        Host.Step();
        bar.Value = 0.5f;
        // A trigger moves the bar by 0.2 without anything being selected: right lowers 0.5 to 0.3,
        // and three times left raises it to 0.9. A fourth would pass the end and stops at 1.
        Tap(GamepadButton.RightTrigger);
        Assert.Equal(0.3f, bar.Value, 3);
        Tap(GamepadButton.LeftTrigger);
        Tap(GamepadButton.LeftTrigger);
        Tap(GamepadButton.LeftTrigger);
        Assert.Equal(0.9f, bar.Value, 3);
        Tap(GamepadButton.LeftTrigger);
        Assert.Equal(1f, bar.Value, 3);
    }

    /// <summary>
    /// In turn: a path given twice, a missing path, an index that is no number, an unclosed root
    /// and a document type declaration. One bad line discards the whole table, even the valid line
    /// before it.
    /// </summary>
    [Theory]
    [InlineData("<r><line path=\"/a/b\" index=\"1\"/><line path=\"/a/b\" index=\"2\"/></r>")]
    [InlineData("<r><line index=\"1\"/></r>")]
    [InlineData("<r><line path=\"/a\" index=\"one\"/></r>")]
    [InlineData("<r><line path=\"/a\" index=\"1\">")]
    [InlineData("<!DOCTYPE r [<!ENTITY e \"x\">]><r><line path=\"/a\" index=\"1\"/></r>")]
    public void A_bad_table_gives_no_layers_and_a_warning(string xml)
    {
        Assert.Empty(PathLayerTable.Parse(xml, "path_indexes_test", Rt.Log));
        Assert.True(Logged(LogLevel.Warning, "path_indexes_test"));
    }

    [Fact]
    public void A_good_table_reads_every_line_at_any_depth()
    {
        // The second line sits inside a group element and must be found as well.
        var t = PathLayerTable.Parse("<r><line path=\"/Canvas/Login\" index=\"2\"/><g><line path=\"/Popup\" index=\"9\"/></g></r>", "t", Rt.Log);
        Assert.Equal(new Dictionary<string, int> { ["/Canvas/Login"] = 2, ["/Popup"] = 9 }, t);
    }

    [Fact]
    public void The_world_scenes_table_reads_cleanly()
    {
        Assert.NotEmpty(PathLayerTable.LoadForScene("l1", Rt.Log));
        // A warning would mean that the scene's own table was rejected, so both checks are needed
        // to show that it was read.
        Assert.False(Logged(LogLevel.Warning, "Navigation layers"));
    }
}
