/*
 * Drives the monster, combat and duel commands against a server reached over loopback, and checks
 * both ends: the client's records, widgets and outgoing messages, and the rows in the server's
 * database. Enter comes first in each test, because it makes the account, builds the scene and
 * fills the service fields, which are null until then. Tests on a listed monster mostly go on with
 * NearMonster, which loads the list and puts the character beside one. RunToEnd then carries a
 * command through to its end, after which the small query helpers read what was stored, and Sql
 * sets up states that play would take long to reach.
 */
using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Combat;
using Kez.Game.Duels;
using Kez.Game.Localization;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.Tests.Api;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;

namespace Kez.Game.Tests.Monsters;

/// <summary>The monster and combat commands against the stand-in server over loopback: what is granted, and what is refused with nothing changed.</summary>
public sealed class MonsterCommandsTests : WorldClientTest
{
    WorldObjects world = null!;
    SceneObject figure = null!;
    StatusPanel status = null!;
    LocalPlayer local = null!;
    /// <summary>
    /// The account's id, which picks out its row in characters, and the session that authorises its
    /// requests.
    /// </summary>
    long user;
    string session = "";
    MonsterCommands monsters = null!;
    CombatCommands combat = null!;
    DuelController duel = null!;
    MonsterTable table = null!;
    /// <summary>
    /// Filled in by the command they are passed to. A test that passes the same object twice sees
    /// only the latest answer, so anything needed from the first call must be read before the
    /// second.
    /// </summary>
    readonly StrikeOutcome strike = new();
    readonly KillOutcome kill = new();

    /// <summary>
    /// Kept so that the damage text can be compared with the translated dodge word.
    /// </summary>
    Translator translator = null!;

    /// <summary>
    /// Builds the scene in the registered callback and fetches the services only after the load and
    /// one step, since it is the callback that installs them. The session is set by hand on the
    /// client in place of a login.
    /// </summary>
    void Enter()
    {
        (user, session) = Server.Server.AddAccount("mon" + Guid.NewGuid().ToString("N")[..8]);
        Rt.Scenes.Register("l1-monsters", rt =>
        {
            translator = Translator.AddTo(rt.CreateObject("Localization"));
            var ui = rt.CreateObject("Canvas");
            var menu = ui.AddComponent<MenuController>();
            menu.PopupPanel = rt.CreateObject("Popup", ui);
            menu.PopupPanel.SetActive(false);
            var api = WebApiInstaller.AddClient(rt.CreateObject("WebApiClient"));
            world = WorldInstaller.Create(rt);
            // Keep this order: the models go under the template root first, and the maps are built
            // after them.
            Kez.Game.Monsters.Content.MonsterModels.Build(rt, world.Templates.Root!, world.Templates);
            world.Templates.BuildMaps();
            figure = rt.CreateObject("Player");
            local = figure.AddComponent<LocalPlayer>();
            status = Kez.Game.Tests.Character.CharacterParts.AddTo(figure);
            world.Player = figure;
            rt.SetService(new WorldObjectCommands(api, world, translator, rt.Log));
            var c = FightInstallers.Fights(rt, figure, menu, api, world, ui);
            DuelsInstaller.Build(c);
        });
        Rt.Scenes.Load("l1-monsters");
        Host.Step();
        WebApiClient = Rt.GetService<WebApiClient>()!;
        WebApiClient.Session = session;
        monsters = Rt.GetService<MonsterCommands>()!;
        combat = Rt.GetService<CombatCommands>()!;
        duel = Rt.GetService<DuelController>()!;
        table = Rt.GetService<MonsterTable>()!;
        // Sets the client's copy only; the server's row stays as the account was made. The full
        // life of 100 is also the ceiling that the out-of-range test counts on.
        status.Record.Life = status.Record.MaxLife = 100;
    }

    /// <summary>
    /// Pump returns false when its time runs out, so a command that never finishes fails here.
    /// Ending says nothing about success: a refused command ends too, and the test must look at its
    /// outcome.
    /// </summary>
    void RunToEnd(IEnumerator command)
    {
        var task = Run(command);
        Assert.True(Pump(() => task.IsDone), "the command ends");
    }

    /// <summary>
    /// Reads the server's database directly, past the web API, so a check sees what was stored and
    /// not what a reply claimed.
    /// </summary>
    T Db<T>(Func<Kez.Server.Data.DataTransaction, T> read) => Server.Server.Context.Database.Read(read);

    void Sql(string sql, params (string, object?)[] args) =>
        Server.Server.Context.Database.Write(tx => { tx.Execute(sql, args); return 0; });

    /// <summary>
    /// A null from the query throws at Value, so a missing row can't pass for a life of 0. The
    /// other readers below do the same.
    /// </summary>
    int MonsterLife(int id) => (int)Db(tx => tx.Long("SELECT lifenow FROM monsters WHERE id = @id", ("id", (long)id))!.Value);
    int Experience() => (int)Db(tx => tx.Long("SELECT oput FROM characters WHERE user_id = @u", ("u", user))!.Value);
    int PlayerLife() => (int)Db(tx => tx.Long("SELECT lifenow FROM characters WHERE user_id = @u", ("u", user))!.Value);
    /// <summary>
    /// Counts the items lying in the whole world, not those of one kill, so tests compare the count
    /// before and after.
    /// </summary>
    long WorldItems() => Db(tx => tx.Long("SELECT COUNT(*) FROM items WHERE place = 'world'")!.Value);

    /// <summary>The listed monster nearest the start meadow, with the character gone up to it (as its last upload told the server).</summary>
    MonsterRecord NearMonster()
    {
        RunToEnd(monsters.LoadMonsters());
        // Distance is taken on the ground from (0, 0), leaving height out.
        var m = world.Monsters.Values.OrderBy(m => new Vector2(m.X, m.Z).Length()).First();
        // The place is set twice: the row is what the server measures claims against, the figure
        // is what the client goes by. One unit beside the monster is close enough for its strikes
        // and kills to be accepted.
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", m.X + 1), ("y", m.Y), ("z", m.Z), ("u", user));
        figure.Transform.Position = new Vector3(m.X + 1, m.Y, m.Z);
        return m;
    }

    /// <summary>
    /// The true place of the monster; tests add an offset to it to make a false claim.
    /// </summary>
    static Vector3 At(MonsterRecord m) => new(m.X, m.Y, m.Z);

    [Fact]
    public void The_monsters_around_a_new_character_are_listed_with_their_full_life_and_built_once()
    {
        Enter();
        RunToEnd(monsters.LoadMonsters());
        Assert.NotEmpty(world.Monsters);
        Assert.All(world.Monsters.Values, m =>
        {
            // The list reaches 150 from the centre; the extra 0.01 allows for float rounding.
            Assert.True(new Vector2(m.X, m.Z).Length() <= 150.01f);
            Assert.Equal(m.MaxLife, m.Life);
            Assert.Contains(m.ModelName, Kez.Shared.Monsters.MonsterModels.All);
        });
        Assert.Equal(world.Monsters.Count, world.MonstersRoot!.ChildCount);
        Assert.All(world.MonstersRoot.Children, o => Assert.Equal(LocalMonster.Tag, o.Tag));
        // A second load finds the same monsters, so a figure built again for a known record would
        // make the child count exceed the record count.
        RunToEnd(monsters.LoadMonsters());
        Assert.Equal(world.Monsters.Count, world.MonstersRoot.ChildCount);
        Assert.True(Logged(LogLevel.Info, "LoadMonsters() - start!"));

        // Asked for a place far from where the character was last seen: refused, nothing changes.
        var count = world.Monsters.Count;
        // Only the figure moves, to about 634 from the centre (the root of 620² + 132²), while the
        // stored row stays behind.
        figure.Transform.Position = new Vector3(-620, 20, -132);
        RunToEnd(monsters.LoadMonsters());
        Assert.Equal(count, world.Monsters.Count);
        Assert.True(Logged(LogLevel.Warning, "monsters:far"));
    }

    [Fact]
    public void A_strike_on_a_monster_lowers_its_life_by_the_damage_shown()
    {
        Enter();
        var m = NearMonster();
        // The first argument marks the monster as local, not shared, which the log line below
        // repeats.
        RunToEnd(monsters.StrikeMonster(false, m.Id, At(m), 2, strike));
        Assert.True(strike.Accepted);
        var life = MonsterLife(m.Id);
        Assert.Equal(life, m.Life);
        // The damage shows half a second after the reply; a dodge shows the translated "Промах" instead.
        Host.StepSeconds(0.6f, 0.05f);
        var shown = Rt.GetService<MenuController>()!.Hud().Widgets.PlayerDamageText!.Value;
        var dodged = translator.Translate(Kez.Game.Hud.HudController.DodgeText);
        // The result is left to chance, so both ends are compared instead of a fixed number: with
        // a full life of 40 and 33 left the text must read 7, and after a dodge the life must
        // still be 40.
        Assert.Equal(m.MaxLife - life, shown == dodged ? 0 : int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Logged(LogLevel.Info, "UdarToMonster(shared = False) - start!"));
        // A local monster's strike sends nothing to the other players.
        Assert.Equal("", local.ActionMessage);
    }

    /// <summary>
    /// Two outcome objects are needed here: the answer belongs to the object passed in, so a
    /// refusal written to the second must not reach the first.
    /// </summary>
    [Fact]
    public void Each_strike_keeps_its_own_outcome_whatever_the_next_reply_says()
    {
        Enter();
        var m = NearMonster();
        var first = new StrikeOutcome();
        var second = new StrikeOutcome();
        RunToEnd(monsters.StrikeMonster(false, m.Id, At(m), 1, first));
        // Claimed far from the monster: refused, which leaves the first strike's answer as it was.
        RunToEnd(monsters.StrikeMonster(false, m.Id, At(m) + new Vector3(50, 0, 0), 1, second));
        Assert.True(first.Accepted);
        Assert.Equal(MonsterLife(m.Id), first.TargetLife);
        Assert.False(second.Accepted);
    }

    /// <summary>
    /// The claimed point is wrong by 50 along X or 70 along Z. As the character stands 1 from the
    /// monster along X, the claim is also about 49 or 70 away from the character.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(0f, 70f)]
    public void A_strike_claimed_far_from_the_monster_or_the_character_is_refused_and_changes_nothing(float offX, float offZ)
    {
        Enter();
        var m = NearMonster();
        RunToEnd(monsters.StrikeMonster(false, m.Id, At(m) + new Vector3(offX, 0, offZ), 1, strike));
        Assert.False(strike.Accepted);
        Assert.Equal(m.MaxLife, MonsterLife(m.Id));
        Assert.Equal(m.MaxLife, m.Life);
    }

    /// <summary>
    /// The server goes by its own lifenow, not by the claim. A new character starts with no
    /// experience, so 0 means that nothing was granted.
    /// </summary>
    [Fact]
    public void A_kill_claimed_for_a_living_monster_is_refused_and_grants_nothing()
    {
        Enter();
        var m = NearMonster();
        var items = WorldItems();
        RunToEnd(monsters.KillMonster(false, m.Id, At(m), kill));
        Assert.False(kill.Granted);
        Assert.Equal(0, Experience());
        Assert.Equal(items, WorldItems());
        Assert.True(world.Monsters.ContainsKey(m.Id));
    }

    [Fact]
    public void A_kill_is_granted_once_with_experience_and_a_drop_and_the_monster_comes_back_later()
    {
        Enter();
        var m = NearMonster();
        var items = WorldItems();
        // The strike that took its last life.
        Sql("UPDATE monsters SET lifenow = 0, died_at = @t WHERE id = @id", ("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()), ("id", (long)m.Id));
        RunToEnd(monsters.KillMonster(false, m.Id, At(m), kill));
        Assert.True(kill.Granted);
        var gained = Experience();
        Assert.True(gained > 0);
        // The gain must agree in three places: the server's row, the client's record and the text
        // on screen.
        Assert.Equal(gained, status.Record.Experience);
        Assert.Equal("+" + gained, Rt.GetService<MenuController>()!.Hud().Widgets.NewExperienceText!.Value);
        Assert.False(world.Monsters.ContainsKey(m.Id));
        Assert.True(WorldItems() > items, "the money lies where it fell");
        Assert.Contains(world.Items.Values, i => i.ModelName == "coins_1" && Vector3.Distance(i.Position, At(m)) < 3f);

        // Claimed again: refused, nothing more.
        var after = WorldItems();
        // The outcome still holds true from the first claim, so this also shows that a refusal
        // sets it back to false.
        RunToEnd(monsters.KillMonster(false, m.Id, At(m), kill));
        Assert.False(kill.Granted);
        Assert.Equal(gained, Experience());
        Assert.Equal(after, WorldItems());

        // Not listed while dead; after its time it stands up with full life.
        RunToEnd(monsters.LoadMonsters());
        Assert.False(world.Monsters.ContainsKey(m.Id));
        // Moves the death 100 seconds into the past instead of waiting for the monster's time to
        // run out.
        Sql("UPDATE monsters SET died_at = died_at - 100 WHERE id = @id", ("id", (long)m.Id));
        RunToEnd(monsters.LoadMonsters());
        // Looked up afresh, because the kill took the old record m out of the table.
        Assert.Equal(world.Monsters[m.Id].MaxLife, world.Monsters[m.Id].Life);
    }

    [Fact]
    public async Task A_monster_strikes_at_most_once_per_its_interval_and_a_fallen_character_is_restarted()
    {
        Enter();
        var m = NearMonster();
        var life = PlayerLife();
        // The point passed is m.X + 1, which is exactly where NearMonster put the character.
        RunToEnd(monsters.StrikeByMonster(false, m.Id, At(m) + new Vector3(1, 0, 0), strike));
        Assert.True(strike.Accepted);
        var after = PlayerLife();
        Assert.Equal(after, status.Record.Life);
        // Equality passes too, since a blow may take no life.
        Assert.True(after <= life);
        Host.StepSeconds(0.4f, 0.05f);
        Assert.True(Rt.GetService<MenuController>()!.Hud().Widgets.EnemyDamagePanel!.ActiveSelf);

        // Sent right after the first blow, within the monster's interval, so the life must stay at
        // what that blow left.
        RunToEnd(monsters.StrikeByMonster(false, m.Id, At(m) + new Vector3(1, 0, 0), strike));
        Assert.False(strike.Accepted);
        Assert.Equal(after, PlayerLife());

        // Struck down: the next position upload brings the character back in town.
        Sql("UPDATE characters SET lifenow = 0 WHERE user_id = @u", ("u", user));
        // Sent as a plain request with the same session, because the test needs the status in the
        // raw reply.
        var reply = await new WorldHttp(Server.ApiBase).World(session, "updateplayer", ("coords", "0|0|0|0"));
        Assert.Equal("restart", reply["status"]!.GetValue<string>());
        Assert.True(PlayerLife() > 0);
    }

    [Fact]
    public void A_strike_reply_for_a_monster_whose_record_is_gone_still_applies_the_rest()
    {
        Enter();
        var m = NearMonster();
        // Only the client forgets the monster; the server still has it and accepts the strike. The
        // reply then has no record to update, but the damage must still be shown.
        table.Remove(m.Id);
        RunToEnd(monsters.StrikeMonster(false, m.Id, At(m), 1, strike));
        Assert.True(strike.Accepted);
        Host.StepSeconds(0.6f, 0.05f);
        Assert.True(Rt.GetService<MenuController>()!.Hud().Widgets.PlayerDamagePanel!.ActiveSelf);
    }

    [Fact]
    public void Life_values_out_of_range_in_a_reply_are_kept_within_zero_and_the_full_life()
    {
        Enter();
        // A stand-in answer of the shared strike with lives out of range.
        Server.Server.Registry.ReplaceWorld("udartomonster_shared", _ => Task.FromResult(Kez.Server.Api.ApiReply.Json(new System.Text.Json.Nodes.JsonObject
            { ["status"] = "ok", ["lifeuser"] = 5000, ["lifemonster"] = -30, ["uron"] = 12, ["udar_type"] = "krit" })));
        // Monster 9 exists only in the client's table, which is enough because the replaced
        // handler answers without looking anything up.
        table.Store(new MonsterRecord { Id = 9, Life = 20, MaxLife = 40 });
        RunToEnd(monsters.StrikeMonster(true, 9, Vector3.Zero, 3, strike));
        // The player's 5000 is cut to the full life of 100, and below, the monster's -30 is raised
        // to 0.
        Assert.Equal(100, status.Record.Life);
        // The message for the other players carries the reply's numbers as they came; only the
        // records are held within range.
        Assert.StartsWith("udarmon:9:3:5000:-30:", local.ActionMessage);
        Assert.Equal(0, world.Monsters[9].Life);
        // A critical strike shows its number in the critical colour.
        Host.StepSeconds(0.6f, 0.05f);
        var text = Rt.GetService<MenuController>()!.Hud().Widgets.PlayerDamageText!;
        Assert.Equal("12", text.Value);
        Assert.Equal(Kez.Game.Hud.HudController.PlayerCritical, text.Color);
    }

    [Fact]
    public void Two_action_messages_made_in_the_same_millisecond_have_different_ids()
    {
        Enter();
        // No step is run between the two calls, so the clock alone can't tell the ids apart; the
        // second must still be strictly greater.
        var a = combat.NextMessageId();
        var b = combat.NextMessageId();
        Assert.True(b > a);
    }

    [Fact]
    public async Task A_duel_is_challenged_accepted_fought_and_won_and_a_fighter_cannot_start_another()
    {
        Enter();
        var http = new WorldHttp(Server.ApiBase);
        // The opponent needs a session to answer the challenge; the third account is only a
        // target, so its session is dropped.
        var (other, otherSession) = Server.Server.AddAccount("duel" + Guid.NewGuid().ToString("N")[..8]);
        var (third, _) = Server.Server.AddAccount("duel" + Guid.NewGuid().ToString("N")[..8]);

        RunToEnd(duel.StartDuel((int)other, 0));
        Assert.Equal("startpvp:" + other + ":0", local.ActionMessage);
        // The opponent has no client here, so it accepts by a direct request with its own session:
        // status 1 answers the challenge that was sent with 0.
        var accepted = await http.World(otherSession, "startpvp", ("opponent_id", user.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("status", "1"));
        Assert.Equal("ok", accepted["status"]!.GetValue<string>());

        // In a duel no other can be started.
        RunToEnd(duel.StartDuel((int)third, 0));
        Assert.Equal(DuelController.DuelRefusals["startpvp:user_alredy_in_boj"], Rt.GetService<MenuController>()!.LastPopupDesc);

        // With 1 life left, any blow that does damage decides the duel.
        Sql("UPDATE characters SET lifenow = 1 WHERE user_id = @o", ("o", other));
        var wins = 0;
        // A strike may miss, so up to 20 are tried, stopping at the first win that the server has
        // stored.
        for (var i = 0; i < 20 && wins == 0; i++)
        {
            RunToEnd(duel.StrikeOpponent((int)other, 1, Vector3.Zero, strike));
            if (strike.Accepted && Db(tx => tx.Long("SELECT win FROM characters WHERE user_id = @u", ("u", user))) > 0) wins++;
            // Clears the wait before the next strike, so the following try isn't refused for
            // coming too soon.
            Sql("UPDATE combat_strikes SET next_strike_ms = 0 WHERE user_id = @u", ("u", user));
        }
        Assert.Equal(1, wins);
        Assert.True(Experience() > 0);
        Assert.StartsWith("pvp:" + other + ":1:", local.ActionMessage);
        // The duel is over: another strike is refused.
        RunToEnd(duel.StrikeOpponent((int)other, 1, Vector3.Zero, strike));
        Assert.False(strike.Accepted);
    }
}
