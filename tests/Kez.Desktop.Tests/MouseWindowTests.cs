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
                Failure ??= Frame == 5 ? XdoTool($"mousemove {x} {y}") : XdoTool("mousedown 1 mouseup 1");
            }
            if (Frame == 20) Runtime.RequestQuit();
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    static string? XdoTool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true });
        if (p is null) return "xdotool did not start";
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"xdotool {args}: {err}";
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_presses_the_button()
    {
        Assert.True(OnPath("Xvfb") && OnPath("xdotool"), "The mouse window test needs Xvfb and xdotool (apt-get install xvfb xdotool, see README).");
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Xvfb writes its display number once it accepts connections.
            var number = xvfb.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) Assert.Fail("Xvfb did not start: " + xvfb.StandardError.ReadToEnd());
            var display = ":" + number.Trim();
            // The window library reads the process's own environment, which the runtime's copy does not change.
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);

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
        finally
        {
            if (oldDisplay is null) UnsetEnv("DISPLAY");
            else SetEnv("DISPLAY", oldDisplay, 1);
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit();
        }
    }
}
