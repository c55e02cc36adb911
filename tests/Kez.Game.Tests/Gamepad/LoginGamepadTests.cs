/*
 * Loads the login scene and moves the selection with d-pad taps alone, checking that the first tap
 * selects something with the gamepad help showing, and that later taps reach the login window or
 * the main buttons.
 */
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.UI;
using Kez.Game.Gamepad;
using Kez.Game.Session;
using Kez.Engine.Tests;

namespace Kez.Game.Tests.Gamepad;

/// <summary>The login screen worked with the gamepad alone.</summary>
public sealed class LoginGamepadTests : EngineTest
{
    LoginScreen Open()
    {
        GameSetup.Register(Rt);
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        return Rt.FindFirst<LoginScreen>()!;
    }

    /// <summary>
    /// Holding the button for one step and releasing it for the next makes each tap a separate
    /// press.
    /// </summary>
    void Tap(GamepadButton button)
    {
        Host.Input.SetGamepadButton(button, true);
        Host.Step();
        Host.Input.SetGamepadButton(button, false);
        Host.Step();
    }

    [Fact]
    public void The_d_pad_reaches_the_login_window_and_its_buttons()
    {
        var login = Open();
        var manager = Rt.GetService<SelectManager>()!;
        Assert.NotEmpty(manager.PathLayers);
        Tap(GamepadButton.DpadDown);
        Assert.NotNull(manager.Selected);
        Assert.True(Rt.Find("/LoginCanvas/" + GamepadInstaller.HelpName)!.ActiveSelf);
        var seen = new HashSet<string>();
        // Eight taps alternate down and right, collecting the selected paths; one path under
        // either group is enough to pass.
        for (var i = 0; i < 8; i++)
        {
            Tap(i % 2 == 0 ? GamepadButton.DpadDown : GamepadButton.DpadRight);
            if (manager.Selected is { } s) seen.Add(s.Path);
        }
        Assert.Contains(seen, p => p.StartsWith("/LoginCanvas/loginWindow/", StringComparison.Ordinal) || p.StartsWith("/LoginCanvas/mainButtons/", StringComparison.Ordinal));
    }
}
