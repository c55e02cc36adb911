using Kez.Engine.UI;
using Kez.Game.Quests;
using Kez.Game.Tests.Api;
using Kez.Server.Api;

namespace Kez.Game.Tests.Quests;

/// <summary>The quest window of the world scene as the program builds it, against the stand-in server.</summary>
public sealed class QuestWorldTests : WorldClientTest
{
    QuestWindow Quest => Rt.GetService<QuestWindow>()!;
    Kez.Engine.SceneObject Panel => Rt.GetService<Kez.Game.Hud.IHud>()!.QuestPanel!;
    Button ButtonOf(string name) => Panel.Find(name)!.GetComponent<Button>()!;

    long User => Server.Server.Context.Sessions.Resolve(Rt.Settings.GetString("session", ""))!.Value;

    int Stored(int quest) => Server.Server.Context.Database.Read(tx =>
        (int)(tx.Long("SELECT state FROM quest_progress WHERE user_id = @u AND quest_id = @q", ("u", User), ("q", quest)) ?? -1));

    int Sent => Host.Captured.Entries.Count(e => e.Message.Contains("StartQuest() - start!", StringComparison.Ordinal));

    /// <summary>Opens the window for a giver and waits until its reply has been taken, whatever it was.</summary>
    void OpenGiver(int giver)
    {
        Quest.Open(giver);
        Assert.True(Panel.ActiveSelf);
        Assert.True(Pump(() => !Quest.AwaitingReply));
    }

    /// <summary>A giver the server does not know, or a reply that is not one: the load does not succeed.</summary>
    public static TheoryData<string> Failures => new() { "refused", "unreadable" };

    void FailNextLoads(string how)
    {
        if (how == "unreadable")
            Server.Server.Registry.ReplaceWorld("load_quest", _ => Task.FromResult(ApiReply.Text("no quest here")));
    }

    int FailingGiver(string how) => how == "refused" ? 7 : 1;

    [Theory]
    [MemberData(nameof(Failures))]
    public void After_a_failed_load_the_buttons_answer_the_quest_the_window_still_shows(string how)
    {
        Rt.Settings.SetString("user_language", "ru");
        EnterBuiltWorld();
        OpenGiver(1);
        Assert.Equal(1, Quest.QuestId);
        var shown = Quest.QuestText!.Value;
        Assert.StartsWith("Целебные зелья", shown);

        // The giver's quest does not load: the window stays open as it was, and its main button takes the quest.
        FailNextLoads(how);
        OpenGiver(FailingGiver(how));
        Assert.True(Panel.ActiveSelf);
        Assert.Equal(shown, Quest.QuestText.Value);
        Assert.Equal(1, Quest.QuestId);
        ButtonOf("AcceptButton").Press();
        Assert.False(Panel.ActiveSelf);
        Assert.True(Pump(() => Quest.AnswerTask is { IsDone: true }));
        Assert.True(Quest.LastAnswer!.Ok);
        Assert.Equal(1, Stored(1));

        // Again, and the decline button answers the same quest: the quest taken is given up.
        OpenGiver(FailingGiver(how));
        Assert.Equal(1, Quest.QuestId);
        ButtonOf("DeclineButton").Press();
        Assert.False(Panel.ActiveSelf);
        Assert.True(Pump(() => Quest.AnswerTask is { IsDone: true } && Sent == 2));
        Assert.Equal("save_startquest:abandoned", Quest.LastAnswer!.Info);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_first_load_that_fails_leaves_buttons_that_close_the_window_and_send_nothing(string how)
    {
        EnterBuiltWorld();
        FailNextLoads(how);
        foreach (var button in new[] { "AcceptButton", "DeclineButton" })
        {
            OpenGiver(FailingGiver(how));
            Assert.Equal(0, Quest.QuestId);
            ButtonOf(button).Press();
            Assert.False(Panel.ActiveSelf);
        }
        Assert.True(Pump(() => Host.Captured.Entries.Count(e => e.Message.Contains("nothing is sent", StringComparison.Ordinal)) == 2));
        Assert.Equal(0, Sent);
        Assert.Equal(-1, Stored(1));
    }
}
