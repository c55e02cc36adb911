/*
 * Checks what the status panel makes of its record: countdown clocks, tints, marks, bars, text
 * lines and the death of the figure. The tests write to the record and step frames of a tenth of a
 * second; the panel gathers frame time and works on every third such frame, called a tick here.
 * The first tick after a countdown is set takes its seconds over into a timer, and later ticks
 * take off 0.3 each. The coin tests at the end need no world and call the coin formatting
 * directly.
 */
using Kez.Game.Inventory;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Tests;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Figure;

namespace Kez.Game.Tests.Character;

/// <summary>The status panel of the built world scene on a stepped clock, with the widgets the scene gives it.</summary>
public class StatusPanelTests : WorldClientTest
{
    readonly StatusPanel panel;
    readonly SceneObject hud;
    readonly Animator animator;
    readonly MovementController movement;

    public StatusPanelTests()
    {
        EnterBuiltWorld();
        panel = Rt.GetService<StatusPanel>()!;
        hud = Rt.FindFirst<CanvasController>()!.SceneObject;
        var figure = Rt.GetService<LocalPlayer>()!.SceneObject;
        animator = figure.GetComponent<Animator>()!;
        movement = figure.GetComponent<MovementController>()!;
        // From a tick, so that the counts of frames below start with the panel's own count.
        Host.StepFrames(3, 0.1f);
        // Drops the frame time gathered so far, so each test's first tick falls on its third
        // frame.
        panel.TickDelta = 0f;
    }

    /// <summary>
    /// The live record of the panel: writing to it plays a server reply.
    /// </summary>
    CharacterRecord R => panel.Record;

    /// <summary>
    /// Two frames gather too little time and leave the timer at 0. The third loads the 10 seconds,
    /// and the next tick takes off 0.3, leaving 9.7, which the clock cuts to whole seconds as
    /// "00:09".
    /// </summary>
    [Fact]
    public void With_tenth_second_frames_the_panel_ticks_every_third_frame()
    {
        R.SkillButtonSecondsLeft = 10;
        Host.StepFrames(2, 0.1f);
        Assert.Equal(0f, panel.SkillButtonTimer);
        Host.Step(0.1f);
        Assert.Equal(10f, panel.SkillButtonTimer);
        Assert.Equal(0f, panel.TickDelta);
        Host.StepFrames(3, 0.1f);
        Assert.Equal(9.7f, panel.SkillButtonTimer, 3);
        Assert.Equal("00:09", panel.SkillButtonClock!.Value);
    }

    [Fact]
    public void The_item_button_cooldown_shows_four_seconds_at_once_and_ends_after_five()
    {
        panel.StartHotButtonCooldown();
        Host.StepFrames(3, 0.1f);
        Assert.Equal("", panel.ItemButtonClock!.Value);
        Host.StepFrames(3, 0.1f);
        Assert.Equal("00:04", panel.ItemButtonClock.Value);
        Assert.Equal(panel.IdleTint, panel.HotButtonColour);
        // About 5.2 seconds have now passed in 17 ticks, of which the first only loaded the 5
        // seconds. The other 16 took off 4.8, so 0.2 is left and the record still holds its
        // starting 5; it drops to 0 only when the timer runs out.
        Host.StepSeconds(4.6f, 0.1f);
        Assert.Equal(5, R.ItemButtonSecondsLeft);
        Host.StepSeconds(0.6f, 0.1f);
        Assert.Equal(0, R.ItemButtonSecondsLeft);
        Assert.Equal(0f, panel.ItemButtonTimer);
        Assert.Equal("", panel.ItemButtonClock.Value);
        Assert.Equal(panel.WorkingTint, panel.HotButtonColour);
    }

    /// <summary>
    /// These clocks show hours and minutes, not minutes and seconds. After the second tick 5399.7
    /// seconds are left of the potion, shown as "01:29", and 599.7 of the boost, shown as "00:09".
    /// A boost of 1 shows neither mark.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    [InlineData(1, false, false)]
    public void Long_countdowns_show_hours_and_minutes_with_their_marks(int speed, bool x2, bool x3)
    {
        R.ExperienceBoost = speed;
        R.ExperienceBoostSecondsLeft = 600;
        R.PotionSecondsLeft = 5400;
        Host.StepFrames(3, 0.1f);
        Assert.Equal(x2, panel.ExperienceBoostX2Mark!.ActiveSelf);
        Assert.Equal(x3, panel.ExperienceBoostX3Mark!.ActiveSelf);
        Assert.True(panel.PotionImage!.ActiveSelf);
        Assert.Equal(600f, panel.ExperienceBoostTimer);
        Host.StepFrames(3, 0.1f);
        Assert.Equal("01:29", panel.PotionClock!.Value);
        Assert.Equal("00:09", panel.ExperienceBoostClock!.Value);
    }

    /// <summary>
    /// The first tick loads the one second and the next three take off 0.9, so after 12 frames 0.1
    /// is left and the chest is still hidden. The fifth tick ends the wait, shows the chest and
    /// clears both the record and the clock.
    /// </summary>
    [Fact]
    public void A_chest_wait_hides_the_chest_until_the_tick_that_ends_it()
    {
        R.ChestSecondsLeft = 1;
        Host.StepFrames(3, 0.1f);
        Assert.False(panel.ChestImage!.ActiveSelf);
        Host.StepFrames(9, 0.1f);
        Assert.False(panel.ChestImage.ActiveSelf);
        Host.StepFrames(3, 0.1f);
        Assert.True(panel.ChestImage.ActiveSelf);
        Assert.Equal(0, R.ChestSecondsLeft);
        Assert.Equal("", panel.ChestClock!.Value);
    }

    /// <summary>
    /// Two countdowns share one clock. While the active skill runs, its 11.7 seconds are shown and
    /// not the 29.7 of the button.
    /// </summary>
    [Fact]
    public void The_active_skill_wins_the_shared_clock_and_turns_it_red()
    {
        R.SkillButtonSecondsLeft = 30;
        R.ActiveSkillSecondsLeft = 12;
        Host.StepFrames(6, 0.1f);
        Assert.Equal("00:11", panel.SkillButtonClock!.Value);
        Assert.Equal(panel.ActiveClockColour, panel.SkillButtonClock.Color);
        Assert.Equal(panel.WorkingTint, panel.SkillButtonColour);
        Host.StepSeconds(12.5f, 0.1f);
        Assert.Equal(0, R.ActiveSkillSecondsLeft);
        Assert.Equal(panel.ClockColour, panel.SkillButtonClock.Color);
        Assert.Equal(panel.WaitingTint, panel.SkillButtonColour);
        Host.StepFrames(3, 0.1f);
        // The button's own countdown went on unseen behind the active skill: about 17 of its 30
        // seconds are left. Had it been paused, the clock would start with "00:2" or "00:3".
        Assert.StartsWith("00:1", panel.SkillButtonClock.Value);
    }

    [Fact]
    public void Death_holds_the_figure_and_revival_is_reported_once()
    {
        R.Life = 10;
        Host.StepFrames(3, 0.1f);
        Assert.False(animator.GetBool("IsDie"));
        R.Life = 0;
        Host.StepFrames(12, 0.1f);
        Assert.True(panel.IsDead);
        Assert.True(animator.GetBool("IsDie"));
        // Sets the figure moving while it is dead; the next tick has to bring the speed back to 0.
        movement.MoveSpeed = 3f;
        Host.StepFrames(3, 0.1f);
        Assert.Equal(0f, movement.MoveSpeed);
        R.Life = 5;
        Host.StepFrames(12, 0.1f);
        Assert.False(panel.IsDead);
        Assert.False(animator.GetBool("IsDie"));
        // Four ticks have passed since the life came back, but only the change from dead to alive
        // is logged.
        Assert.Single(Host.Captured.Entries, e => e.Message == "Restart");
    }

    /// <summary>
    /// The percentage counts from the start of the level: 149 of 400 is 37.25, cut to whole percent
    /// below level 10. Halves go to the even number, so 12.5 gives 12 and 37.5 gives 38. A level
    /// with no span shows 0 instead of dividing by zero, and more than the span goes past 100.
    /// </summary>
    [Theory]
    [InlineData(149, 400, 9, "37 %")]
    [InlineData(149, 400, 10, "37.25 %")]
    [InlineData(1, 8, 5, "12 %")]
    [InlineData(3, 8, 5, "38 %")]
    [InlineData(0, 0, 1, "0 %")]
    [InlineData(450, 400, 5, "112 %")]
    public void Experience_shows_whole_percent_below_level_ten(int gained, int span, int level, string text)
    {
        R.LevelStartExperience = 1000;
        R.Experience = 1000 + gained;
        R.NextLevelExperience = 1000 + span;
        R.Level = level;
        Host.StepFrames(3, 0.1f);
        Assert.Equal(text, panel.ExperienceLabel!.Value);
    }

    [Fact]
    public void Bars_stay_empty_until_the_full_values_are_known()
    {
        // As a reply that names the life but not yet the full life leaves the record.
        R.MaxLife = 0;
        R.Life = 30;
        Host.StepFrames(3, 0.1f);
        Assert.Equal(0f, panel.LifeBar!.FillAmount);
        R.MaxLife = 120;
        Host.StepFrames(3, 0.1f);
        // 30 of 120 is a quarter; the bar picks up the full life on the next tick without the life
        // being sent again.
        Assert.Equal(0.25f, panel.LifeBar.FillAmount);
    }

    [Fact]
    public void Lines_are_named_by_their_widgets()
    {
        R.Level = 7;
        R.FreeAttributePoints = 3;
        R.Life = 120;
        R.MaxLife = 150;
        R.Strength = 11;
        var before = panel.LineParameters.Count;
        // ToArray makes the widgets once. Left as a lazy query, each later read of the lines would
        // create and install a new set.
        var lines = new[] { "levelValue", "level2Value", "fooValue", "up1Value", "lifeValue", "silaValue", "usernameValue" }
            .Select(n => { var t = hud.CreateChild(n).AddComponent<Text>(); t.Value = "keep"; t.AddComponent<StatusLine>().Install(panel); return t; })
            .ToArray();
        // Too short for a panel tick, so the lines get their first values without one. A name the
        // panel does not know leaves its widget's text as it was.
        Host.Step(0.01f);
        Assert.Equal(["7", "7", "keep", "+3", "[120/150]", "11", R.Name], lines.Select(l => l.Value));
        Assert.Equal("sila", panel.LineParameters[before + 6]);

        R.Level = 8;
        R.Name = "Ратибор";
        // Later changes to the record reach the lines through this call, at once and with no frame
        // stepped.
        panel.RefreshStatusPanel();
        Assert.Equal(["8", "8", "keep", "+3", "[120/150]", "11", "Ратибор"], lines.Select(l => l.Value));
    }

    /// <summary>
    /// An amount of 0 gives no line at all, while an unknown attribute still gives the heading but
    /// names nothing after it.
    /// </summary>
    [Theory]
    [InlineData(3, "sila", "{Временный эффект от зелья}: <color=yellow>+3 {Сила}</color>")]
    [InlineData(2, "nothing", "{Временный эффект от зелья}: ")]
    [InlineData(0, "sila", "")]
    public void The_potion_line_names_the_raised_attribute(int value, string param, string expected)
    {
        R.PotionAmount = value;
        R.PotionAttribute = param;
        Assert.Equal(expected, panel.PotionSource());
    }
}

/// <summary>The coins as the panels and texts show them.</summary>
public class CoinTextTests : EngineTest
{
    readonly SceneObject hud;

    public CoinTextTests() => hud = Rt.CreateObject("Canvas");

    /// <summary>
    /// 100 copper make a silver and 100 silver a gold, so 123456 is 12 gold, 34 silver and 56
    /// copper. Coins above the amount are hidden, and a part is padded to two digits only when a
    /// larger coin stands before it: 100 shows "1" and "00".
    /// </summary>
    [Theory]
    [InlineData(7, false, null, "7")]
    [InlineData(100, true, "1", "00")]
    [InlineData(10000, true, "00", "00")]
    [InlineData(123456, true, "34", "56")]
    [InlineData(120005, true, "00", "05")]
    public void Coin_panels_show_the_coins_there_are(int money, bool silverShown, string? silver, string copper)
    {
        var coins = hud.CreateChild("money");
        // ShowCoinPanel is given only the parent, so it has to find the three texts among these
        // children.
        var parts = new[] { "Gold", "Silver", "Copper" }.Select(n => coins.CreateChild(n).AddComponent<Text>()).ToArray();
        ItemTexts.ShowCoinPanel(money, coins);
        Assert.Equal(money >= 10000, parts[0].SceneObject.ActiveSelf);
        Assert.Equal(silverShown, parts[1].SceneObject.ActiveSelf);
        if (silver is not null) Assert.Equal(silver, parts[1].Value);
        Assert.Equal(copper, parts[2].Value);
    }

    /// <summary>
    /// Here each part is asked for alone and a missing coin reads "0" instead of being hidden. The
    /// gold is shortened from the thousands on: 12345678 holds 1234 gold, shown as "1k", while 999
    /// gold is still written out.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "0", "0")]
    [InlineData(105, "0", "1", "05")]
    [InlineData(10050, "1", "00", "50")]
    [InlineData(9999999, "999", "99", "99")]
    [InlineData(12345678, "1k", "56", "78")]
    public void Coin_texts(int money, string gold, string silver, string copper) =>
        Assert.Equal([gold, silver, copper], new[] { "gold", "silver", "copper" }.Select(k => ItemTexts.FormatMoneyShort(k, money)));
}
