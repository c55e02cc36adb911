using System.Numerics;
using Kez.Engine;
using Kez.Engine.Backend;
using Kez.Engine.UI;
using Kez.Game;
using Kez.Game.Session;

namespace Kez.Desktop.Tests;

/// <summary>
/// Fast typing in a real window: a burst of keys pressed by the X test extension while a frame runs (a capital
/// letter with its Shift, BackSpaces, each held for far less than a frame) reaches the focused field whole
/// and in order at the next poll; typing, a click on the next field and more typing within one frame go each to
/// the field focused when it was typed.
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

    /// <summary>On the login screen: clicks the login field, then, within one frame, types, clicks the password field and types on.</summary>
    sealed class FormFiller : Component
    {
        public int Frame;
        public string? Failure;
        public LoginScreen? Login;

        static string At(InputField field)
        {
            var window = Raylib_cs.Raylib.GetWindowPosition();
            var rect = field.RectTransform.ScreenRect;
            return $"mousemove {(int)(window.X + rect.X + rect.Width / 2)} {(int)(window.Y + rect.Y + rect.Height / 2)}";
        }

        protected override void Update()
        {
            Frame++;
            Login ??= Runtime.FindFirst<LoginScreen>();
            if (Login is null) return;
            if (Frame == 5) Failure ??= XTestDisplay.XdoTool(At(Login.LoginField) + " click 1");
            // All of it reaches the X server before this frame ends, so the next poll sees it together.
            if (Frame == 10) Failure ??= XTestDisplay.XdoTool($"key --delay 25 a b c {At(Login.PasswordField)} click 1 key --delay 25 d e");
            if (Frame == 16) Runtime.RequestQuit();
        }
    }

    [Fact]
    public void Typing_a_click_on_the_password_field_and_typing_within_one_frame_fill_both_fields()
    {
        using var display = new XTestDisplay();
        var log = new Log();
        var captured = new CaptureLogSink();
        log.AddSink(captured);
        var rt = new EngineRuntime(log, new MemorySettingsStore());
        GameSetup.Register(rt);
        rt.Scenes.Load(LoginScene.Name);
        var filler = rt.CreateObject("FormFiller").AddComponent<FormFiller>();
        rt.Scenes.KeepAcrossScenes(filler.SceneObject);

        // At 30 frames a second, as the game's default.
        var exit = new WindowHost(new WindowOptions(1024, 600, TargetFps: 30)).Run(rt, maxFrames: 200);

        Assert.Equal(0, exit);
        Assert.Null(filler.Failure);
        Assert.DoesNotContain(captured.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(captured.Entries, e => e.Message.Contains("shorter than a frame", StringComparison.Ordinal));
        Assert.Equal(16, filler.Frame);
        var login = filler.Login!;
        Assert.Equal("abc", login.LoginField.Text);
        Assert.Equal("de", login.PasswordField.Text);
        Assert.Equal("abc", login.LoginName);
        Assert.True(login.PasswordField.IsFocused);
    }
}
