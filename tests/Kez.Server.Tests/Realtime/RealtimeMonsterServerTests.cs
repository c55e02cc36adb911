/*
 * Runs the realtime server with shared monsters and checks what clients are told of their life,
 * moves, strikes, death and return. Most tests use a Rig: one monster, a store, a server and test
 * clients on an in-memory network, moved on by Step. Life is changed through the store, as the web
 * API would do it, and the server shows it on a following tick. Two clocks matter: the seconds
 * handed to Tick and the TimeProvider behind the store. The last test swaps the network for a
 * replaying transport, so that only the server's own allocations are measured.
 */
using System.Numerics;
using Kez.Server.Monsters;
using Kez.Server.Realtime;
using Kez.Shared.Realtime;

namespace Kez.Server.Tests.Realtime;

/// <summary>The realtime server's shared monsters, stepped tick by tick over the in-memory transport with the real frames.</summary>
public class RealtimeMonsterServerTests
{
    /// <summary>
    /// Stands still until a test moves it, so times of death and return do not depend on how fast
    /// the test runs.
    /// </summary>
    sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    sealed class Rig
    {
        public readonly InMemoryRealtimeNetwork Net = new(5);
        public readonly MemoryTicketStore Tickets = new();
        public readonly ManualTime Time = new();
        public readonly SharedMonsterStore Store;
        public readonly RealtimeGameServer Server;
        public readonly List<RealtimeTestClient> Clients = new();
        public readonly SharedMonster Wolf;
        /// <summary>
        /// The server's tick time in seconds, kept apart from Time: a test can jump the store's
        /// clock without making the server live through the ticks between.
        /// </summary>
        public double Now;

        public Rig(IStoredPlaces? places = null)
        {
            var spawn = MonsterData.SharedSpawns[0];
            // The id and the index differ: the wolf is IdBase + 7 in messages, but 0 in calls such
            // as Store.Set, being the only one in the store's list.
            Wolf = new SharedMonster(SharedMonsterStore.IdBase + 7, spawn.Type, spawn.At);
            Store = new SharedMonsterStore(null, [Wolf], Time);
            Server = new RealtimeGameServer(Net.StartServer(), Tickets, new RealtimeServerOptions(), monsters: Store, places: places);
        }

        /// <summary>
        /// The first two ticks let the connection and the join go through before the client sends
        /// anything about its player. With alive false the Data command is left out, so the server
        /// has heard no life from this player; the tests that need the monster left in peace join
        /// that way. A join moves the clocks on by three ticks.
        /// </summary>
        public RealtimeTestClient Join(int userId, Vector3 at, bool alive = true)
        {
            var c = new RealtimeTestClient(Net.CreateClient());
            Clients.Add(c);
            c.Connect(7779, Tickets.Issue(new PlayerIdentity(userId, "User" + userId, "M", at)));
            Step(2);
            if (alive) c.Data(3);
            Step(1);
            return c;
        }

        /// <summary>
        /// Both clocks move before the tick, so the server and the store agree on the time. Clients
        /// poll after it, so what the tick sent can be checked as soon as Step returns.
        /// </summary>
        public void Step(int ticks = 1)
        {
            for (int i = 0; i < ticks; i++)
            {
                Now += 1.0 / 30;
                Time.Now = Time.Now.AddSeconds(1.0 / 30);
                Server.Tick(Now);
                foreach (var c in Clients) c.Poll();
            }
        }

        /// <summary>
        /// Rounds up to whole ticks: 0.05 seconds is 1.5 ticks and runs two.
        /// </summary>
        public void Seconds(double s) => Step((int)Math.Ceiling(s * 30));
    }

    [Fact]
    public void A_joining_client_gets_the_monster_with_all_its_fields_and_a_far_one_does_not()
    {
        var rig = new Rig();
        var near = rig.Join(1, rig.Wolf.Home + new Vector3(20, 0, 0), alive: false);
        var far = rig.Join(2, rig.Wolf.Home + new Vector3(200, 0, 0), alive: false);

        var (id, s) = Assert.Single(near.Monsters);
        Assert.Equal(rig.Wolf.Id, s.Id);
        Assert.True(s.IsShared);
        Assert.True(s.IsUpdated);
        Assert.Equal(rig.Wolf.Type.ModelName, s.ModelName.Value);
        Assert.Equal(rig.Wolf.Type.Name, s.Name.Value);
        Assert.Equal(rig.Wolf.Type.Type, s.Type.Value);
        Assert.Equal(rig.Wolf.Type.Level, s.Level);
        Assert.Equal(rig.Wolf.Type.LifeFull, s.Life);
        Assert.Equal(rig.Wolf.Type.LifeFull, s.MaxLife);
        // Attributes are read by number, so this also pins their order: tochnost has to stay at
        // place 12 after the first.
        Assert.Equal(rig.Wolf.Type.Attributes["tochnost"], s.GetInt(MonsterSyncState.FirstAttributeIndex + 12));
        Assert.Equal(rig.Wolf.Home.X, s.X);
        Assert.True(near.MonsterMoves.ContainsKey(id));
        Assert.Empty(far.Monsters);
        Assert.Equal(0, near.BadFrames + far.BadFrames);
        // A command for the monster's object is another's object: refused.
        near.Move(rig.Wolf.Home, objectId: id);
        rig.Step();
        Assert.Equal(1, rig.Server.Stats.Dropped(DropReason.ForeignObject));
    }

    /// <summary>A strike message on a shared monster, as a striker standing this far from it says it, and what the others see.</summary>
    public static TheoryData<string, float, string> StrikeMessages => new()
    {
        // The lives claimed are replaced by the monster's as settled and the striker's as stored.
        { "udarmon:{id}:9:9999:0:123", 3f, "udarmon:{id}:9:77:12:123" },
        { "udarmon:{id}:9:77:12:124", 3f, "udarmon:{id}:9:77:12:124" },
        // A monster this server does not run, a striker far from it, a strike below nothing: said as nothing.
        { "udarmon:1500000999:9:77:12:125", 3f, "" },
        { "udarmon:{id}:9:77:12:126", 60f, "" },
        { "udarmon:{id}:-5:77:12:127", 3f, "" },
    };

    /// <summary>
    /// Each message claims lives, and the watcher must see the known ones instead: 9999 and 0
    /// become the stored 77 and 12. The 9 is not taken off the 12, because the store's life is
    /// already the settled one. In the case 60 away the striker is 40 from the watcher, who must
    /// still see him for ByUser to find him.
    /// </summary>
    [Theory]
    [MemberData(nameof(StrikeMessages))]
    public void A_strike_on_a_shared_monster_shows_the_lives_this_server_knows(string said, float away, string seen)
    {
        var places = new RealtimeServerTests.Places(new Dictionary<int, Vector3>());
        places.Lives[32] = 77;
        var rig = new Rig(places);
        var watcher = rig.Join(31, rig.Wolf.Home + new Vector3(20, 0, 0), alive: false);
        var striker = rig.Join(32, rig.Wolf.Home + new Vector3(away, 0, 0), alive: false);
        // The number is read first and handed back as it was, so that Set changes the life to 12
        // and nothing else about the monster's current state.
        rig.Store.LifeAt(0, rig.Store.NowUnix, out var number);
        rig.Store.Set(0, 12, 0, number);
        // Lets the server take up the life of 12 before the strike arrives.
        rig.Step();
        // The theory's data is made before there is a rig, so it holds a mark where the wolf's id
        // belongs. Texts without the mark pass through unchanged.
        string Id(string text) => text.Replace("{id}", rig.Wolf.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        striker.Data(3, message: Id(said));
        rig.Step(2);
        Assert.Equal(Id(seen), watcher.ByUser(32)!.UniMessage.Value);
        // A refused strike is counted once under its reason, and an accepted one leaves the count
        // at zero, so a message lost in some other way would not pass.
        Assert.Equal(seen.Length == 0 ? 1 : 0, rig.Server.Stats.Dropped(DropReason.Impossible));
    }

    [Fact]
    public void The_monster_goes_for_the_nearest_living_player_and_strikes_him_with_his_id_for_all_to_see()
    {
        var rig = new Rig();
        // The watcher joins first but stands farther off, so the prey can only be chosen by
        // distance, not by order of joining.
        var watcher = rig.Join(21, rig.Wolf.Home + new Vector3(14, 0, 0));
        var prey = rig.Join(22, rig.Wolf.Home + new Vector3(4, 0, 0));
        rig.Seconds(3);

        var id = Assert.Single(prey.Monsters).Key;
        Assert.True(rig.Server.TryGetMonster(rig.Wolf.Id, out var at, out _, out _));
        // The prey is 4 from the monster's home, so being within 2.5 of it proves that the monster
        // walked.
        Assert.True(Vector3.Distance(at, rig.Wolf.Home + new Vector3(4, 0, 0)) < 2.5f, $"the monster stands by its prey, at {at}");
        var strikes = prey.MonsterCalls.Where(c => c.Object == id).ToList();
        Assert.NotEmpty(strikes);
        Assert.All(strikes, c => Assert.Equal(("udar", "22"), (c.Action, c.Target)));
        Assert.Equal(strikes.Count, watcher.MonsterCalls.Count);
        // At most one strike every two seconds.
        Assert.InRange(strikes.Count, 1, 2);
        // The watcher's last move of it is near where it stands.
        Assert.True(Vector3.Distance(watcher.MonsterMoves[id].Position, at) < 1.5f);
        Assert.Equal(0, watcher.BadFrames + prey.BadFrames);
    }

    [Fact]
    public void The_stored_life_decides_the_death_the_removal_and_the_stand_up_again()
    {
        var rig = new Rig();
        var c = rig.Join(31, rig.Wolf.Home + new Vector3(20, 0, 0), alive: false);
        var id = Assert.Single(c.Monsters).Key;

        // The web API lowers the life: every client hears it.
        rig.Store.Set(0, 17, 0, 0);
        rig.Step();
        Assert.Equal(17, c.Monsters[id].Life);

        // It dies there: it stands, and is removed a while later.
        rig.Store.Set(0, 0, rig.Store.NowUnix, 0);
        // The third argument is the time of death on the store's clock, from which the return is
        // counted.
        rig.Step();
        Assert.Equal(0, c.Monsters[id].Life);
        Assert.Equal(0f, c.MonsterMoves[id].Speed);
        // Together with the 1.5 seconds below this puts one check shortly before the removal and
        // one shortly after it. The delay is read from the default options, so the test follows a
        // change of it.
        rig.Seconds(new RealtimeServerOptions().MonsterRemoveSeconds - 1);
        Assert.True(c.Monsters.ContainsKey(id));
        rig.Seconds(1.5);
        Assert.False(c.Monsters.ContainsKey(id));
        // A newcomer close by must not be sent a monster that was already removed for the others.
        var late = rig.Join(32, rig.Wolf.Home + new Vector3(10, 0, 0), alive: false);
        Assert.Empty(late.Monsters);

        // Its time over, it stands at home again with its full life.
        rig.Time.Now = rig.Time.Now.AddSeconds(SharedMonsterStore.RespawnSeconds);
        // Only the store's clock was jumped. The server needs a few real ticks to notice the
        // return and send the monster out again.
        rig.Seconds(0.2);
        // Looked up as the only monster, not by the old id, so the test does not require the
        // object id to survive the removal.
        Assert.Equal(rig.Wolf.Type.LifeFull, Assert.Single(c.Monsters).Value.Life);
        Assert.Equal(rig.Wolf.Type.LifeFull, Assert.Single(late.Monsters).Value.Life);
        Assert.True(rig.Server.TryGetMonster(rig.Wolf.Id, out var at, out _, out var shown) && shown);
        Assert.True(Vector3.Distance(at, rig.Wolf.Home) < 0.01f);
    }

    [Fact]
    public void Steady_ticks_with_monsters_chasing_and_striking_allocate_nothing()
    {
        var spawns = MonsterData.SharedSpawns;
        var list = new List<SharedMonster>();
        for (int i = 0; i < 100; i++)
        {
            var s = spawns[i % spawns.Count];
            // The division comes first and drops the remainder, so the first round of spawns
            // stands in place, the second 3 along X, the third 6, and no two monsters of one spawn
            // start on the same spot.
            list.Add(new SharedMonster(SharedMonsterStore.IdBase + i, s.Type, s.At + new Vector3(i / spawns.Count * 3, 0, 0)));
        }
        var time = new ManualTime();
        var store = new SharedMonsterStore(null, list, time);
        var transport = new ReplayTransport();
        var tickets = new MemoryTicketStore();
        // The limits are set high and the interest pass runs on each tick, so that the pass falls
        // inside every measured tick.
        var server = new RealtimeGameServer(transport, tickets, new RealtimeServerOptions { InterestEveryTicks = 1, MessagesPerSecond = 1000, MessageBurst = 1000, BytesPerSecond = 1e7f, ByteBurst = 1e7f }, monsters: store);
        const int players = 20;
        for (int i = 0; i < players; i++)
        {
            var home = spawns[i % spawns.Count].At + new Vector3(2 + i % 3, 0, 1);
            transport.Requests.Add(RealtimeHandshake.Write(tickets.Issue(new PlayerIdentity(i + 1, "P" + i, "M", home))));
        }
        double now = 0;
        server.Tick(now += 1.0 / 30);
        var w = new WireWriter();
        transport.Frames.Clear();
        for (int i = 0; i < players; i++)
        {
            // Object ids are given to the 100 monsters first, so the players have 101 to 120. The
            // life of 50 out of 100 makes them living prey.
            PlayerMessages.WriteCmdData(w, (uint)(list.Count + i + 1), 3, 50, 100, 5, 5, "", "", "", "", "", "", "");
            transport.Frames.Add((i, RealtimeWire.ReliableChannel, w.Written.ToArray()));
        }
        server.Tick(now += 1.0 / 30);
        // The transport hands over its frames again at each poll, so they are cleared once the
        // data has been taken in.
        transport.Frames.Clear();
        void Ticks(int n)
        {
            for (int t = 0; t < n; t++)
            {
                time.Now = time.Now.AddSeconds(1.0 / 30);
                // Lives fall and rise as the web API would write them.
                store.Set(t % list.Count, 10 + t % 7, 0, 0);
                server.Tick(now += 1.0 / 30);
            }
        }
        // Twenty seconds of warm-up let tables and buffers reach their working size before
        // anything is measured.
        Ticks(600);
        long strikes = server.MonsterStrikes, sent = transport.Sent;
        // Up to three windows of 300 ticks: a table that grows once to a size a rarer moment first asks for
        // lands in one window; an allocation every tick shows in each.
        var where = new List<string>();
        // Starts at -1 because the loop runs until a window ends with exactly 0.
        long allocated = -1;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            allocated = 0;
            for (int k = 0; k < 300; k++)
            {
                // The counter is read right around a single tick on this same thread, so the text
                // noted for a failing tick is built outside the measured stretch.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                Ticks(1);
                long d = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (d != 0) where.Add($"window {window} tick {k}: {d}");
                allocated += d;
            }
        }
        Assert.True(allocated == 0, string.Join(", ", where));
        // Without this and the next check, a server that did nothing would pass as one that
        // allocates nothing.
        Assert.True(server.MonsterStrikes > strikes, "the monsters struck");
        Assert.True(transport.Sent > sent, "moves and states went out");
    }
}
