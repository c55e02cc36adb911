/*
 * Runs networked monsters without a connection: Make creates a figure, attaches a state filled by
 * hand and sends it a first place, and the tests then change that state or call the handlers for
 * incoming messages themselves. Results are mostly checked after Host.Step, because the figure
 * copies its state into the shared record and moves in its frames. The constructor sets up the
 * world, the fight services and a player far from where the monsters are made. The last test works
 * one level lower and hands raw bytes to the realtime connection.
 */
using System.Numerics;
using System.Text;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Tests;
using Kez.Game.Character;
using Kez.Game.Monsters;
using Kez.Game.Realtime;
using Kez.Game.World;
using Kez.Shared.Realtime;

namespace Kez.Game.Tests.Monsters;

/// <summary>A networked monster without a network: its state set by hand, its calls made directly, in fixed steps of the stepped clock.</summary>
public sealed class NetworkMonsterTests : EngineTest
{
    /// <summary>
    /// Seconds per step. The distances expected in the movement test rest on it.
    /// </summary>
    const float Step = 0.02f;
    readonly WorldObjects world;
    readonly SceneObject player;
    readonly StatusPanel status;
    readonly LocalMonsters spawner;
    readonly Kez.Game.Common.WorldContext fights;
    /// <summary>
    /// Read through a delegate given to Attach, so changing it takes effect on monsters already
    /// made.
    /// </summary>
    bool clientActive = true;

    public NetworkMonsterTests()
    {
        world = WorldInstaller.Create(Rt);
        Kez.Game.Monsters.Content.MonsterModels.Build(Rt, world.Templates.Root!, world.Templates);
        world.Templates.BuildMaps();
        player = Rt.CreateObject("Player");
        status = Kez.Game.Tests.Character.CharacterParts.AddTo(player);
        status.Record.Life = status.Record.MaxLife = 100;
        // The number that a strike message must carry to count as aimed at this player.
        status.Record.TerritoryId = 42;
        world.Player = player;
        // Nearly 700 from the monsters at (10, 0, 10), so no kill is reported unless a test brings
        // the player closer.
        player.Transform.Position = new Vector3(500, 0, 500);
        var ui = Rt.CreateObject("Canvas");
        var api = FightInstallers.OfflineApi(Rt);
        player.AddComponent<Kez.Game.Movement.LocalPlayer>();
        fights = FightInstallers.Fights(Rt, player, ui.AddComponent<Kez.Game.Ui.MenuController>(), api, world);
        spawner = fights.Require<LocalMonsters>();
        Host.Step(Step);
    }

    /// <summary>
    /// Returns a monster that has already run one frame, so its record exists and it has been
    /// placed. The 9 given to Attach is separate from the monster's id: the object's name and the
    /// record go by the id in the state.
    /// </summary>
    NetworkMonster Make(int id, Vector3 at, int life = 50, int full = 60)
    {
        var m = NetworkMonster.Create(Rt, spawner, Kez.Shared.Monsters.MonsterModels.Wolf);
        var state = new MonsterSyncState { Id = id };
        state.SetInt(MonsterSyncState.LifeIndex, life);
        state.SetInt(MonsterSyncState.MaxLifeIndex, full);
        state.SetText(MonsterSyncState.NameIndex, "Волк");
        state.SetBool(MonsterSyncState.SharedIndex, true);
        m.Attach(spawner, 9, state, () => clientActive, at, 90);
        m.OnRpcUpdate(at, 90, 0);
        Host.Step(Step);
        return m;
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_monster_is_placed_by_its_id_and_mirrors_its_fields_into_the_record_every_frame()
    {
        var m = Make(7, new Vector3(10, 0, 10));
        Assert.Equal("7", m.SceneObject.Name);
        Assert.Same(world.MonstersRoot, m.SceneObject.Parent);
        Assert.Equal(NetworkMonster.Tag, m.SceneObject.Tag);
        // It has neither the local monster's behaviour nor a navigation agent, as its movement
        // comes from the updates sent to it.
        Assert.Null(m.GetComponent<LocalMonster>());
        Assert.Null(m.GetComponent<NavAgent>());
        var record = world.Monsters[7];
        Assert.Equal(("Волк", 50, 60, true), (record.Name, record.Life, record.MaxLife, record.IsShared));

        // A strike reply's life lasts until the next frame's mirror.
        record.Life = 3;
        Host.Step(Step);
        Assert.Equal(50, record.Life);

        // With no client active nothing runs.
        clientActive = false;
        record.Life = 3;
        Host.Step(Step);
        Assert.Equal(3, record.Life);
    }

    /// <summary>
    /// Id 0 keeps the figure under its unplaced name and outside the monsters' root, even after a
    /// further frame, while the mirror still writes a record under key 0.
    /// </summary>
    [Fact]
    public void An_object_of_id_0_is_never_placed_yet_its_record_is_written()
    {
        var m = Make(0, new Vector3(10, 0, 10));
        Host.Step(Step);
        Assert.Equal(NetworkMonster.UnplacedName, m.SceneObject.Name);
        Assert.NotSame(world.MonstersRoot, m.SceneObject.Parent);
        Assert.True(world.Monsters.ContainsKey(0));
    }

    /// <summary>
    /// The limit itself doesn't count as farther: at 5 the figure is not moved to the place at
    /// once, at 5.01 it is. The speed sent is 0, so gliding can't bring it there either.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.01f, true)]
    public void A_figure_farther_than_5_from_the_sent_place_is_put_there_at_once(float away, bool snapped)
    {
        var m = Make(7, new Vector3(10, 0, 10));
        m.OnRpcUpdate(new Vector3(10 + away, 0, 10), 180, 0);
        Host.Step(Step);
        Assert.Equal(snapped, m.Transform.Position == new Vector3(10 + away, 0, 10));
        if (snapped) Assert.True(MathF.Abs(m.Transform.EulerAngles.Y - 180) < 0.5f);
    }

    [Fact]
    public void At_speed_4_the_figure_moves_8_hundredths_a_step_and_stops_on_the_point()
    {
        var m = Make(7, new Vector3(10, 0, 10));
        m.OnRpcUpdate(new Vector3(10, 0, 10.3f), 0, 4);
        Host.Step(Step);  // the frame takes the target; the next steps glide
        var before = m.Transform.Position;
        Host.Step(Step);
        // Speed 4 times a step of 0.02 s gives 0.08.
        Assert.Equal(0.08f, Vector3.Distance(before, m.Transform.Position), 4);
        // The whole way is 0.3, which takes three full steps and a shorter fourth. Ten more steps
        // would carry the figure well past the point if it didn't stop there.
        for (int i = 0; i < 10; i++) Host.Step(Step);
        Assert.Equal(new Vector3(10, 0, 10.3f), m.Transform.Position);
    }

    /// <summary>
    /// A life of 0 alone isn't death: with a full life of 0 as well the monster stays alive. Once
    /// the full life is above 0, a life of 0 or less kills it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(100, 0, true)]
    [InlineData(100, -5, true)]
    public void The_record_decides_the_death(int full, int life, bool dies)
    {
        var m = Make(7, new Vector3(10, 0, 10), life, full);
        Host.Step(Step);
        Host.Step(Step);
        Assert.Equal(dies, m.IsDead);
        if (!dies) return;
        Assert.True(Logged(LogLevel.Info, "7 - dead."));
        // A second start changes nothing.
        m.StartTask(m.Dead());
        // Exactly one log line shows that the second start ended without running the death again.
        Assert.Single(Host.Captured.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(" - dead.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is exclusive: at 19.9 the kill is reported, at exactly 20 it isn't. The monster
    /// dies in both cases.
    /// </summary>
    [Theory]
    [InlineData(19.9f, 1)]
    [InlineData(20f, 0)]
    public void The_kill_is_reported_only_by_a_player_within_20(float distance, int reports)
    {
        var m = Make(7, new Vector3(10, 0, 10));
        player.Transform.Position = new Vector3(10 + distance, 0, 10);
        // Changes the state, not the record, so the death has to come through the mirror; several
        // steps leave time for that.
        m.State.SetInt(MonsterSyncState.LifeIndex, 0);
        for (int i = 0; i < 3; i++) Host.Step(Step);
        Assert.True(m.IsDead);
        Assert.Equal(reports, m.KillReports);
    }

    [Fact]
    public void A_strike_reaches_only_the_struck_players_handling()
    {
        var m = Make(7, new Vector3(10, 0, 10));
        m.OnRpcMessage(Utf8("udar"), Utf8("77"));
        // 77 is not this player's number, so the strike is seen and counted as another's, with no
        // report.
        Assert.Equal((1, 1, 0), (m.StrikesSeen, m.OthersHit, m.StrikeReports));
        m.OnRpcMessage(Utf8("udar"), Utf8("42"));
        Assert.Equal((2, 1, 1), (m.StrikesSeen, m.OthersHit, m.StrikeReports));
        // With the player at life 0, a strike on 42 is still seen but no longer reported.
        status.Record.Life = 0;
        m.OnRpcMessage(Utf8("udar"), Utf8("42"));
        Assert.Equal((3, 1, 1), (m.StrikesSeen, m.OthersHit, m.StrikeReports));
        // Of these two messages only one adds to the strikes seen, and the text that isn't a
        // number is logged as a warning without throwing.
        m.OnRpcMessage(Utf8("dance"), Utf8("42"));
        m.OnRpcMessage(Utf8("udar"), Utf8("4x2"));
        Assert.Equal(4, m.StrikesSeen);
        Assert.True(Logged(LogLevel.Warning, "not a number"));
        // Once the death has started, further strikes are not even counted.
        m.StartTask(m.Dead());
        m.OnRpcMessage(Utf8("udar"), Utf8("77"));
        Assert.Equal(4, m.StrikesSeen);
    }

    [Fact]
    public void Broken_monster_frames_are_skipped_and_never_throw()
    {
        RealtimeInstaller.Build(fights);
        var connection = fights.Require<RealtimeConnection>();
        connection.Enabled = false;
        var w = new WireWriter();
        var state = new MonsterSyncState { Id = 1_500_000_001 };
        state.SetText(MonsterSyncState.ModelIndex, "wolf");
        state.SetInt(MonsterSyncState.MaxLifeIndex, 60);
        MonsterMessages.WriteSpawn(w, 5, new Vector3(1, 2, 3), 90, 2, state);
        // Each frame is copied out at once, because the same writer is used for the next.
        var spawn = w.Written.ToArray();
        MonsterMessages.WriteStateUpdate(w, 5, MonsterSyncState.BitLife | MonsterSyncState.BitX, state);
        var update = w.Written.ToArray();
        MonsterMessages.WriteRpcUpdate(w, 5, new Vector3(1, 2, 3), 90, 2);
        var move = w.Written.ToArray();
        MonsterMessages.WriteStrike(w, 5, 42);
        var strike = w.Written.ToArray();

        connection.OnReceived(0, spawn);
        // The undamaged spawn must be accepted first, so that the later frames for object 5 have
        // something to act on.
        Assert.True(connection.Monsters.ContainsKey(5));
        // A fixed seed gives the same damage on each run, so a failure can be repeated.
        var rnd = new Random(23);
        foreach (var frame in new[] { spawn, update, move, strike })
            for (int i = 0; i < 300; i++)
            {
                var bad = (byte[])frame.Clone();
                // One to three bytes are overwritten, and about one frame in four is also cut
                // short, possibly down to nothing.
                int flips = 1 + rnd.Next(3);
                for (int k = 0; k < flips; k++) bad[rnd.Next(bad.Length)] = (byte)rnd.Next(256);
                if (rnd.Next(4) == 0) bad = bad[..rnd.Next(bad.Length)];
                connection.OnReceived(rnd.Next(2), bad);
            }
        // An exception from any of the 1200 damaged frames fails the test by itself. This step
        // also runs a frame of whatever they left behind, before the error list is checked.
        Host.Step(Step);
        Assert.Empty(Host.Errors);
    }
}
