/*
 * Calls the duel controller directly, in place of the messages, taps and page commands that reach
 * it in play, and checks its state, timer, popups and player card. The constructor enters the
 * world, stores Anna and Boris as known players and closes the greeting popup, so each test starts
 * with no duel and no popup. Time moves only through Host.Step and StepSeconds, which makes the
 * countdown values exact enough to compare. In duel replies a status of 0 is a challenge, 1 a yes
 * and -1 a no.
 */
using Kez.Game.Tests;
using Kez.Game.Common;
using Kez.Engine;
using Kez.Game.Tests.Api;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Duels;
using Kez.Game.Movement;
using Kez.Game.Pages;
using Kez.Game.Scenes;
using Kez.Game.OtherPlayers;
using Kez.Game.Ui;
using Kez.Game.Combat;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Duels;

/// <summary>
/// The duel feature in the built world scene, on a stepped clock: its countdowns, its answers to other
/// players' messages, the player card's rules, with the widgets and services the scene gives it.
/// </summary>
public sealed class DuelControllerTests : WorldClientTest
{
    // Ids far above any character the test server makes, so that neither is the player's own.
    const int Anna = 900011, Boris = 900012;
    /// <summary>
    /// The player's own id, used as the target in strike messages.
    /// </summary>
    readonly int me;
    readonly DuelController duel;
    readonly MenuController menu;
    readonly OtherPlayersTable others;
    readonly SceneObject card;
    readonly CanvasController canvas;
    readonly StatusPanel status;
    readonly LocalPlayer local;

    public DuelControllerTests()
    {
        EnterBuiltWorld();
        duel = Rt.GetService<DuelController>()!;
        menu = Rt.GetService<MenuController>()!;
        others = Rt.GetService<OtherPlayersTable>()!;
        canvas = Rt.FindFirst<CanvasController>()!;
        status = Rt.GetService<StatusPanel>()!;
        local = Rt.GetService<LocalPlayer>()!;
        card = duel.PlayerCard!;
        me = status.Record.TerritoryId;
        // A full life of 100 gives the strike test a known start and an upper bound.
        status.Record.Life = status.Record.MaxLife = 100;
        // Only stored players can be offered a duel or have their card opened. Anna's name carries
        // a clan line, as a figure's label does.
        foreach (var (id, name, level) in new[] { (Anna, "Anna\n<color=#00AAAA>Clan</color>", 4), (Boris, "Boris", 9) })
            others.Store(new OtherPlayerRecord { Id = id, Name = name, Level = level });
        // A first entry greets with its tip; the duel's questions come after it is read.
        Assert.True(menu.PopupShown);
        // Left open, the greeting would fail the later checks that no popup is shown.
        menu.ClosePopup();
        Host.Step();
    }

    string TimerText => duel.TimerText!.Value;

    [Fact]
    public void The_battle_countdown_starts_at_00_59_counts_down_and_ends_at_00_00()
    {
        duel.StartBattleTimer(Anna);
        Assert.True(duel.TimerPanel!.ActiveSelf);
        Assert.Equal("00:59", TimerText);
        Assert.Equal(DuelController.BattleColor, duel.TimerText!.Color);
        // The text drops fractions of a second, so a tenth of a second less still reads 00:59.
        Host.Step(0.1f);
        Assert.Equal("00:59", TimerText);
        Host.StepSeconds(1f, 0.25f);
        Assert.Equal("00:58", TimerText);
        // By now 0.1 + 1 + 58 = 59.1 seconds of about 60 have passed. Less than one second is
        // left, which reads 00:00 while the battle still runs; the next second ends it.
        for (var i = 0; i < 58; i++) Host.StepSeconds(1f, 0.25f);
        Assert.Equal(DuelState.Battle, duel.State);
        Assert.Equal("00:00", TimerText);
        Host.StepSeconds(1f, 0.25f);
        Assert.Equal(DuelState.Ended, duel.State);
        Assert.False(duel.TimerPanel.ActiveSelf);
        // The end hides the panel but leaves its text at 00:00, and clears the opponent to 0.
        Assert.Equal("00:00", TimerText);
        Assert.Equal(0f, duel.SecondsLeft);
        Assert.Equal(0, duel.OpponentId);
    }

    [Fact]
    public void A_challenge_asks_in_cyan_for_ten_seconds_and_its_question_closes_with_it()
    {
        // Status 0 makes this a challenge from Anna to us, so she is kept as ChallengerId and not
        // as ChallengedId.
        duel.HandleDuelReply(Anna, "Anna\n<color=#00AAAA>Clan</color>", 4, 0);
        Assert.Equal(DuelState.Challenge, duel.State);
        Assert.Equal(Anna, duel.ChallengerId);
        Assert.Equal("00:10", TimerText);
        Assert.Equal(DuelController.ChallengeColor, duel.TimerText!.Color);
        Assert.Equal(DuelController.ChallengePopupType, menu.OpenPopupType);
        Assert.Equal(Anna, menu.OpenPopupDataId);
        Assert.Equal("Поединок", menu.LastPopupTitle);
        // The label as the figure carries it, with its clan line.
        Assert.Equal("Anna\n<color=#00AAAA>Clan</color> [4] {вызывает Вас на дуэль. Вы согласны?}", menu.LastPopupDesc);
        // Ten steps of one second use up the whole countdown, and its end also takes the
        // unanswered question away.
        for (var i = 0; i < 10; i++) Host.StepSeconds(1f, 0.25f);
        Assert.Equal(DuelState.Ended, duel.State);
        Assert.False(menu.PopupShown);
    }

    [Fact]
    public void The_same_challenge_seen_again_asks_again_and_counts_down_anew()
    {
        duel.HandleDuelReply(Anna, "Anna", 4, 0);
        // The popup's id tells a newly asked question from the old one left standing, as both have
        // the same type.
        var asked = menu.OpenPopupId;
        Host.StepSeconds(3f, 0.25f);
        duel.HandleDuelReply(Anna, "Anna", 4, 0);
        Assert.NotEqual(asked, menu.OpenPopupId);
        Assert.Equal(DuelController.ChallengePopupType, menu.OpenPopupType);
        // About 7 seconds were left before the repeat, so a value near 10 shows that the countdown
        // began anew.
        Assert.InRange(duel.SecondsLeft, 9.9f, 10f);
        Assert.Equal("00:10", TimerText);
    }

    /// <summary>
    /// Runs once for a yes (1) and once for a no (-1): first with no challenge, then from the wrong
    /// player, then from Anna, then from Anna again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void An_answer_counts_only_from_the_player_we_challenged_while_the_challenge_runs(int status)
    {
        // No challenge of ours: nothing.
        duel.HandleDuelReply(Boris, "Boris", 9, status);
        Assert.Equal(DuelState.None, duel.State);

        // With sentByUs the other player is kept as ChallengedId, the id an answer is compared
        // with.
        duel.StartChallengeTimer(Anna, sentByUs: true);
        // A third player's answer is not Anna's.
        duel.HandleDuelReply(Boris, "Boris", 9, status);
        Assert.Equal(DuelState.Challenge, duel.State);
        Assert.Equal(Anna, duel.ChallengedId);
        Assert.False(menu.PopupShown);

        duel.HandleDuelReply(Anna, "Anna", 4, status);
        // A yes turns the challenge into a battle with the one who answered; a no ends it and
        // names the refuser with the level from the reply.
        if (status == 1)
        {
            Assert.Equal(DuelState.Battle, duel.State);
            Assert.Equal(Anna, duel.OpponentId);
        }
        else
        {
            Assert.Equal(DuelState.Ended, duel.State);
            Assert.Equal("Anna [4] {отказался от дуэли с Вами.}", menu.LastPopupDesc);
        }
        // The same answer again changes nothing more.
        var popup = menu.OpenPopupId;
        // The unchanged popup id shows that a repeated no does not raise its message a second
        // time.
        duel.HandleDuelReply(Anna, "Anna", 4, status);
        Assert.Equal(status == 1 ? DuelState.Battle : DuelState.Ended, duel.State);
        Assert.Equal(popup, menu.OpenPopupId);
    }

    [Fact]
    public void A_challenge_during_a_battle_leaves_the_battle_alone()
    {
        duel.StartBattleTimer(Anna);
        Host.StepSeconds(5f, 0.25f);
        duel.HandleDuelReply(Boris, "Boris", 9, 0);
        Assert.Equal(DuelState.Battle, duel.State);
        Assert.Equal(Anna, duel.OpponentId);
        Assert.False(menu.PopupShown);
        // 5 of about 60 seconds are gone. Had the challenge replaced the battle's countdown, about
        // 10 would be left.
        Assert.InRange(duel.SecondsLeft, 54.9f, 55.1f);
    }

    [Fact]
    public void The_end_of_a_countdown_closes_the_duel_question_and_no_other_popup()
    {
        duel.HandleDuelReply(Anna, "Anna", 4, 0);
        // Another feature's message replaces the question: the duel's end must not close it.
        menu.ShowPopup("message", "ok", false, "Внимание:", "Другое", 0);
        // EndBattleTimer ends a running challenge too, not only a battle. It may close the popup
        // only while that is still the duel's own question.
        duel.EndBattleTimer();
        Assert.True(menu.PopupShown);
        Assert.Equal("message", menu.OpenPopupType);
    }

    [Fact]
    public void A_player_card_opens_only_for_a_shown_player_and_never_during_a_duel()
    {
        // 99 is a number without a stored player and "x" is no number at all; both leave the card
        // shut without an exception.
        duel.OpenPlayerCard("99");
        Assert.False(card.ActiveSelf);
        duel.OpenPlayerCard("x");
        Assert.False(card.ActiveSelf);

        // Boris is stored, so in these two cases only the running challenge or battle keeps his
        // card shut.
        duel.StartChallengeTimer(Anna, sentByUs: true);
        duel.OpenPlayerCard(Numbers.Format(Boris));
        Assert.False(card.ActiveSelf);
        duel.StartBattleTimer(Anna);
        duel.OpenPlayerCard(Numbers.Format(Boris));
        Assert.False(card.ActiveSelf);

        // An ended duel no longer blocks the card.
        duel.EndBattleTimer();
        duel.OpenPlayerCard(Numbers.Format(Boris));
        Assert.True(card.ActiveSelf);
        // The open card holds back taps on the world; offering the duel closes it and must let
        // them through again.
        Assert.False(canvas.WorldClicksAllowed);
        Assert.True(Logged(LogLevel.Info, "ClickToUser:" + Numbers.Format(Boris)));

        // The card's duel button asks, with the player's name and level, and closes the card.
        duel.OfferDuel(Boris);
        Assert.False(card.ActiveSelf);
        Assert.True(canvas.WorldClicksAllowed);
        Assert.Equal(DuelController.OfferPopupType, menu.OpenPopupType);
        Assert.Equal(Boris, menu.OpenPopupDataId);
        Assert.Equal("Boris [9]", menu.LastPopupTitle);
        Assert.Equal("{Предложить игроку дуэль?}", menu.LastPopupDesc);
    }

    [Fact]
    public void A_strike_on_us_counts_only_from_the_opponent_of_the_running_battle()
    {
        // The striker is known by the UserId of the figure a message came from, so both figures
        // need theirs set.
        var anna = others.CreateFigure(Numbers.Format(Anna));
        anna.UserId = Anna;
        var boris = others.CreateFigure(Numbers.Format(Boris));
        boris.UserId = Boris;
        Host.Step();
        // The second field is the player struck and the last but one the life left to that player,
        // here 85.
        var onUs = "pvp:" + Numbers.Format(me) + ":2:15:krit:85:1234";

        // Outside a battle, and from a player who is not the opponent, nothing happens to us.
        duel.OnStrikeMessage(anna, onUs);
        Assert.Equal(100, status.Record.Life);
        duel.StartBattleTimer(Anna);
        duel.OnStrikeMessage(boris, onUs);
        Assert.Equal(100, status.Record.Life);

        // The opponent's strike shows the life the server left us, within 0 and the full life.
        duel.OnStrikeMessage(anna, onUs);
        Assert.Equal(85, status.Record.Life);
        // A life of -5 in the message is raised to 0.
        duel.OnStrikeMessage(anna, "pvp:" + Numbers.Format(me) + ":2:90::-5:1235");
        Assert.Equal(0, status.Record.Life);

        // A strike on a third player, a short or broken message: nothing of ours changes.
        status.Record.Life = 50;
        // In turn: another target, too few fields, a target that is no number, and a broken number
        // further on. Three of them carry a life of 40, so accepting one for us would show as 40
        // instead of 50.
        foreach (var m in new[] { "pvp:" + Numbers.Format(Boris) + ":1:5::40:1236", "pvp:" + Numbers.Format(me) + ":1:5", "pvp:x:1:5::40:1", "pvp:" + Numbers.Format(me) + ":1:y::40:1" })
            duel.OnStrikeMessage(anna, m);
        Assert.Equal(50, status.Record.Life);
    }

    [Fact]
    public void The_clan_duel_page_command_tells_the_others_hides_the_card_and_starts_the_battle()
    {
        var pages = Rt.GetService<PagesService>()!;
        // The card is shown and the canvas marked open by hand, so that the command has something
        // to hide and taps to give back.
        duel.PlayerCard!.SetActive(true);
        canvas.CanvasOpen();

        // Without the opponent's id the command does nothing.
        pages.Apply(PageReply.Read("{\"status\":\"ok\",\"command\":\"clanpvp\"}")!);
        Assert.Equal(DuelState.None, duel.State);
        Assert.True(duel.PlayerCard.ActiveSelf);

        // 900011 is Anna's id. The command starts the battle at once, without a challenge or a
        // question.
        pages.Apply(PageReply.Read("{\"status\":\"ok\",\"command\":\"clanpvp\",\"command_id\":900011}")!);
        Assert.True(duel.InBattle);
        Assert.Equal(Anna, duel.OpponentId);
        // The message left on our own figure names the opponent and carries 1, the same status as
        // an accepted challenge.
        Assert.Equal("startpvp:900011:1", local.ActionMessage);
        Assert.False(duel.PlayerCard.ActiveSelf);
        Assert.True(canvas.WorldClicksAllowed);
        Assert.Equal("00:59", duel.TimerText!.Value);
    }

    [Fact]
    public void No_duel_is_offered_during_a_challenge_or_to_a_player_not_shown()
    {
        duel.OfferDuel(99);
        Assert.False(menu.PopupShown);
        duel.StartChallengeTimer(Anna, sentByUs: true);
        // Boris is a stored player, so here it is the running challenge that stops the offer; for
        // 99 it was the missing player.
        duel.OfferDuel(Boris);
        Assert.False(menu.PopupShown);
    }
}

/// <summary>The duel timer's clock text.</summary>
public sealed class DuelClockTextTests
{
    /// <summary>
    /// Fractions are cut and not rounded (59.9 gives 00:59), and minutes do not turn into hours:
    /// 6000 / 60 = 100 gives 100:00, and 754 = 12 * 60 + 34 gives 12:34.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(90.5f, "01:30")]
    [InlineData(9.5f, "00:09")]
    [InlineData(754f, "12:34")]
    [InlineData(3599f, "59:59")]
    [InlineData(0f, "00:00")]
    public void Minutes_and_seconds(float value, string text) => Assert.Equal(text, Kez.Game.Common.ClockText.MinutesSeconds(value));
}
