using System.Numerics;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

/// <summary>The realtime server's rules, stepped tick by tick over the in-memory transport with the real frames.</summary>
public class RealtimeServerTests
{
    sealed class Rig
    {
        public readonly InMemoryRealtimeNetwork Net = new(3);
        public readonly MemoryTicketStore Tickets = new();
        public readonly RealtimeGameServer Server;
        public readonly List<RealtimeTestClient> Clients = new();
        public double Now;

        public readonly Dictionary<int, Vector3> Stored = new();
        /// <summary>What the web API has stored: the places above and the flights it sold.</summary>
        public readonly Places Known;

        public Rig(RealtimeServerOptions? options = null)
        {
            Known = new Places(Stored);
            Server = new RealtimeGameServer(Net.StartServer(), Tickets, options ?? new RealtimeServerOptions(), places: Known);
        }

        public RealtimeTestClient Join(int userId, Vector3 at, string name = "", string mark = "M", double placeAge = 0)
        {
            var c = new RealtimeTestClient(Net.CreateClient());
            Clients.Add(c);
            c.Connect(7779, Tickets.Issue(new PlayerIdentity(userId, name.Length > 0 ? name : "User" + userId, mark, at, placeAge)));
            Step(2);
            return c;
        }

        /// <summary>Server ticks of a thirtieth of a second, each followed by every client taking its frames.</summary>
        public void Step(int ticks = 1)
        {
            for (int i = 0; i < ticks; i++)
            {
                Now += 1.0 / 30;
                Server.Tick(Now);
                foreach (var c in Clients) c.Poll();
            }
        }
    }

    [Fact]
    public void Joining_clients_get_their_own_object_from_the_ticket_and_see_each_other_where_they_stand()
    {
        var rig = new Rig();
        var a = rig.Join(11, new Vector3(10, 0, 10), "Ann\n<color=#00AAAA>Owls</color>", "W");
        var b = rig.Join(12, new Vector3(14, 0, 10), "Bob");

        Assert.True(a.Connected && a.RegistryMatched && b.RegistryMatched);
        Assert.Equal(11, a.Objects[a.Own].Id);
        Assert.Equal("Ann\n<color=#00AAAA>Owls</color>", a.Objects[a.Own].Name.Value);
        Assert.Equal("W", a.Objects[a.Own].Stat.Value);
        Assert.Equal(12, b.Objects[b.Own].Id);
        // Each sees the other at the other's place at once.
        Assert.Equal(new Vector3(14, 0, 10), a.Moves[a.ObjectOf(12)].Position);
        Assert.Equal(new Vector3(10, 0, 10), b.Moves[b.ObjectOf(11)].Position);
        Assert.Equal("Ann\n<color=#00AAAA>Owls</color>", b.ByUser(11)!.Name.Value);
        Assert.Equal(0, a.BadFrames + b.BadFrames);
    }

    [Fact]
    public void Moves_and_data_reach_the_others_and_leaving_removes_the_object()
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(3, 0, 0));
        a.Move(new Vector3(0.5f, 0, 0.5f), speed: 4);
        a.Data(7, sword: "Sword_3", message: "skill:skill_heal_2");
        rig.Step();

        var seen = b.Moves[b.ObjectOf(1)];
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), seen.Position);
        Assert.Equal(4, seen.Speed);
        Assert.Equal(7, b.ByUser(1)!.Level);
        Assert.Equal("Sword_3", b.ByUser(1)!.Sword.Value);
        Assert.Equal("skill:skill_heal_2", b.ByUser(1)!.UniMessage.Value);

        a.Transport.Stop();
        rig.Step();
        Assert.Equal(0u, b.ObjectOf(1));
        Assert.Single(b.Objects);
        Assert.Equal(1, rig.Server.PlayerCount);
    }

    [Fact]
    public void A_ticket_works_once_and_a_made_up_one_not_at_all()
    {
        var rig = new Rig();
        var ticket = rig.Tickets.Issue(new PlayerIdentity(5, "Five", "M", default));
        var a = new RealtimeTestClient(rig.Net.CreateClient());
        var copy = new RealtimeTestClient(rig.Net.CreateClient());
        var forged = new RealtimeTestClient(rig.Net.CreateClient());
        rig.Clients.AddRange([a, copy, forged]);
        a.Connect(7779, ticket);
        copy.Connect(7779, ticket);
        forged.Connect(7779, MemoryTicketStore.NewTicket());
        rig.Step(2);

        Assert.True(a.Connected);
        Assert.True(copy.Disconnected && forged.Disconnected);
        Assert.Equal(DisconnectCause.ConnectFailed, forged.Cause);
        Assert.Equal(2, rig.Server.Stats.RefusedTickets);
        Assert.Equal(1, rig.Server.PlayerCount);
    }

    [Fact]
    public void A_second_connection_of_the_same_character_replaces_the_first()
    {
        var rig = new Rig();
        var first = rig.Join(5, default);
        var watcher = rig.Join(6, new Vector3(2, 0, 0));
        var second = rig.Join(5, default);

        Assert.True(first.Disconnected);
        Assert.Equal(DisconnectCause.Replaced, first.Cause);
        Assert.True(second.Connected);
        Assert.Equal(2, rig.Server.PlayerCount);
        Assert.Equal(second.Own, watcher.ObjectOf(5) == 0 ? 0u : second.Own);
        Assert.Equal(1, watcher.Objects.Values.Count(s => s.Id == 5));
    }

    public enum Forgery { OtherObject, OtherUserId, OversizeText, OversizeFrame, Teleport, NotANumber, Garbage, UnknownCall, LifeAboveFull }

    [Theory]
    [InlineData(Forgery.OtherObject, DropReason.ForeignObject)]
    [InlineData(Forgery.OtherUserId, DropReason.ForgedId)]
    [InlineData(Forgery.OversizeText, DropReason.Malformed)]
    [InlineData(Forgery.OversizeFrame, DropReason.Oversize)]
    [InlineData(Forgery.Teleport, DropReason.Impossible)]
    [InlineData(Forgery.NotANumber, DropReason.Impossible)]
    [InlineData(Forgery.Garbage, DropReason.Malformed)]
    [InlineData(Forgery.UnknownCall, DropReason.Malformed)]
    [InlineData(Forgery.LifeAboveFull, DropReason.Impossible)]
    public void A_forged_message_is_dropped_and_counted_and_changes_nothing(Forgery forgery, DropReason reason)
    {
        var rig = new Rig();
        var cheat = rig.Join(1, new Vector3(0, 0, 0));
        var victim = rig.Join(2, new Vector3(4, 0, 0));
        var watcher = rig.Join(3, new Vector3(2, 0, 4));
        uint victimObject = cheat.ObjectOf(2);
        var w = new WireWriter();
        switch (forgery)
        {
            case Forgery.OtherObject: cheat.Move(new Vector3(4.5f, 0, 0), objectId: victimObject); break;
            case Forgery.OtherUserId: cheat.Identify(2, "Bob"); break;
            case Forgery.OversizeText: cheat.Data(9, sword: new string('S', 300)); break;
            case Forgery.OversizeFrame: cheat.Data(9, message: new string('m', 2000)); break;
            case Forgery.Teleport: cheat.Move(new Vector3(500, 0, 0)); break;
            case Forgery.NotANumber: cheat.Move(new Vector3(float.NaN, 0, 0)); break;
            case Forgery.Garbage: cheat.SendRaw(0, [0x05, 0x00, 0x05, 0x00, 0xFF, 0x01, 0x02, 0x03, 0x04]); break;
            case Forgery.UnknownCall:
                w.Begin(RealtimeWire.Command);
                w.WritePacked(0x12345678);
                w.WritePacked(cheat.Own);
                w.End();
                cheat.SendRaw(0, w.Written);
                break;
            case Forgery.LifeAboveFull:
                PlayerMessages.WriteCmdData(w, cheat.Own, 1, 500, 100, 0, 0, "", "", "", "", "", "", "");
                cheat.SendRaw(0, w.Written);
                break;
        }
        rig.Step();

        Assert.Equal(1, rig.Server.Stats.Dropped(reason));
        Assert.Equal(1, rig.Server.Stats.DroppedTotal);
        // Nobody's object changed: the victim stands where it stood, the cheat keeps its own id and values.
        Assert.Equal(new Vector3(4, 0, 0), watcher.Moves[watcher.ObjectOf(2)].Position);
        Assert.Equal(new Vector3(0, 0, 0), watcher.Moves[watcher.ObjectOf(1)].Position);
        Assert.NotNull(watcher.ByUser(1));
        Assert.Equal(0, watcher.ByUser(1)!.Level);
        Assert.Equal("", watcher.ByUser(1)!.Sword.Value);
        Assert.Equal(3, rig.Server.PlayerCount);

        // One forgery is not enough to be cut off, and the others go on as before.
        Assert.True(cheat.Connected);
        victim.Move(new Vector3(4.3f, 0, 0));
        rig.Step();
        Assert.Equal(new Vector3(4.3f, 0, 0), watcher.Moves[watcher.ObjectOf(2)].Position);
    }

    [Fact]
    public void A_flood_is_dropped_past_the_rate_and_the_flooder_cut_off_while_others_go_on()
    {
        var rig = new Rig();
        var flooder = rig.Join(1, new Vector3(0, 0, 0));
        var other = rig.Join(2, new Vector3(3, 0, 0));
        var watcher = rig.Join(3, new Vector3(0, 0, 3));
        for (int i = 0; i < 400; i++) flooder.Move(new Vector3(0.001f * i, 0, 0));
        other.Move(new Vector3(3.2f, 0, 0));
        rig.Step(2);

        Assert.True(rig.Server.Stats.Dropped(DropReason.Flood) > 300);
        Assert.Equal(1, rig.Server.Stats.CutOff);
        Assert.True(flooder.Disconnected);
        Assert.Equal(DisconnectCause.CutOff, flooder.Cause);
        Assert.Equal(0u, watcher.ObjectOf(1));
        Assert.True(other.Connected && watcher.Connected);
        Assert.Equal(new Vector3(3.2f, 0, 0), watcher.Moves[watcher.ObjectOf(2)].Position);
    }

    [Fact]
    public void A_steady_walk_is_accepted_and_a_run_past_the_limit_is_not()
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(2, 0, 0));
        // Four moves a second at 5 units a second.
        for (int i = 1; i <= 8; i++)
        {
            a.Move(new Vector3(1.25f * i, 0, 0));
            rig.Step(8);
        }
        Assert.Equal(new Vector3(10, 0, 0), b.Moves[b.ObjectOf(1)].Position);
        Assert.Equal(0, rig.Server.Stats.DroppedTotal);
        // 40 units a second is no run.
        a.Move(new Vector3(20, 0, 0));
        rig.Step();
        Assert.Equal(1, rig.Server.Stats.Dropped(DropReason.Impossible));
        Assert.Equal(new Vector3(10, 0, 0), b.Moves[b.ObjectOf(1)].Position);
    }

    internal sealed class Places(Dictionary<int, Vector3> stored) : IStoredPlaces
    {
        public int Lookups;
        /// <summary>Seconds left of the flight sold to each user.</summary>
        public readonly Dictionary<int, double> Flights = new();

        public bool TryGet(int userId, out Vector3 position)
        {
            Lookups++;
            return stored.TryGetValue(userId, out position);
        }

        public bool TryGetFlight(int userId, out double secondsLeft) => Flights.TryGetValue(userId, out secondsLeft) && secondsLeft > 0;

        /// <summary>Each user's life as the web API stored it.</summary>
        public readonly Dictionary<int, int> Lives = new();

        public bool TryGetLife(int userId, out int life) => Lives.TryGetValue(userId, out life);

        /// <summary>Each user's level, life and mana as the web API stored them.</summary>
        public readonly Dictionary<int, StoredStats> Records = new();
        public int RecordLookups;

        /// <summary>The model names of what each user wears, as stored (a user not listed wears what it says).</summary>
        public readonly Dictionary<int, List<string>> Worn = new();

        public bool TryGetWorn(int userId, out IReadOnlyList<string> models)
        {
            models = Worn.TryGetValue(userId, out var w) ? w : [];
            return Worn.ContainsKey(userId);
        }

        public bool TryGetStats(int userId, out StoredStats stats)
        {
            RecordLookups++;
            return Records.TryGetValue(userId, out stats);
        }
    }

    [Fact]
    public void A_griffin_is_ridden_only_while_a_flight_the_web_api_sold_is_under_way()
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(2, 0, 0));
        a.Move(new Vector3(0.5f, 0, 0));
        rig.Step(3);

        // Claimed without a flight: said as nothing, and a move at 28 a second is refused while the other's view stays.
        a.Data(5, message: "fly_on_griff");
        rig.Step(3);
        Assert.Equal("", b.Objects[b.ObjectOf(1)].UniMessage.Value);
        Assert.Equal(1, rig.Server.Stats.Dropped(DropReason.Impossible));
        rig.Step(30);
        a.Move(new Vector3(28.5f, 0, 0));
        rig.Step();
        Assert.Equal(2, rig.Server.Stats.Dropped(DropReason.Impossible));
        Assert.Equal(new Vector3(0.5f, 0, 0), b.Moves[b.ObjectOf(1)].Position);

        // Sold by the web API: said, and the griffin's pace taken.
        rig.Known.Flights[1] = 60;
        a.Data(5, message: "skill:skill_heal_1");
        rig.Step(3);
        a.Data(5, message: "fly_on_griff");
        rig.Step(3);
        Assert.Equal("fly_on_griff", b.Objects[b.ObjectOf(1)].UniMessage.Value);
        rig.Step(30);
        a.Move(new Vector3(28.5f, 0, 0));
        rig.Step();
        Assert.Equal(2, rig.Server.Stats.Dropped(DropReason.Impossible));
        Assert.Equal(new Vector3(28.5f, 0, 0), b.Moves[b.ObjectOf(1)].Position);
    }

    static string Seen(RealtimeTestClient watcher, int user) => watcher.Objects[watcher.ObjectOf(user)].UniMessage.Value;

    [Fact]
    public void A_challenge_goes_only_to_a_player_in_reach_a_few_a_minute_and_an_answer_only_to_a_challenger()
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(5, 0, 0));
        var far = rig.Join(3, new Vector3(50, 0, 0));
        rig.Step(3);

        // An answer nobody asked for, and a challenge to a player out of reach: said as nothing.
        b.Data(5, message: "startpvp:1:1");
        a.Data(5, message: "startpvp:3:0");
        rig.Step(3);
        Assert.Equal("", Seen(a, 2));
        Assert.Equal("", Seen(far, 1));
        Assert.Equal(2, rig.Server.Stats.Dropped(DropReason.Impossible));

        // A challenge in reach is relayed, and its acceptance.
        a.Data(5, message: "startpvp:2:0");
        rig.Step(3);
        Assert.Equal("startpvp:2:0", Seen(b, 1));
        b.Data(5, message: "startpvp:1:1");
        rig.Step(3);
        Assert.Equal("startpvp:1:1", Seen(a, 2));

        // At most a few challenges a minute.
        for (int i = 0; i < RealtimeGameServer.ChallengesPerMinute; i++)
        {
            a.Data(5, message: "");
            rig.Step();
            a.Data(5, message: "startpvp:2:0");
            rig.Step();
        }
        rig.Step(3);
        Assert.Equal(3, rig.Server.Stats.Dropped(DropReason.Impossible));
        Assert.Equal("", Seen(b, 1));
    }

    [Fact]
    public void A_duel_strike_is_relayed_only_within_an_accepted_duel_with_the_life_the_web_api_stored()
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(5, 0, 0));
        var c = rig.Join(3, new Vector3(3, 0, 3));
        rig.Step(3);
        rig.Known.Lives[2] = 85;

        // No duel yet: a strike claiming the other's life is said as nothing.
        a.Data(5, message: "pvp:2:2:15:krit:1:1234");
        rig.Step(3);
        Assert.Equal("", Seen(b, 1));

        a.Data(5, message: "startpvp:2:0");
        rig.Step(3);
        b.Data(5, message: "startpvp:1:1");
        rig.Step(3);
        // In the duel: the life the message claims is put right for everyone who sees it.
        a.Data(5, message: "pvp:2:2:15:krit:1:1235");
        rig.Step(3);
        Assert.Equal("pvp:2:2:15:krit:85:1235", Seen(b, 1));
        Assert.Equal("pvp:2:2:15:krit:85:1235", Seen(c, 1));
        // The true life goes through as sent.
        a.Data(5, message: "pvp:2:1:10:udar:85:1236");
        rig.Step(3);
        Assert.Equal("pvp:2:1:10:udar:85:1236", Seen(b, 1));
        // Not on a third player, who is in no duel with the striker.
        a.Data(5, message: "pvp:3:1:10:udar:50:1237");
        rig.Step(3);
        Assert.Equal("", Seen(c, 1));
    }

    [Theory]
    [InlineData("skill:<color=red>skill_heal_1</color>")]
    [InlineData("skill:skill heal")]
    [InlineData("<size=300>hello")]
    [InlineData("hello")]
    [InlineData("udarmon:1:<b>:3:4:5")]
    public void Markup_and_unknown_texts_reach_nobody(string text)
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(5, 0, 0));
        rig.Step(3);
        a.Data(5, message: "skill:skill_heal_1");
        rig.Step(3);
        Assert.Equal("skill:skill_heal_1", Seen(b, 1));
        a.Data(5, message: text);
        rig.Step(3);
        Assert.Equal("", Seen(b, 1));
        Assert.Equal(1, rig.Server.Stats.Dropped(DropReason.Impossible));
    }

    [Fact]
    public void Level_life_and_mana_are_the_stored_ones_whatever_the_data_claims()
    {
        var rig = new Rig();
        rig.Known.Records[1] = new StoredStats(3, 40, 100, 10, 20);
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(5, 0, 0));
        rig.Step(3);
        void Claim(int level, int life, int full)
        {
            PlayerMessages.WriteCmdData(a.Writer, a.Own, level, life, full, 10, 20, "", "", "", "", "", "", "");
            a.Transport.Send(RealtimeWire.ReliableChannel, a.Writer.Written);
            a.Transport.Flush();
        }
        // A forged level, and a life of 0 (so the monsters would pass the player by): the others see the stored ones.
        Claim(9_999_999, 0, 100);
        rig.Step(3);
        var seen = b.Objects[b.ObjectOf(1)];
        Assert.Equal((3, 40, 100), (seen.Level, seen.LifeNow, seen.LifeFull));

        // The web API strikes the character: the next claim of the new life is read again and shown.
        rig.Step(31);
        rig.Known.Records[1] = new StoredStats(3, 25, 100, 10, 20);
        Claim(3, 25, 100);
        rig.Step(3);
        Assert.Equal(25, b.Objects[b.ObjectOf(1)].LifeNow);
        // Within the second a second strike's claim waits for its read, and then shows.
        rig.Known.Records[1] = new StoredStats(3, 10, 100, 10, 20);
        Claim(3, 10, 100);
        rig.Step(3);
        Assert.Equal(25, b.Objects[b.ObjectOf(1)].LifeNow);
        rig.Step(30);
        Assert.Equal(10, b.Objects[b.ObjectOf(1)].LifeNow);
        // Claims that agree cost no lookups.
        int lookups = rig.Known.RecordLookups;
        for (int i = 0; i < 5; i++)
        {
            Claim(3, 10, 100);
            rig.Step(31);
        }
        Assert.Equal(lookups, rig.Known.RecordLookups);
    }

    [Fact]
    public void A_worn_model_is_shown_only_when_the_character_wears_a_thing_of_it_as_stored()
    {
        var rig = new Rig();
        rig.Known.Worn[1] = ["sword_1"];
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(5, 0, 0));
        rig.Step(3);
        a.Data(5, sword: "sword_1");
        rig.Step(3);
        Assert.Equal("sword_1", b.Objects[b.ObjectOf(1)].Sword.Value);

        // A model it does not wear: shown as none.
        rig.Step(31);
        a.Data(5, sword: "sword_legend");
        rig.Step(3);
        Assert.Equal("", b.Objects[b.ObjectOf(1)].Sword.Value);

        // It wears another thing through the web API: within the second of the last read it waits, then shows.
        rig.Known.Worn[1] = ["sword_2"];
        a.Data(5, sword: "sword_2");
        rig.Step(3);
        Assert.Equal("", b.Objects[b.ObjectOf(1)].Sword.Value);
        rig.Step(30);
        Assert.Equal("sword_2", b.Objects[b.ObjectOf(1)].Sword.Value);
    }

    /// <summary>How old the stored place is when the player connects, how far the first move lands from it, whether it is taken.</summary>
    public static TheoryData<double, float, bool> FirstMoves => new()
    {
        // Just stored: only what running covers in the ticks since the connection, and the slack.
        { 0, 1.5f, true },
        { 0, 20f, false },
        // Stored a few seconds ago: the character may have run on since.
        { 3, 20f, true },
        { 3, 45f, false },
        // Stored long ago: counted as the upload interval and a second at most.
        { 600, 70f, true },
        { 600, 80f, false },
    };

    [Theory]
    [MemberData(nameof(FirstMoves))]
    public void A_first_move_is_measured_from_the_stored_place_over_the_time_since_it_was_stored(double placeAge, float away, bool taken)
    {
        var rig = new Rig();
        var told = new List<string>();
        rig.Server.Warn = told.Add;
        var a = rig.Join(1, new Vector3(100, 0, 100), placeAge: placeAge);
        var b = rig.Join(2, new Vector3(100, 0, 110));
        a.Move(new Vector3(100 + away, 0, 100));
        rig.Step();
        Assert.Equal(taken ? 0 : 1, rig.Server.Stats.Dropped(DropReason.Impossible));
        // A refusal is told in the log, with the move and the character.
        if (taken) Assert.Empty(told);
        else Assert.StartsWith("Realtime: refused a move to <", Assert.Single(told));
        if (!taken) Assert.Contains("(the first) (Impossible) from character 1.", told[0]);
        if (b.ObjectOf(1) != 0) Assert.Equal(taken ? 100 + away : 100, b.Moves[b.ObjectOf(1)].Position.X);
    }

    [Fact]
    public void Two_jumps_the_web_api_made_one_after_the_other_are_both_taken_and_a_third_of_its_own_is_not()
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(2, 0, 0));
        a.Move(new Vector3(0.5f, 0, 0));
        rig.Step(3);
        // Into the mine's gallery, then at once up to the plant beside it (a preview's two places).
        rig.Stored[1] = new Vector3(-60, -299.9f, 33);
        a.Move(new Vector3(-60, -299.9f, 33));
        rig.Step();
        rig.Stored[1] = new Vector3(-36, 2.3f, 20.5f);
        rig.Step(3);
        a.Move(new Vector3(-36, 2.3f, 20.5f));
        rig.Step();
        Assert.Equal(0, rig.Server.Stats.Dropped(DropReason.Impossible));
        // A jump the web API did not make: refused, and the next one within the second is not looked up.
        a.Move(new Vector3(300, 0, 300));
        rig.Step();
        rig.Stored[1] = new Vector3(500, 0, 500);
        a.Move(new Vector3(500, 0, 500));
        rig.Step();
        Assert.Equal(2, rig.Server.Stats.Dropped(DropReason.Impossible));
    }

    [Theory]
    [InlineData(true, 0, 7.05f)]
    [InlineData(false, 1, 7.05f)]
    // Packets that arrive bunched after a delayed one shorten the time the server measures: 11 higher in
    // what seemed 0.27 s, as a two-window session saw it.
    [InlineData(true, 0, 11.6f)]
    public void The_climb_onto_the_griffin_as_a_sold_flight_starts_is_taken_before_the_flight_s_message(bool sold, int refused, float seat)
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        rig.Join(2, new Vector3(2, 0, 0));
        a.Move(new Vector3(-1.7f, 0.66f, 1.32f));
        rig.Step(30);
        if (sold) rig.Known.Flights[1] = 60;
        a.Move(new Vector3(-1.7f, 0.7f, 1.3f));
        rig.Step(8);
        // Up onto the griffin: 6.4 higher in a quarter of a second, more than a climb on foot.
        a.Move(new Vector3(1.78f, seat, -1.38f));
        rig.Step();
        Assert.Equal(refused, rig.Server.Stats.Dropped(DropReason.Impossible));
    }

    [Fact]
    public void A_jump_is_taken_only_where_the_web_api_has_put_the_character()
    {
        var rig = new Rig();
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var b = rig.Join(2, new Vector3(2, 0, 0));
        a.Move(new Vector3(0.5f, 0, 0));
        rig.Step();
        rig.Stored[1] = new Vector3(0.5f, 0, 0);

        // A jump elsewhere than the stored place is refused, and a second one within the second is not looked up.
        a.Move(new Vector3(-600, 20, -130));
        rig.Step();
        a.Move(new Vector3(-600, 20, -130));
        rig.Step();
        Assert.Equal(2, rig.Server.Stats.Dropped(DropReason.Impossible));
        Assert.Equal(new Vector3(0.5f, 0, 0), b.Moves[b.ObjectOf(1)].Position);

        // The web API moves the character (a journey to the town): the jump there is taken, and the walk on from it.
        rig.Stored[1] = new Vector3(-600, 20.2f, -130);
        rig.Step(30);
        a.Move(new Vector3(-600, 20.2f, -130));
        rig.Step();
        a.Move(new Vector3(-599.5f, 20.2f, -130));
        rig.Step(3);
        Assert.Equal(2, rig.Server.Stats.Dropped(DropReason.Impossible));
        Assert.True(a.Connected);
        // Taken by the server: the character has left the interest of the player it stood beside.
        rig.Step(30);
        Assert.Equal(0u, b.ObjectOf(1));
    }

    [Fact]
    public void The_stored_place_is_read_from_the_database_both_servers_share()
    {
        using var server = new TestServer();
        var account = server.Server.AddAccount("placed" + Guid.NewGuid().ToString("N")[..8]);
        var user = server.Server.Context.Sessions.Resolve(account.Session)!.Value;
        server.Server.Context.Database.Write(tx =>
            tx.Execute("UPDATE characters SET coord_x = 1.5, coord_y = 2, coord_z = -3 WHERE user_id = @u", ("u", user)));
        var places = new DatabaseStoredPlaces(server.Server.Context.Database);
        Assert.True(places.TryGet((int)user, out var at));
        Assert.Equal(new Vector3(1.5f, 2, -3), at);
        Assert.False(places.TryGet(int.MaxValue, out _));
    }

    [Fact]
    public void Clients_see_only_the_players_within_the_interest_radius()
    {
        var rig = new Rig(new RealtimeServerOptions { InterestRadius = 20, InterestEveryTicks = 1, MaxGroundSpeed = 1000 });
        var a = rig.Join(1, new Vector3(0, 0, 0));
        var far = rig.Join(2, new Vector3(100, 0, 0));
        Assert.Equal(0u, a.ObjectOf(2));
        Assert.Equal(0u, far.ObjectOf(1));

        // Moves of a player out of sight do not reach the client.
        int framesBefore = a.Frames;
        far.Move(new Vector3(99, 0, 0));
        rig.Step();
        Assert.Equal(framesBefore, a.Frames);

        // Walking into the radius shows it where it stands; walking out again hides it.
        rig.Step(30);
        far.Move(new Vector3(15, 0, 0));
        rig.Step(2);
        Assert.Equal(new Vector3(15, 0, 0), a.Moves[a.ObjectOf(2)].Position);
        Assert.NotEqual(0u, far.ObjectOf(1));
        rig.Step(30);
        far.Move(new Vector3(60, 0, 0));
        rig.Step(2);
        Assert.Equal(0u, a.ObjectOf(2));
        Assert.Contains(far.Own, a.Destroyed);
    }
}
