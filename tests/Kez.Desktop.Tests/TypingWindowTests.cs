using System.Numerics;
using Kez.Engine;
using Kez.Engine.Backend;
using Kez.Engine.UI;

namespace Kez.Desktop.Tests;

/// <summary>
/// Fast typing in a real window: a burst of keys pressed by the X test extension while a frame runs (a capital
/// letter with its Shift, BackSpaces, each held for far less than a frame) reaches the focused field whole
/// and in order at the next poll.
/// </summary>
public sealed class TypingWindowTests
{
    sealed class Typist : Component
    {
        public InputField? Field;
        public int Frame;
        public string? Failure;

        protected override void Update()
        {
            Frame++;
            if (Frame == 3)
            {
                // The pointer over the window gives it the keyboard (there is no window manager).
                var window = Raylib_cs.Raylib.GetWindowPosition();
                Failure ??= XTestDisplay.XdoTool($"mousemove {(int)window.X + 100} {(int)window.Y + 100}");
                Field!.ActivateInputField();
            }
            // All of it reaches the X server before this frame ends, so the next poll sees it together. The keys are
            // 25 ms apart, as a fast typist's: the windowing layer takes a second press of one key within 20 ms for
            // the X server's own key repeat.
            if (Frame == 6) Failure ??= XTestDisplay.XdoTool("key --delay 25 shift+r a t x BackSpace BackSpace i b o r BackSpace BackSpace r BackSpace o r");
            if (Frame == 12) Runtime.RequestQuit();
        }
    }

    [Fact]
    public void A_burst_of_keys_within_one_frame_is_typed_whole_and_in_order()
    {
        using var display = new XTestDisplay();
        var log = new Log();
        var captured = new CaptureLogSink();
        log.AddSink(captured);
        var rt = new EngineRuntime(log, new MemorySettingsStore());
        var canvas = Canvas.Create(rt, "Canvas");
        var field = UiFactory.InputField(canvas.SceneObject, "Login", new Vector2(300, 40), Vector2.Zero);
        var changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);
        var typist = rt.CreateObject("Typist").AddComponent<Typist>();
        typist.Field = field;

        var exit = new WindowHost(new WindowOptions(640, 360)).Run(rt, maxFrames: 200);

        Assert.Equal(0, exit);
        Assert.Null(typist.Failure);
        Assert.DoesNotContain(captured.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(captured.Entries, e => e.Message.Contains("Typing keeps the window library's queues", StringComparison.Ordinal));
        Assert.Equal(12, typist.Frame);
        // R a t x ⌫ ⌫ i b o r ⌫ ⌫ r ⌫ o r: "Ra", then "Rai", "Raibor" less "or", "Raib" + "r" less "r", "Raibor".
        Assert.Equal("Raibor", field.Text);
        // One poll took the whole burst.
        Assert.Equal(1, changes);
    }
}
