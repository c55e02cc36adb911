using Kez.Game.Help;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Help;

/// <summary>
/// A new player's first entry, in the world scene as the program builds it against the stand-in server:
/// the server's welcome and the help that opens by itself come one at a time, never stacked.
/// </summary>
public sealed class FirstEntryWorldTests : WorldClientTest
{
    [Fact]
    public void The_welcome_comes_first_and_the_help_only_once_it_is_answered()
    {
        EnterBuiltWorld();
        var menu = Rt.GetService<MenuController>()!;
        var help = Rt.GetService<IHelpWindow>()!;
        var helpPanel = ((HelpWindow)help).HelpPanel;
        var stacked = 0;
        bool Stacked() => menu.PopupShown && helpPanel.ActiveSelf;
        // Both arrive: the welcome from the first poll, the help from the session start.
        Assert.True(Pump(() =>
        {
            if (Stacked()) stacked++;
            return menu.OpenPopupType == "popup_mess" && help.IsOpen;
        }));
        Host.StepFrames(5);
        Assert.Equal(0, stacked);
        Assert.False(helpPanel.ActiveSelf);

        // Once the welcome is answered the help is on the screen, alone.
        menu.PopupResultNames(1);
        Host.StepFrames(2);
        Assert.True(helpPanel.ActiveSelf);
        Assert.False(menu.PopupShown);

        // A message while the help is open puts it aside until the message is answered; closing leaves it closed.
        menu.ShowPopup("message", "ok", false, "Внимание:", "Проверка", 0);
        Host.Step();
        Assert.False(helpPanel.ActiveSelf);
        menu.PopupResult(true);
        Host.Step();
        Assert.True(helpPanel.ActiveSelf);
        help.HelpClose();
        menu.ShowPopup("message", "ok", false, "Внимание:", "Проверка", 0);
        menu.PopupResult(true);
        Host.StepFrames(2);
        Assert.False(helpPanel.ActiveSelf);
        Assert.False(help.IsOpen);
    }
}
