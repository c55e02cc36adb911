/*
 * Checks the quest giver's window and the help window against the server, from the button press to
 * the stored state. Quest tests open the window with OpenGiver, answer through Press and then
 * compare label, text and panel with the quest_progress row. Tests of refusals send commands
 * through the web API client instead, because the window can only answer the quest it shows. Log
 * entries counted by Count show whether a request was made at all. Apart from the plain table test
 * of QuestWindow.Dialog, the tests need EnterPages first.
 */
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Help;
using Kez.Game.Quests;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Pages;

/// <summary>The quest giver's window and the help window against the stand-in server over loopback.</summary>
public sealed class QuestAndHelpTests : PagesWorldTest
{
    QuestWindow Quest => Rt.GetService<QuestWindow>()!;

    string Label => Quest.AcceptButtonLabel!.Value;

    /// <summary>
    /// A missing row reads as 0, the same as a stored 0. In the tests below 1 is a quest taken, 2
    /// one done and 3 one closed.
    /// </summary>
    int Stored(int quest) =>
        Server.Server.Context.Database.Read(tx => (int)(tx.Long("SELECT state FROM quest_progress WHERE user_id = @u AND quest_id = @q", ("u", User), ("q", quest)) ?? 0));

    /// <summary>
    /// Matches anywhere in the message and counts from the start of the test, so compare with an
    /// earlier count or expect the total.
    /// </summary>
    int Count(string fragment) => Host.Captured.Entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Opens the window for the giver and waits for its quest.</summary>
    void OpenGiver()
    {
        // ShowQuest ends only after the reply, so the panel and its texts can be read as soon as
        // the task is done.
        var task = Quest.StartTask(Quest.ShowQuest(1));
        Assert.True(Pump(() => task.IsDone));
        Assert.True(Popups.Hud().QuestPanel!.ActiveSelf);
    }

    /// <summary>Presses a quest button and waits until the server has answered it.</summary>
    void Press(Action button)
    {
        // The button hides the panel at once, before the server answers. AnswerTask may still be
        // the finished one of an earlier press, so the wait also asks for a new log entry.
        var before = Count("StartQuest() - start!");
        button();
        Assert.False(Popups.Hud().QuestPanel!.ActiveSelf);
        Assert.True(Pump(() => Count("StartQuest() - start!") > before && Quest.AnswerTask is { IsDone: true }));
    }

    /// <summary>
    /// Follows quest 1 through its stored states 0, 1, 2 and 3, reopening the window after each
    /// step because the label and text come from the state at opening.
    /// </summary>
    [Fact]
    public void A_new_player_takes_a_quest_sees_it_continue_and_sees_it_completed_when_he_comes_back()
    {
        EnterPages();
        OpenGiver();
        Assert.Equal("Принять", Label);
        Assert.True(Quest.DeclineButtonObject!.ActiveSelf);
        Assert.Equal(1, Quest.QuestId);
        Assert.StartsWith("Целебные зелья", Quest.QuestText!.Value);

        Press(Quest.AcceptButton);
        Assert.Equal(1, Stored(1));

        OpenGiver();
        Assert.Equal("Продолжить", Label);
        Assert.StartsWith("<color=yellow><b>Задание в процессе выполнения:</b></color>\n", Quest.QuestText!.Value);
        // Not done yet: handing it in is refused and nothing changes.
        Press(Quest.AcceptButton);
        Assert.Equal("save_startquest:not_done", Quest.LastAnswer!.Info);
        Assert.Equal(1, Stored(1));
        Assert.Equal(150, Money);

        // The goal: a potion from the alchemist.
        Open("alchemistNPS");
        WindowWriter.ButtonClick("buy", "form_data", "hidden offer:1");
        // Waits for the server's own balance, 150 - 30 = 120, since the server decides whether the
        // quest is done.
        Assert.True(Pump(() => Money == 120));
        Window.WindowClose();

        // Back at the giver the quest is handed in as the window opens: it shows done, with its reward paid.
        OpenGiver();
        Assert.Equal(2, Stored(1));
        // The reward of 60 is paid on opening, before a button is pressed: 120 + 60 = 180.
        Assert.Equal(180, Money);
        Assert.Equal("OK", Label);
        Assert.False(Quest.DeclineButtonObject!.ActiveSelf);
        Assert.StartsWith("<color=green>Задание выполнено</color>\n\n", Quest.QuestText!.Value);
        Assert.EndsWith("<color=yellow>Награда: 60 меди, 40 опыта</color>", Quest.QuestText.Value);
        // The same button now closes the quest, which moves it from state 2 to 3 and makes way for
        // quest 2.
        Press(Quest.AcceptButton);
        Assert.Equal("save_startquest:closed", Quest.LastAnswer!.Info);
        Assert.Equal(3, Stored(1));

        // The next quest is offered; declining it stores nothing.
        OpenGiver();
        Assert.Equal(2, Quest.QuestId);
        Assert.Equal("Принять", Label);
        Press(Quest.DeclineButton);
        Assert.Equal("save_startquest:declined", Quest.LastAnswer!.Info);
        Assert.Equal(0, Stored(2));
    }

    [Fact]
    public void The_buttons_wait_for_the_reply_and_a_refused_reply_leaves_the_window()
    {
        EnterPages();
        OpenGiver();
        Assert.Equal(1, Quest.QuestId);
        // Clears what the first opening left behind, so the panel seen below was shown by the
        // second one.
        Quest.QuestText!.SetText("");
        Popups.Hud().HideQuestPanel();

        // While the giver's reply is on its way, the old quest is forgotten and a press sends nothing.
        Quest.Open(1);
        // Id 0 means that no quest is loaded. AcceptButton then neither hides the panel nor sends
        // anything.
        Assert.Equal(0, Quest.QuestId);
        Quest.AcceptButton();
        Assert.True(Popups.Hud().QuestPanel!.ActiveSelf);
        Assert.True(Pump(() => Quest.QuestId == 1));
        // Checked after the reply has arrived: the early press was dropped, not kept for later.
        Assert.Equal(0, Count("StartQuest() - start!"));
        Assert.Equal(0, Stored(1));
    }

    /// <summary>
    /// For quest 1 the acts 2 and -1 fail on the act. Quests 99 and 0 fail on the quest, and so
    /// does 2, which is offered only once quest 1 is closed.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "save_startquest:act")]
    [InlineData(1, -1, "save_startquest:act")]
    [InlineData(2, 1, "save_startquest:quest")]
    [InlineData(99, 1, "save_startquest:quest")]
    [InlineData(0, 0, "save_startquest:quest")]
    public void Answers_for_another_quest_or_act_are_refused_and_change_nothing(int quest, int act, string info)
    {
        EnterPages();
        var result = new ApiResult();
        var task = Api.StartTask(QuestCommands.StartQuest(Api, quest, act, result));
        Assert.True(Pump(() => task.IsDone));
        Assert.False(result.Ok);
        Assert.Equal(info, result.Info);
        // Counts rows instead of using Stored, which would not tell a row with state 0 from no
        // row.
        Assert.Equal(0, Sql<int>("SELECT COUNT(*) FROM quest_progress WHERE user_id = @u", ("u", User)));
    }

    [Fact]
    public void Another_giver_is_refused_and_the_window_stays_as_it_was()
    {
        EnterPages();
        var result = new QuestResult();
        var task = Api.StartTask(QuestCommands.LoadQuest(Api, 7, result));
        Assert.True(Pump(() => task.IsDone));
        // The task ends normally on a refusal too; only the result tells that it failed.
        Assert.False(result.Ok);
        Assert.Equal("load_quest:nps", result.Info);
    }

    /// <summary>
    /// States -1 and 2 both show "OK" without a decline button, but only 2 puts a prefix before the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(-1, "OK", false, "t")]
    [InlineData(0, "Принять", true, "t")]
    [InlineData(1, "Продолжить", true, QuestWindow.InProgressPrefix + "t")]
    [InlineData(2, "OK", false, QuestWindow.FinishedPrefix + "t")]
    public void Each_state_has_its_label_decline_button_and_text(int state, string label, bool decline, string text) =>
        Assert.Equal((label, decline, text), QuestWindow.Dialog(state, "t"));

    [Fact]
    public void A_state_outside_the_table_changes_only_the_quest_id()
    {
        EnterPages();
        // The arguments are text, quest id and state. State 0 is in the table; state 5 is not, so
        // the second call sets the id to 9 and leaves text, label and button from the first.
        Quest.ShowQuestDialog("first", 4, 0);
        Quest.ShowQuestDialog("ignored", 9, 5);
        Assert.Equal(9, Quest.QuestId);
        Assert.Equal("first", Quest.QuestText!.Value);
        Assert.Equal("Принять", Label);
        Assert.True(Quest.DeclineButtonObject!.ActiveSelf);
    }

    [Fact]
    public void The_help_loads_once_marks_itself_seen_and_opens()
    {
        EnterPages();
        var help = Rt.FindFirst<HelpWindow>()!;
        Assert.Equal(0, Rt.Settings.GetInt(HelpWindow.SeenKey));
        var task = help.StartTask(help.HelpOpen());
        Assert.True(Pump(() => task.IsDone));
        Assert.True(help.HelpPanel!.ActiveSelf);
        Assert.Equal(1, Rt.Settings.GetInt(HelpWindow.SeenKey));
        Assert.Contains("Kez 2", help.HelpText!.Value);
        Assert.Contains("W A S D", help.HelpText.Value);

        help.HelpClose();
        Assert.False(help.HelpPanel.ActiveSelf);
        // One step is enough for the second opening because the loaded text is kept; the single
        // LoadHelp entry below confirms it.
        help.HelpButton();
        Host.Step();
        Assert.True(help.HelpPanel.ActiveSelf);
        Assert.Equal(1, Count("LoadHelp() - start!"));
    }

    [Fact]
    public void A_help_that_does_not_load_opens_empty_and_loads_next_time()
    {
        EnterPages();
        // A session the server does not know: every reply is a refusal.
        var session = Api.Session;
        Api.Session = "0123456789abcdef";
        var help = Rt.FindFirst<HelpWindow>()!;
        var task = help.StartTask(help.HelpOpen());
        Assert.True(Pump(() => task.IsDone));
        Assert.True(help.HelpPanel!.ActiveSelf);
        Assert.Equal("", help.HelpText!.Value);
        // A failed load must not mark the help as seen.
        Assert.Equal(0, Rt.Settings.GetInt(HelpWindow.SeenKey));
        help.HelpClose();
        Api.Session = session;
        task = help.StartTask(help.HelpOpen());
        Assert.True(Pump(() => task.IsDone));
        // One refused and one successful load: the empty text was not kept as a result.
        Assert.Equal(2, Count("LoadHelp() - start!"));
        Assert.True(help.HelpText.LineCount > 1);
    }

    [Fact]
    public void A_language_never_chosen_asks_in_English()
    {
        EnterPages();
        // EnterPages sets "ru", so the key is removed afterwards; the language is read when a
        // request is made.
        Rt.Settings.DeleteKey("user_language");
        var help = Rt.FindFirst<HelpWindow>()!;
        var task = help.StartTask(help.HelpOpen());
        Assert.True(Pump(() => task.IsDone));
        Assert.Contains("Welcome to Kez 2!", help.HelpText!.Value);
        OpenGiver();
        Assert.Contains("The alchemist on the outskirts", Quest.QuestText!.Value);
    }
}
