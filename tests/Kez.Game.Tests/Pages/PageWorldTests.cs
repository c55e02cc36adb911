/*
 * Drives server pages through the client and checks three places at once: what a writer shows,
 * which popup is up, and what the server's database holds. EnterPages comes first, because User,
 * Pages, Window and Popups only have something behind them once it has loaded the scene and logged
 * in. A request is then made by pressing a button, by ButtonClick, or by starting a writer's task,
 * and frames are pumped until its outcome appears. That outcome is mostly a new "Render: " log
 * entry, which refusals produce too, so the layout and the database tell success from refusal.
 * Prices and balances follow from the 150 a new character owns.
 */
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Pages;

namespace Kez.Game.Tests.Pages;

/// <summary>Server pages from the module window to the stand-in server over loopback, as a new player meets them.</summary>
public sealed class PageWorldTests : PagesWorldTest
{
    /// <summary>
    /// Reads the server's database directly, so it can change before the client has handled the
    /// reply.
    /// </summary>
    int Purchases => Sql<int>("SELECT COUNT(*) FROM page_purchases WHERE user_id = @u", ("u", User));

    /// <summary>
    /// Counts item rows in the bag, not purchases: after one purchase the test below expects 2 here
    /// but 1 in Purchases.
    /// </summary>
    int Potions => Sql<int>("SELECT COUNT(*) FROM items WHERE user_id = @u AND place = 'bag' AND template = 'potion_life'", ("u", User));

    /// <summary>
    /// The count runs over the whole test, so take it before an action and wait for that number
    /// plus one.
    /// </summary>
    int Renders => Host.Captured.Entries.Count(e => e.Message.StartsWith("Render: ", StringComparison.Ordinal));

    [Fact]
    public void The_character_page_shows_the_record_and_its_sections()
    {
        EnterPages();
        var page = Open("character");
        Assert.Empty(page.Skipped);
        var texts = Texts(WindowWriter);
        Assert.Contains("Персонаж", texts);
        // Only the start and the end of the line are fixed; whatever stands between them is left
        // unchecked.
        Assert.Contains(texts, t => t.StartsWith("tester", StringComparison.Ordinal) && t.EndsWith("[1]", StringComparison.Ordinal));
        Assert.Contains("Свободные очки", texts);
        Assert.NotNull(WindowWriter.SceneObject.Find("TextMoney"));
        Assert.NotNull(WindowWriter.SceneObject.Find("ProgressBar"));
        Assert.NotNull(WindowWriter.SceneObject.Find("Button 0"));
        // The section shown cannot be pressed; the other one opens.
        Assert.False(ButtonWith(WindowWriter, "Общее").Interactable);
        // PressAndWait takes its log count before the press, so a quick reply is not missed.
        PressAndWait(ButtonWith(WindowWriter, "Бой"), WindowWriter);
        Assert.Equal("stats", WindowWriter.ShownPage);
        Assert.Contains("Сокрушение", Texts(WindowWriter));
        // The first button of every page is "Button 0" again.
        Assert.NotNull(WindowWriter.SceneObject.Find("Button 0"));
        // A "Button 2" here would mean that buttons of the former page were left behind or that
        // the numbering ran on.
        Assert.Null(WindowWriter.SceneObject.Find("Button 2"));
        Assert.Same(WindowWriter, Pages.Writers["character"]);
    }

    [Fact]
    public void An_item_is_bought_after_the_question_and_refused_without_money()
    {
        EnterPages();
        Open("alchemistNPS");
        Assert.Equal(150, Money);

        // The press only opens the question; the request goes out when the popup is answered with
        // true. The render count is therefore taken between the two.
        ButtonWith(WindowWriter, "Купить").Press();
        Assert.Equal("writer", PopupType);
        Assert.Equal("Зелье жизни", PopupText);
        var renders = Renders;
        Popups.PopupResult(true);
        WaitRenders(renders + 1);
        // The potion costs 30: 150 - 30 = 120.
        Assert.Equal(120, Money);
        Assert.Equal(1, Purchases);
        Assert.Equal(2, Potions);
        Assert.Equal("message", PopupType);
        Assert.Equal("Покупка", PopupTitle);
        Assert.Equal("Вы купили: Зелье жизни", PopupText);
        Popups.PopupResult(true);

        // The master's sword costs more than the purse holds: the server refuses and nothing changes.
        var shown = WindowWriter.ShownLayout;
        // ButtonWith stops at the first child with a given caption, so the offers are collected in
        // child order and picked by position: the last is the sword, the first the potion.
        var buttons = new List<Button>();
        for (var i = 0; i < WindowWriter.SceneObject.ChildCount; i++)
            if (WindowWriter.SceneObject.GetChild(i).GetComponent<Button>() is { } b) buttons.Add(b);
        buttons[^1].Press();
        Assert.Equal("writer", PopupType);
        renders = Renders;
        Popups.PopupResult(true);
        WaitRenders(renders + 1);
        Assert.Equal("lavka_nomoney", PopupType);
        Assert.Equal("У Вас не достаточно денег для покупки данной вещи.", PopupText);
        Assert.Equal(120, Money);
        Assert.Equal(1, Purchases);
        // Compares references: a refusal must not replace the layout, not even with an equal one.
        // This also keeps the collected buttons usable for the press below.
        Assert.Same(shown, WindowWriter.ShownLayout);
        // "No" to a page question sends nothing.
        Popups.PopupResult(false);
        buttons[0].Press();
        renders = Renders;
        Popups.PopupResult(false);
        // No reply is expected, so there is nothing to wait for; a one-second step gives a wrongly
        // sent request a chance to show up.
        Host.Step(1f);
        Assert.Equal(renders, Renders);
    }

    [Fact]
    public void A_full_bag_refuses_the_purchase_and_keeps_the_money()
    {
        EnterPages();
        // Fills slots 1 to 100 directly in the database before the shop opens. The NOT EXISTS
        // clause leaves slots alone that the new character already uses.
        Server.Server.Context.Database.Write(tx =>
        {
            for (var slot = 1; slot <= 100; slot++)
                tx.Execute("""
                    INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, aura, updates, resurs, level, placed_at)
                    SELECT @u, 'bag', @s, 'ore_iron', 'Железная руда', 'resurs', 'ore_iron', 12, 0, 0, 1, 0, 0
                    WHERE NOT EXISTS (SELECT 1 FROM items WHERE user_id = @u AND place = 'bag' AND slot = @s)
                    """, ("u", User), ("s", slot));
        });
        // Taken after the filling and over all places, so the comparison does not depend on what a
        // new character starts with.
        var items = Sql<int>("SELECT COUNT(*) FROM items WHERE user_id = @u", ("u", User));
        Open("alchemistNPS");
        var shown = WindowWriter.ShownLayout;
        var renders = Renders;
        // Calling ButtonClick directly skips the question popup and sends the form at once.
        WindowWriter.ButtonClick("buy", "form_data", "hidden offer:1");
        WaitRenders(renders + 1);
        Assert.Equal("load_writer:no_slots", Rt.GetService<PagesService>()!.LastReply!.Info);
        Assert.Equal("У Вас нет свободного места в инвентаре.", PopupText);
        Assert.Equal(150, Money);
        Assert.Equal(0, Purchases);
        Assert.Equal(items, Sql<int>("SELECT COUNT(*) FROM items WHERE user_id = @u", ("u", User)));
        Assert.Same(shown, WindowWriter.ShownLayout);
    }

    [Fact]
    public void The_tavern_keeper_takes_the_player_to_the_town_for_the_fare()
    {
        EnterPages();
        System.Numerics.Vector3? movedTo = null;
        // Stands in for the real move and records the target, which is null until the reply has
        // been handled.
        Pages.TeleportPlayer = at => movedTo = at;
        Open("tavernNPS");
        ButtonWith(WindowWriter, "Ехать").Press();
        // The fare of 25 is shown with the question and taken only after the answer: 150 - 25 =
        // 125.
        Assert.Equal(25, Popups.LastPopupMoney);
        Popups.PopupResult(true);
        // The journey closes the window: nothing is drawn, the player is moved.
        Assert.True(Pump(() => movedTo is not null));
        var town = Kez.Shared.World.WorldPlaces.TownCentre;
        // TownCentre is a point on the ground plane, so its Y becomes the world's Z; the player is
        // put half a unit above the town's height.
        Assert.Equal(new System.Numerics.Vector3(town.X, Kez.Shared.World.WorldPlaces.TownHeight + 0.5f, town.Y), movedTo);
        Assert.False(Window.IsOpen);
        Assert.Equal(125, Money);
        // The server must store the same X that the client moved to, or the two would disagree
        // about where the player is.
        Assert.Equal(town.X, Sql<float>("SELECT coord_x FROM characters WHERE user_id = @u", ("u", User)));
    }

    [Fact]
    public void Another_players_card_has_the_duel_button_and_bad_targets_are_refused()
    {
        EnterPages();
        // The random suffix keeps the account name unique, while the fixed start lets the card be
        // recognised below.
        var other = Server.Server.AddAccount("rival" + Guid.NewGuid().ToString("N")[..6]);
        var otherId = Server.Server.Context.Sessions.Resolve(other.Session)!.Value;
        var card = NewWriter("userinfo");
        card.StartPage("main", "user", "user_id:" + otherId);
        // An absolute count works here because nothing has been rendered before in this test.
        WaitRenders(1);
        Assert.Contains(Texts(card), t => t.StartsWith("rival", StringComparison.Ordinal));
        var duel = ButtonWith(card, "Вызвать на дуэль");
        string? offered = null;
        Pages.DuelOffer = id => offered = Kez.Shared.Numbers.Format(id);
        duel.Press();
        Assert.Equal(Kez.Shared.Numbers.Format(otherId), offered);

        var shown = card.ShownLayout;
        // In turn: an id that is no number, an id without a user, a wrong parameter name and an
        // empty value. Each must be answered, and each must leave the card as it is.
        foreach (var (param, value) in new[] { ("user", "user_id:abc"), ("user", "user_id:99999999"), ("other", "user_id:" + otherId), ("user", "") })
        {
            var renders = Renders;
            card.StartTask(card.Write("userinfo", "main", param, value));
            WaitRenders(renders + 1);
            Assert.Same(shown, card.ShownLayout);
        }
    }

    [Fact]
    public void A_page_the_server_does_not_know_draws_nothing_and_says_so()
    {
        EnterPages();
        // A path, a piece of SQL and an ordinary unknown name must all get the same "nopage"
        // answer.
        foreach (var module in new[] { "../etc", "character'; DROP TABLE users; --", "forge" })
        {
            var writer = NewWriter(module);
            writer.StartMainPage();
            // Renders is read after the start but before a frame is pumped, so plus one means this
            // writer's reply.
            WaitRenders(Renders + 1);
            Assert.Null(writer.ShownLayout);
            Assert.Equal("message", PopupType);
            Assert.Equal(PageWriter.ErrorText, PopupText);
            Assert.Equal("load_writer:nopage", Rt.GetService<PagesService>()!.LastReply!.Info);
            // Closes the message, so the next round does not find the old popup still up.
            Popups.PopupResult(true);
        }
        // The query itself would fail if the users table were gone.
        Assert.True(Sql<long>("SELECT COUNT(*) FROM users") > 0);
    }

    [Fact]
    public void Each_writer_draws_its_own_reply_and_a_refusal_leaves_its_page()
    {
        EnterPages();
        var a = NewWriter("character");
        var b = NewWriter("alchemistNPS");
        // Both requests are under way before either is answered, so each reply must find the
        // writer that asked for it, whichever comes first.
        a.StartMainPage();
        b.StartMainPage();
        WaitRenders(2);
        Assert.Contains("Персонаж", Texts(a));
        Assert.Contains("Алхимик", Texts(b));

        // B asks for a page the server refuses while A's page was the last one loaded: B keeps its own.
        a.StartMainPage();
        WaitRenders(3);
        var shownB = b.ShownLayout;
        // Write is called directly, so the value already has the "#" that ButtonClick would put in
        // place of ":".
        b.StartTask(b.Write("alchemistNPS", "buy", "form_data", "hidden offer#77"));
        WaitRenders(4);
        Assert.Same(shownB, b.ShownLayout);
        Assert.Contains("Алхимик", Texts(b));
        Assert.DoesNotContain("Персонаж", Texts(b));
    }

    [Fact]
    public void A_page_closed_before_its_reply_takes_nothing_of_it()
    {
        EnterPages();
        Open("alchemistNPS");
        var shown = WindowWriter.ShownLayout;
        // Taken after Open, whose own load is already in the log, so only the purchase may add to
        // it.
        var replies = Host.Captured.Entries.Count(e => e.Message.StartsWith("LoadWriter() - start!", StringComparison.Ordinal));
        // The button form: "hidden offer:1" goes out as "hidden offer#1".
        WindowWriter.ButtonClick("buy", "form_data", "hidden offer:1");
        // Closed without a step in between, so the reply cannot have been handled yet.
        Window.WindowClose();
        // The server sells; the closed window neither tells it nor draws its page.
        Assert.True(Pump(() => Purchases == 1));
        // The condition is never true, so Pump runs its full two seconds and returns false; a late
        // reply would show itself in that time.
        Assert.True(Pump(() => false, 2f) is false);
        Assert.Equal(120, Money);
        Assert.NotEqual("message", PopupType);
        Assert.Same(shown, WindowWriter.ShownLayout);
        Assert.Equal(replies + 1, Host.Captured.Entries.Count(e => e.Message.StartsWith("LoadWriter() - start!", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_fare_is_refused_without_money_and_the_player_stays()
    {
        EnterPages();
        // 10 is less than the fare of 25.
        SetMoney(10);
        var moved = false;
        Pages.TeleportPlayer = _ => moved = true;
        var before = Sql<float>("SELECT coord_x FROM characters WHERE user_id = @u", ("u", User));
        Open("tavernNPS");
        var renders = Renders;
        WindowWriter.ButtonClick("travel", "", "town");
        WaitRenders(renders + 1);
        Assert.Equal("lavka_nomoney", PopupType);
        Assert.False(moved);
        // A paid journey closes the window; a refused one must leave it open.
        Assert.True(Window.IsOpen);
        Assert.Equal(10, Money);
        Assert.Equal(before, Sql<float>("SELECT coord_x FROM characters WHERE user_id = @u", ("u", User)));
        Assert.Equal(0, Sql<int>("SELECT COUNT(*) FROM quest_marks WHERE user_id = @u", ("u", User)));
    }

    [Fact]
    public void The_window_keeps_its_main_page_until_the_new_one_is_drawn_and_empties_for_another_module()
    {
        EnterPages();
        Open("character");
        Window.WindowClose();
        Window.WindowOpen("character");
        // Checked before any step: reopening the same module keeps the old page up while the new
        // one is loading.
        Assert.NotNull(WindowWriter.SceneObject.Find("Button 0"));
        WaitRenders(Renders + 1);
        Window.WindowClose();
        Window.WindowOpen("alchemistNPS");
        // Another module's page is removed at once, before the reply, so it does not stand under
        // the wrong module.
        Assert.Equal(0, WindowWriter.SceneObject.ChildCount);
        Assert.True(Pump(() => WindowWriter.ShownModule == "alchemistNPS"));
    }
}
