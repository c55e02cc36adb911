/*
 * Drives input fields, a dropdown, a scroll view, layout groups, button navigation and tweens
 * through simulated frames, then checks the widgets' public state and events. Tests build widgets
 * on a fresh canvas, queue input on Host.Input and call Host.Step so the frame consumes it, since
 * typed text and key presses have no effect until a step runs. Listeners append to local lists, so
 * one assertion covers both how often an event fired and in what order. The last test measures
 * memory instead of behaviour and needs its warm-up frames before the counter is read.
 */
using System.Numerics;
using Kez.Engine.Input;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

public class InputAndListTests : UiTest
{
    /// <summary>
    /// Covers one whole edit: the placeholder shows while the field is empty, typing replaces it,
    /// and clicking another widget takes the focus and reports the final text a single time.
    /// </summary>
    [Fact]
    public void Typing_cyrillic_into_a_focused_field_and_leaving_it_ends_the_edit_once()
    {
        var c = NewCanvas();
        var f = UiFactory.InputField(c.SceneObject, "Login", new Vector2(300, 40), new Vector2(0, 100), "Логин");
        var other = UiFactory.Button(c.SceneObject, "Other", "Другое", new Vector2(100, 40), new Vector2(0, -100));
        var ends = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);
        Host.Step();
        Assert.True(f.Placeholder!.Enabled);

        Click(f.RectTransform);
        Assert.True(f.IsFocused);
        // The text goes from "Иван" to "Ива" after Backspace, then to "Иван_1". A step after each
        // input keeps the order certain, because text and key presses reach the host by different
        // calls.
        Host.Input.Type("Иван");
        Host.Step();
        Host.Input.TapKey(Key.Backspace);
        Host.Step();
        Host.Input.Type("н_1");
        Host.Step();
        Assert.Equal("Иван_1", f.Text);
        Assert.Equal("Иван_1", f.TextComponent!.Value);
        Assert.False(f.Placeholder.Enabled);

        Click(other.RectTransform);
        Assert.False(f.IsFocused);
        // Comparing the whole list proves two things: no event was raised while typing, and losing
        // focus raised exactly one.
        Assert.Equal(new[] { "Иван_1" }, ends);
    }

    [Fact]
    public void Tab_goes_from_the_login_field_to_the_password_field()
    {
        var c = NewCanvas();
        var login = UiFactory.InputField(c.SceneObject, "Login", new Vector2(300, 40), new Vector2(0, 60));
        var pass = UiFactory.InputField(c.SceneObject, "Password", new Vector2(300, 40), new Vector2(0, 0), password: true);
        var ends = new List<string>();
        login.OnEndEdit.AddListener(ends.Add);
        Host.Step();
        Click(login.RectTransform);
        Host.Input.Type("Иван");
        Host.Step();
        // Tab must end the login edit and move the focus within the same step, since the next
        // typed text is expected in the password field. The password text is compared in clear
        // here; masking affects the label and not Text.
        Host.Input.TapKey(Key.Tab);
        Host.Step();
        Host.Input.Type("тайна");
        Host.Step();
        Assert.Equal(new[] { "Иван" }, ends);
        Assert.True(pass.IsFocused);
        Assert.Equal("тайна", pass.Text);

        // Focus follows the event system's selection in both directions: clearing the selection
        // ends the edit, and selecting the field's object starts one without a click.
        Ui.EventSystem.SetSelected(null);
        Assert.False(pass.IsFocused);
        Ui.EventSystem.SetSelected(login.SceneObject);       // as a gamepad navigator gives a field the focus
        Assert.True(login.IsFocused);
    }

    /// <summary>
    /// Both fields report into one list, so the final comparison also shows that Enter in the
    /// multi-line field raised no end event.
    /// </summary>
    [Fact]
    public void Enter_ends_a_single_line_field_and_starts_a_line_in_a_multi_line_one()
    {
        var c = NewCanvas();
        var single = UiFactory.InputField(c.SceneObject, "One", new Vector2(300, 40), new Vector2(0, 100));
        var multi = UiFactory.InputField(c.SceneObject, "Many", new Vector2(300, 100), new Vector2(0, -50));
        // Has to be set before Enter is tapped, because the line type decides whether that key
        // ends the edit or inserts "\n".
        multi.LineType = LineType.MultiLineNewline;
        var ends = new List<string>();
        single.OnEndEdit.AddListener(ends.Add);
        multi.OnEndEdit.AddListener(ends.Add);

        single.ActivateInputField();
        Host.Input.Type("да");
        Host.Step();
        Host.Input.TapKey(Key.Enter);
        Host.Step();
        Assert.False(single.IsFocused);

        multi.ActivateInputField();
        Host.Input.Type("раз");
        Host.Step();
        Host.Input.TapKey(Key.Enter);
        Host.Step();
        Host.Input.Type("два");
        Host.Step();
        Assert.True(multi.IsFocused);
        Assert.Equal("раз\nдва", multi.Text);
        Assert.Equal(2, multi.TextComponent!.LineCount);
        // Escape drops the typed lines: the text is again empty, as it was when the field was
        // activated, and the end event carries that empty string rather than "раз\nдва".
        Host.Input.TapKey(Key.Escape);
        Host.Step();
        Assert.Equal(new[] { "да", "" }, ends);
        Assert.Equal("", multi.Text);
    }

    /// <summary>
    /// Checks that limits and content filters act on the stored text as it is typed, while password
    /// mode changes just what the label shows.
    /// </summary>
    [Fact]
    public void Password_mode_shows_stars_and_limits_and_content_types_filter_typing()
    {
        var c = NewCanvas();
        var f = UiFactory.InputField(c.SceneObject, "Pass", new Vector2(300, 40), password: true);
        // Six letters are typed against a limit of 5, so the last one is dropped: "секрет" becomes
        // "секре", and the label shows five stars, one per stored character.
        f.CharacterLimit = 5;
        f.ActivateInputField();
        Host.Input.Type("секрет");
        Host.Step();
        Assert.Equal("секре", f.Text);
        Assert.Equal("*****", f.TextComponent!.Value);

        var n = UiFactory.InputField(c.SceneObject, "Count", new Vector2(100, 40), new Vector2(0, 100));
        n.ContentType = ContentType.IntegerNumber;
        n.ActivateInputField();
        // Characters are filtered one by one instead of the whole input being refused: "a" and "."
        // are dropped, while the leading minus and the digits stay, giving "-123".
        Host.Input.Type("-1a2.3");
        Host.Step();
        Assert.Equal("-123", n.Text);
    }

    /// <summary>
    /// Checks the caret as an index and as a rectangle. After "ab" it stands at 2, Left moves it to
    /// 1, and the next letter goes in at that index, giving "aЖb".
    /// </summary>
    [Fact]
    public void The_caret_follows_typing_and_arrow_keys()
    {
        var c = NewCanvas();
        var f = UiFactory.InputField(c.SceneObject, "Name", new Vector2(300, 40));
        f.ActivateInputField();
        Host.Input.Type("ab");
        Host.Step();
        Assert.True(f.GetCaretRect(out var end));
        Host.Input.TapKey(Key.Left);
        Host.Step();
        Assert.Equal(1, f.CaretPosition);
        Assert.True(f.GetCaretRect(out var mid));
        Assert.True(mid.X < end.X);
        Host.Input.Type("Ж");
        Host.Step();
        Assert.Equal("aЖb", f.Text);
    }

    /// <summary>
    /// The text is wider than the 120-unit field, so the label must shift its contents left, which
    /// shows as a negative ScrollOffset.X, to keep the caret at the end of the line in view.
    /// </summary>
    [Fact]
    public void A_long_line_slides_so_the_caret_stays_inside_the_field()
    {
        var c = NewCanvas();
        var f = UiFactory.InputField(c.SceneObject, "Chat", new Vector2(120, 36));
        f.ActivateInputField();
        Host.Input.Type("очень длинное сообщение в чат");
        Host.Step();
        var label = f.TextComponent!.RectTransform.Rect;
        Assert.True(f.GetCaretRect(out var caret));
        // The caret's right edge is compared with the label's own rectangle, with 0.01 of slack
        // for float rounding when it sits exactly on the border.
        Assert.InRange(caret.XMax, label.XMin, label.XMax + 0.01f);
        Assert.True(f.TextComponent.ScrollOffset.X < 0);
        // Home puts the caret at index 0, so the line has to slide back completely. A leftover
        // offset would hide the first letters.
        Host.Input.TapKey(Key.Home);
        Host.Step();
        Assert.Equal(0f, f.TextComponent.ScrollOffset.X, 3);
    }

    /// <summary>
    /// Follows the dropdown through opening, choosing, setting from code and dismissing, with one
    /// list recording the change events of the whole run.
    /// </summary>
    [Fact]
    public void Dropdown_opens_a_list_and_a_click_on_an_option_chooses_it()
    {
        var c = NewCanvas();
        var d = UiFactory.Dropdown(c.SceneObject, "Lang", new Vector2(200, 36), new[] { "Русский", "English", "Українська" });
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        Host.Step();
        Assert.Equal("Русский", d.CaptionText!.Value);
        Click(d.RectTransform);
        Assert.True(d.IsExpanded);
        // Items are found by path and numbered from 0, so "Item 2" is the third option,
        // "Українська". The list object exists only while expanded, hence the lookup after the
        // click.
        var item = c.SceneObject.Find("Dropdown List/Content/Item 2")!.GetComponent<RectTransform>()!;
        Host.Step();
        Click(item);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("Українська", d.CaptionText.Value);

        // The second assignment repeats the current value and must raise nothing, so the list
        // holds 2 from the click and a single 1.
        d.Value = 1;
        d.Value = 1;
        Assert.Equal(new[] { 2, 1 }, seen);

        Click(d.RectTransform);
        ClickAt(new Vector2(5, 5));     // a click elsewhere closes the list without choosing
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
    }

    /// <summary>
    /// Normalised position runs from 1 at the top to 0 at the bottom, while the content's
    /// AnchoredPosition.Y grows from 0 as the view moves down. The test checks that code, scrollbar
    /// and wheel agree on that mapping.
    /// </summary>
    [Fact]
    public void Scroll_position_is_normalised_and_follows_the_wheel_and_the_scrollbar()
    {
        var c = NewCanvas();
        var sr = UiFactory.ScrollView(c.SceneObject, "Chat", new Vector2(300, 208));
        // Clamped movement makes the end positions exact, which the last assertion needs after far
        // more wheel turns than the content has room for.
        sr.MovementType = MovementType.Clamped;
        for (var i = 0; i < 20; i++) UiFactory.Label(sr.Content!.SceneObject, "Line" + Numbers.Format(i), "строка", new Vector2(0, 20));
        Host.Step();
        var contentHeight = sr.Content!.Rect.Height;
        var row = sr.Content.SceneObject.Find("Line0")!.GetComponent<Text>()!.PreferredHeight;
        // Twenty rows have 19 gaps of 4 between them plus 8 of padding in total. The row height is
        // read from the label because it depends on the font.
        Assert.Equal(20 * row + 19 * 4 + 8, contentHeight, 1);
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);

        sr.VerticalNormalizedPosition = 0;
        Host.Step();
        var view = sr.Viewport!.Rect.Height;
        // The farthest scroll is the part of the content that does not fit, its height minus the
        // viewport's.
        Assert.Equal(contentHeight - view, sr.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, sr.VerticalScrollbar!.Value, 3);

        sr.VerticalScrollbar.Value = 0.5f;
        Host.Step();
        Assert.Equal(0.5f, sr.VerticalNormalizedPosition, 2);

        // The wheel acts on what is under the pointer, so the mouse must be over the viewport
        // before it turns.
        MouseTo(ScreenCentre(sr.Viewport));
        Host.Input.AddMouseWheel(1);
        Host.Step();
        // Half of the scroll range was set through the scrollbar. One positive notch moves towards
        // the top, so the offset shrinks by ScrollSensitivity.
        Assert.Equal((contentHeight - view) * 0.5f - sr.ScrollSensitivity, sr.Content.AnchoredPosition.Y, 1);
        for (var i = 0; i < 40; i++) { Host.Input.AddMouseWheel(1); Host.Step(); }
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Checks a horizontal group that shares out spare width, then a grid whose height comes from a
    /// fitter, then how the grid closes up when a cell is switched off.
    /// </summary>
    [Fact]
    public void Layout_groups_place_children_and_a_fitter_sizes_the_content()
    {
        var c = NewCanvas();
        var row = Widget(c, "Row", new Vector2(300, 50));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10; h.Padding = new RectOffset(5, 5, 5, 5);
        h.ChildControlWidth = true; h.ChildControlHeight = true;
        var a = Widget(row, "A", Vector2.Zero);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = Widget(row, "B", Vector2.Zero);
        b.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        Host.Step();
        // Free space is shared by the force-expanded children: (290 − 10 − 150) / 2 each.
        RectLayoutTests.AssertRect(new Rect(355, 230, 165, 40), a.ScreenRect);
        // The 300-wide row is centred at 500, so it starts at 350. A begins after the padding at
        // 355 with 100 + 65 = 165, and B begins at 355 + 165 + 10 = 530 with 50 + 65 = 115.
        RectLayoutTests.AssertRect(new Rect(530, 230, 115, 40), b.ScreenRect);

        var grid = Widget(c, "Grid", new Vector2(130, 10), new Vector2(0, 100));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        // Two 60-wide cells and one gap of 10 fill the width of 130 exactly, so five cells take
        // three rows and the height becomes 130.
        g.CellSize = new Vector2(60, 40); g.Spacing = new Vector2(10, 5);
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++) Widget(grid, Numbers.Format(i), Vector2.Zero);
        Host.Step(); Host.Step();
        Assert.Equal(3 * 40 + 2 * 5, grid.Size.Y, 2);
        var third = grid.SceneObject.Find("2")!.GetComponent<RectTransform>()!;
        var gr = grid.ScreenRect;
        // Index 2 is the first cell of the second row: no shift in X, and one cell plus one gap,
        // 40 + 5, down.
        RectLayoutTests.AssertRect(new Rect(gr.X, gr.Y + 45, 60, 40), third.ScreenRect);

        grid.SceneObject.Find("1")!.SetActive(false);
        Host.Step(); Host.Step();
        // With "1" inactive the third cell moves up to the second column, 60 + 10 to the right.
        // The grid's Y is read again because four cells need two rows, so the height falls to 85
        // and the top edge moves; its width, and so gr.X, stays.
        RectLayoutTests.AssertRect(new Rect(gr.X + 70, grid.ScreenRect.Y, 60, 40), third.ScreenRect);
    }

    /// <summary>
    /// Keys are held for one step and released for another, so that the next press counts as new.
    /// Both devices move the same selection, judged by where the buttons lie: B is right of A and D
    /// is below B.
    /// </summary>
    [Fact]
    public void Keyboard_and_gamepad_move_the_selection_and_press_it()
    {
        var c = NewCanvas();
        var clicks = new List<string>();
        var a = UiFactory.Button(c.SceneObject, "A", "A", new Vector2(80, 40), new Vector2(-150, 50), () => clicks.Add("A"));
        var b = UiFactory.Button(c.SceneObject, "B", "B", new Vector2(80, 40), new Vector2(0, 50), () => clicks.Add("B"));
        var d = UiFactory.Button(c.SceneObject, "D", "D", new Vector2(80, 40), new Vector2(0, -50), () => clicks.Add("D"));
        Host.Step();
        var es = Ui.EventSystem;
        Host.Input.SetKey(Key.Right, true); Host.Step(); Host.Input.SetKey(Key.Right, false); Host.Step();
        Assert.Same(a.SceneObject, es.CurrentSelected);      // nothing selected: the top-left one is taken
        Host.Input.SetGamepadButton(GamepadButton.DpadRight, true); Host.Step(); Host.Input.SetGamepadButton(GamepadButton.DpadRight, false); Host.Step();
        Assert.Same(b.SceneObject, es.CurrentSelected);
        Host.Input.SetKey(Key.Down, true); Host.Step(); Host.Input.SetKey(Key.Down, false); Host.Step();
        Assert.Same(d.SceneObject, es.CurrentSelected);
        Host.Input.SetGamepadButton(GamepadButton.FaceDown, true); Host.Step(); Host.Input.SetGamepadButton(GamepadButton.FaceDown, false);
        Host.Input.TapKey(Key.Enter); Host.Step();
        // One press came from the gamepad button and one from Enter, both on the selected D.
        Assert.Equal(new[] { "D", "D" }, clicks);

        // A widget that is switched off must lose the selection, or the next press would go to
        // something the user cannot see.
        d.SceneObject.SetActive(false);
        Host.Step();
        Assert.Null(es.CurrentSelected);
    }

    /// <summary>
    /// Time advances through Host.StepSeconds, so the halfway value can be checked without real
    /// waiting.
    /// </summary>
    [Fact]
    public void Tweens_run_on_the_engine_clock_and_a_new_one_replaces_the_old()
    {
        var c = NewCanvas();
        var img = Widget(c, "Fade", new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        var done = 0;
        UiTween.Fade(img, 0f, 1f, Ease.Linear, () => done++);
        Host.StepSeconds(0.5f);
        Assert.Equal(0.5f, img.Color.A, 1);
        // Replaces the fade that is halfway down. By 0.5 + 0.6 = 1.1 seconds the first one would
        // have reached 0 and called back, so an alpha of 1 and a zero count show that it was
        // dropped without its callback.
        var h = UiTween.Fade(img, 1f, 0.5f, Ease.Linear);
        Host.StepSeconds(0.6f);
        Assert.Equal(1f, img.Color.A, 3);
        Assert.Equal(0, done);
        Assert.False(h.IsPlaying);

        var rt = img.RectTransform;
        // Two tweens on the same object run side by side because they drive different properties.
        // The comparisons are exact, so each must land on its target and not merely near it.
        UiTween.Move(rt, new Vector2(100, 0), 0.2f);
        UiTween.Scale(img, new Vector3(2, 2, 1), 0.2f);
        Host.StepSeconds(0.3f);
        Assert.Equal(new Vector2(100, 0), rt.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
    }

    /// <summary>
    /// Fills a window with many kinds of widget and requires that 60 frames with nothing but
    /// pointer movement allocate zero bytes on this thread.
    /// </summary>
    [Fact]
    public void Steady_frames_of_a_full_window_allocate_nothing()
    {
        var c = NewCanvas();
        var panel = UiFactory.Panel(c.SceneObject, "Panel", new Vector2(600, 400));
        var p = panel.SceneObject;
        UiFactory.Label(p, "Title", "<b>Заголовок</b> окна", new Vector2(400, 30), new Vector2(0, 170)).SupportRichText = true;
        UiFactory.Button(p, "Ok", "Хорошо", new Vector2(100, 40), new Vector2(0, -150));
        UiFactory.Toggle(p, "T", "Флажок", new Vector2(150, 30), new Vector2(-150, 100));
        UiFactory.Slider(p, "S", new Vector2(200, 20), new Vector2(100, 100), 0, 10, 3);
        UiFactory.InputField(p, "F", new Vector2(200, 36), new Vector2(0, 50), "поле");
        UiFactory.Dropdown(p, "D", new Vector2(200, 36), new[] { "один", "два" }, new Vector2(0, 0));
        var sr = UiFactory.ScrollView(p, "List", new Vector2(300, 100), new Vector2(0, -80));
        for (var i = 0; i < 8; i++) UiFactory.Label(sr.Content!.SceneObject, "L" + Numbers.Format(i), "строка", new Vector2(0, 20));
        MouseTo(new Vector2(500, 250));
        // Warm-up: first-time layouts, meshes and buffers have to be built before the counter is
        // read, and the two loops below request every image mesh and text layout for the same
        // reason.
        Host.StepFrames(30);
        foreach (var img in Rt.FindAll<Image>()) img.GetMesh();
        foreach (var t in Rt.FindAll<Text>()) _ = t.Layout;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // Alternating between x = 500 and 501 makes the pointer really move each frame, so the
            // cost of pointer handling is measured too.
            Host.Input.SetMousePosition(new Vector2(500 + (i % 2), 250));
            Host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 60 frames");
    }
}
