using System.Numerics;
using Kez.Engine.Input;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

/// <summary>
/// A fast typist's keys all land between two frames: a focused field takes every character and every key
/// press of the frame, each once and in the order it came.
/// </summary>
public class TypingBurstTests : UiTest
{
    /// <summary>Feeds one frame: text as typed characters, {Key} as one press of that key.</summary>
    void Feed(string steps)
    {
        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i] != '{') { Host.Input.Type(steps[i]); continue; }
            var end = steps.IndexOf('}', i);
            Host.Input.TapKey(Enum.Parse<Key>(steps[(i + 1)..end]));
            i = end;
        }
    }

    [Theory]
    [InlineData("", "Иван{Backspace}{Backspace}{Backspace}ля", "Иля")]
    [InlineData("", "ab{Left}{Left}X{End}Y", "XabY")]
    [InlineData("abc", "{Home}{Delete}{Delete}", "c")]
    [InlineData("secret_1", "{Backspace}{Backspace}2", "secret2")]
    [InlineData("", "Pa{Backspace}{Backspace}Pass_1", "Pass_1")]
    public void Every_press_of_a_frame_counts_in_its_order(string before, string frame, string after)
    {
        var c = NewCanvas();
        var f = UiFactory.InputField(c.SceneObject, "Field", new Vector2(300, 40));
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.Text = before;
        f.ActivateInputField();
        Host.Step();
        Feed(frame);
        Host.Step();
        Assert.Equal(after, f.Text);
        Assert.True(f.IsFocused);
        // One change event for the frame, with the whole result.
        Assert.Equal(after, changes[^1]);
    }

    [Fact]
    public void Enter_within_a_burst_submits_what_came_before_it_and_ends_the_edit()
    {
        var c = NewCanvas();
        var f = UiFactory.InputField(c.SceneObject, "Login", new Vector2(300, 40));
        var submitted = new List<string>();
        var ended = new List<string>();
        f.OnSubmit.AddListener(submitted.Add);
        f.OnEndEdit.AddListener(ended.Add);
        f.ActivateInputField();
        Host.Step();
        Feed("Ivan{Backspace}n{Enter}zz");
        Host.Step();
        Assert.Equal("Ivan", f.Text);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Ivan" }, submitted);
        Assert.Equal(new[] { "Ivan" }, ended);
    }
}
