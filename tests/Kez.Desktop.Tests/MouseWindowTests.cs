using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kez.Engine;
using Kez.Engine.Backend;
using Kez.Engine.UI;

namespace Kez.Desktop.Tests;

/// <summary>
/// Mouse clicks in a real window on an X server of the test's own, pressed by the X test extension while a frame
/// runs, so that the press and the release both wait for the same poll.
/// </summary>
public sealed class MouseWindowTests
{
    sealed class Clicker : Component
    {
        public Button? Target;
        public int Frame, PressedFrames, ReleasedFrames;
        public string? Failure;

        protected override void Update()
        {
            Frame++;
            if (Input.IsMousePressed(Kez.Engine.Input.MouseButton.Left)) PressedFrames++;
            if (Input.IsMouseReleased(Kez.Engine.Input.MouseButton.Left)) ReleasedFrames++;
            if (Frame == 5 || Frame == 10)
            {
                // The button's middle on the X screen, from where the window stands.
                var window = Raylib_cs.Raylib.GetWindowPosition();
                var rect = Target!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                var x = (int)(window.X + rect.X + rect.Width / 2);
                var y = (int)(window.Y + rect.Y + rect.Height / 2);
                // Both button events reach the X server before this frame ends, so the next poll sees them together.
                Failure ??= Frame == 5 ? XTestDisplay.XdoTool($"mousemove {x} {y}") : XTestDisplay.XdoTool("mousedown 1 mouseup 1");
            }
            if (Frame == 20) Runtime.RequestQuit();
        }
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_presses_the_button()
    {
        using var display = new XTestDisplay();
        var log = new Log();
        var captured = new CaptureLogSink();
        log.AddSink(captured);
        var rt = new EngineRuntime(log, new MemorySettingsStore());
        var clicks = 0;
        var canvas = Canvas.Create(rt, "Canvas");
        var button = UiFactory.Button(canvas.SceneObject, "Ok", "OK", new Vector2(160, 60), Vector2.Zero, () => clicks++);
        var clicker = rt.CreateObject("Clicker").AddComponent<Clicker>();
        clicker.Target = button;

        var exit = new WindowHost(new WindowOptions(640, 360)).Run(rt, maxFrames: 200);

        Assert.Equal(0, exit);
        Assert.Null(clicker.Failure);
        Assert.DoesNotContain(captured.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(captured.Entries, e => e.Message.Contains("shorter than a frame", StringComparison.Ordinal));
        Assert.Equal(20, clicker.Frame);
        Assert.Equal(1, clicks);
        Assert.Equal(1, clicker.PressedFrames);
        Assert.Equal(1, clicker.ReleasedFrames);
    }
}
