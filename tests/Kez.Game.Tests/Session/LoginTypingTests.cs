using Kez.Engine.Input;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Scenes;
using Kez.Game.Session;

namespace Kez.Game.Tests.Session;

/// <summary>
/// A fast player on the login screen at 30 frames a second: typing, a click on the next field (or Tab) and more
/// typing all land between two frames, and each part goes to the field that had the focus when it was typed.
/// </summary>
public sealed class LoginTypingTests : EngineTest
{
    const float Frame = 1f / 30f;

    LoginScreen Open()
    {
        GameSetup.Register(Rt);
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2, Frame);
        return Rt.FindFirst<LoginScreen>()!;
    }

    void ClickOn(InputField field)
    {
        var r = field.RectTransform.ScreenRect;
        Host.Input.SetMousePosition(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.Input.TapMouseButton(MouseButton.Left);
    }

    /// <summary>Feeds one frame: text as typed characters, {Key} as one press of that key, [login] or [password] as a click on that field.</summary>
    void Feed(LoginScreen login, string steps)
    {
        for (var i = 0; i < steps.Length; i++)
        {
            var c = steps[i];
            if (c is not ('{' or '[')) { Host.Input.Type(c); continue; }
            var end = steps.IndexOf(c == '{' ? '}' : ']', i);
            var name = steps[(i + 1)..end];
            if (c == '{') Host.Input.TapKey(Enum.Parse<Key>(name));
            else ClickOn(name == "login" ? login.LoginField : login.PasswordField);
            i = end;
        }
    }

    [Theory]
    [InlineData("abc[password]de", "abc", "de")]
    [InlineData("abc{Tab}de", "abc", "de")]
    [InlineData("ab{Backspace}c[password]{Backspace}de", "ac", "de")]
    // A click inside the field being typed in keeps the typing there, before and after it.
    [InlineData("ab[login]cd", "abcd", "")]
    public void Typing_around_a_click_or_Tab_within_one_frame_goes_to_the_field_focused_then(string frame, string login, string password)
    {
        var screen = Open();
        ClickOn(screen.LoginField);
        Host.Step(Frame);
        Assert.True(screen.LoginField.IsFocused);

        Feed(screen, frame);
        Host.Step(Frame);

        Assert.Equal(login, screen.LoginField.Text);
        Assert.Equal(password, screen.PasswordField.Text);
        if (password.Length > 0)
        {
            Assert.True(screen.PasswordField.IsFocused);
            // The login field's edit ended with what was typed in it, as the request reads it.
            Assert.Equal(login, screen.LoginName);
        }
        else Assert.True(screen.LoginField.IsFocused);
    }
}
