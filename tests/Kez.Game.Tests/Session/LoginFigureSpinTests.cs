using System.Numerics;
using Kez.Engine.Input;
using Kez.Engine.Tests;
using Kez.Game.Session;

namespace Kez.Game.Tests.Session;

/// <summary>The saved character's figure on the login screen, turned round by a drag of the mouse.</summary>
public sealed class LoginFigureSpinTests : EngineTest
{
    /// <summary>The login scene as the program loads it, with a saved character.</summary>
    LoginScreen Open(Action<Kez.Engine.ISettingsStore> before)
    {
        GameSetup.Register(Rt);
        before(Rt.Settings);
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        return Rt.FindFirst<LoginScreen>()!;
    }

    [Fact]
    public void A_first_start_builds_no_figure_and_a_saved_character_shows_it_dressed()
    {
        // No saved character: the login screen comes up without the figure's bodies and dress.
        var first = Open(_ => { });
        Assert.False(first.SavedCharacter.Panel.ActiveSelf);
        Assert.Null(Rt.Find("UserModel"));

        // A saved woman: the figure is made as the screen opens, shown on its pedestal as a woman.
        Rt.Settings.SetString("LastLoginSess", "s1");
        Rt.Settings.SetString("LastLoginName", "Ольга");
        Rt.Settings.SetString("LastLoginStat", "W");
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        var saved = Rt.FindFirst<LoginScreen>()!.SavedCharacter;
        Assert.True(saved.Panel.ActiveSelf);
        Assert.NotNull(Rt.Find("UserModel"));
        Assert.True(saved.Figure.Root.ActiveSelf);
        Assert.True(saved.Figure.Woman.ActiveSelf);
        Assert.False(saved.Figure.Man.ActiveSelf);
    }

    [Fact]
    public void A_drag_with_the_button_held_turns_the_figure_and_a_move_without_it_leaves_it()
    {
        var login = Open(s =>
        {
            s.SetString("LastLoginSess", "s1");
            s.SetString("LastLoginName", "Ольга");
        });
        var figure = login.SavedCharacter.Figure.Root;
        Assert.True(figure.ActiveSelf);
        var placer = figure.GetComponent<LoginFigurePlacer>()!;
        var at = new Vector2(300, 650);
        Host.Input.SetMousePosition(at);
        Host.Step(0.05f);

        // The pointer moves 100 to the right without the button: the figure only keeps its slow sway.
        Host.Input.SetMousePosition(at += new Vector2(100, 0));
        Host.Step(0.05f);
        Assert.Equal(0f, placer.Spin);

        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step(0.05f);
        Assert.Equal(0f, placer.Spin);
        // 100 pixels is an axis value of 10; over 0.05 s at −100 degrees per unit a second: −50 degrees.
        Host.Input.SetMousePosition(at += new Vector2(100, 0));
        Host.Step(0.05f);
        Assert.Equal(-50f, placer.Spin, 2);
        // The drag's turn stays after the button is let go; the sway goes on around it.
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.Input.SetMousePosition(at - new Vector2(300, 0));
        Host.StepFrames(10);
        Assert.Equal(-50f, placer.Spin, 2);
    }
}
