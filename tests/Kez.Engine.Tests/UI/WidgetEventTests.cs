/*
 * Checks when the slider, toggle and button raise their events, and with what values. Each test
 * builds a widget on a new canvas, adds listeners that record or count calls, then acts through
 * properties, Press or simulated mouse input and compares the record.
 */
using System.Numerics;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

public class WidgetEventTests : UiTest
{
    [Fact]
    public void Slider_reports_code_changes_clamped_and_rounded()
    {
        var c = NewCanvas();
        var s = Widget(c, "Slider", new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        s.MinValue = 1; s.MaxValue = 10; s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // 4.6 rounds to 5 and is reported; setting 5 again changes nothing and stays silent; 99 is
        // clamped to 10. The quiet setter stores 3 without an event, so only 5 and 10 are seen.
        s.Value = 4.6f;
        s.Value = 5f;
        s.Value = 99;
        s.SetValueWithoutNotify(3);
        Assert.Equal(new[] { 5f, 10f }, seen);
        Assert.Equal(3f, s.Value);
    }

    [Fact]
    public void Turning_one_toggle_of_a_group_on_turns_the_other_off_and_runs_both_handlers()
    {
        var c = NewCanvas();
        var group = c.SceneObject.AddComponent<ToggleGroup>();
        var a = Widget(c, "Male", new Vector2(50, 50), new Vector2(-100, 0)).SceneObject.AddComponent<Toggle>();
        var b = Widget(c, "Female", new Vector2(50, 50), new Vector2(100, 0)).SceneObject.AddComponent<Toggle>();
        b.IsOn = false;
        a.Group = group; b.Group = group;
        var log = new List<string>();
        // Listeners are added after the group is set up, so the log holds only what the switch
        // below causes. The toggle going off reports before the one going on.
        a.OnValueChanged.AddListener(v => log.Add("a" + v));
        b.OnValueChanged.AddListener(v => log.Add("b" + v));
        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.Equal(new[] { "aFalse", "bTrue" }, log);
        // A group keeps one toggle on, so switching off the only one that is on has no effect.
        b.IsOn = false;
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Button_click_runs_every_listener_once_and_only_while_interactable()
    {
        var c = NewCanvas();
        var rt = Widget(c, "Ok", new Vector2(120, 40));
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        var n = 0;
        b.OnClick.AddListener(() => n++);
        b.OnClick.AddListener(() => n += 10);
        Click(rt);
        // One click adds 1 and 10; a listener run twice or skipped would give another sum.
        Assert.Equal(11, n);
        b.Interactable = false;
        Click(rt);
        // Press from code obeys Interactable just as the mouse does.
        b.Press();
        Assert.Equal(11, n);
        b.Interactable = true;
        b.Press();
        Assert.Equal(22, n);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        var c = NewCanvas();
        var rt = Widget(c, "Ok", new Vector2(120, 40));
        rt.SceneObject.AddComponent<Image>();
        var n = 0;
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(() => n++);
        MouseTo(ScreenCentre(rt));
        // The button is down and up again before the frame runs, so its state alone would show
        // nothing; the click has to come from the recorded press.
        Host.Input.TapMouseButton(Kez.Engine.Input.MouseButton.Left);
        Host.Step();
        Assert.Equal(1, n);
        Assert.False(Host.Input.IsMouseDown(Kez.Engine.Input.MouseButton.Left));
    }
}
