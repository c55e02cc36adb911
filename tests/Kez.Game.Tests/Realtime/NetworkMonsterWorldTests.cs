using System.Numerics;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Game.Character;
using Kez.Game.Combat;
using Kez.Game.Figure;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Game.WorldSession;
using SharedMonster = Kez.Server.Monsters.SharedMonster;
using SharedMonsterStore = Kez.Server.Monsters.SharedMonsterStore;
using MonsterData = Kez.Server.Monsters.MonsterData;
using Kez.Engine.Net;
using Kez.Server.Realtime;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Realtime;

/// <summary>
/// Two game runtimes side by side, each logged in as its own character next to a shared monster, with the real
/// realtime server over loopback UDP reading the monsters' life from the stand-in web API's store.
/// </summary>
public sealed class NetworkMonsterWorldTests : IDisposable
{
    sealed class Player(TestServer server, int realtimePort, string login, Vector3 at) : NetworkedGame(server, realtimePort, login, storedAt: at)
    {
        public WorldObjects World = null!;
        public StatusPanel Status => Figure.GetComponent<StatusPanel>()!;

        protected override void AddFeatures(EngineRuntime rt)
        {
            World = Context.Require<WorldObjects>();
        }

        public NetworkMonster? Monster(int id) => World.MonstersRoot?.Find(Numbers.Format(id))?.GetComponent<NetworkMonster>();
    }

    readonly TestServer server = new();
    readonly List<Player> players = new();
    readonly RealtimeHost host;
    readonly SharedMonsterStore store;
    readonly SharedMonster wolf;

    public NetworkMonsterWorldTests()
    {
        store = server.Server.Context.SharedMonsters!;
        wolf = store[0];
        host = RealtimeHost.Start(server.Server.Context.RealtimeTickets!, new RealtimeServerOptions { Port = 0, MonsterRemoveSeconds = 1.5 },
            monsters: store);
    }

    Player Join(string login, Vector3 offset)
    {
        var p = new Player(server, host.Port, login, wolf.Home + offset);
        players.Add(p);
        Assert.True(Pump(() => p.Connection.LocalObject is { } own && own.State.Id == p.UserId && p.Status.Record.Life > 0), "joined");
        return p;
    }

    bool Pump(Func<bool> done, float maxSeconds = 30f) => NetworkedGame.Pump(players, done, maxSeconds);

    int DbLife(string table, string column, long id) =>
        (int)server.Server.Context.Database.Read(tx => tx.Long($"SELECT lifenow FROM {table} WHERE {column} = @id", ("id", id)) ?? -1);

    [Fact]
    public void Both_see_the_monster_chase_and_strike_one_of_them_and_both_see_it_die_once_and_go()
    {
        // Anna stands by the wolf, Boris a little farther off.
        var anna = Join("anna", new Vector3(3, 0, 0));
        var boris = Join("boris", new Vector3(9, 0, 6));
        Assert.True(Pump(() => anna.Monster(wolf.Id) is not null && boris.Monster(wolf.Id) is not null), "both see the wolf");

        // The state reached both: placed under the monsters' root by id, tagged, its record mirrored.
        var onAnna = anna.Monster(wolf.Id)!;
        var onBoris = boris.Monster(wolf.Id)!;
        Assert.Equal(NetworkMonster.Tag, onAnna.SceneObject.Tag);
        Assert.True(anna.World.Monsters.TryGetValue(wolf.Id, out var record));
        Assert.True(record.IsShared);
        Assert.Equal(wolf.Type.LifeFull, record.MaxLife);
        Assert.Equal(wolf.Type.ModelName, record.ModelName);

        // It goes for the nearest, Anna: both figures glide to where the server has it, and only Anna's client reports the strikes.
        Assert.True(Pump(() => onAnna.StrikeReports > 0 && onBoris.StrikesSeen > 0), "the wolf struck Anna");
        Assert.Equal(0, onBoris.StrikeReports);
        Assert.True(onBoris.OthersHit > 0);
        Assert.True(host.Server.TryGetMonster(wolf.Id, out var at, out _, out _));
        Assert.True(Vector3.Distance(at, anna.Figure.Transform.Position) < 3f, $"the wolf at {at}, Anna at {anna.Figure.Transform.Position}");
        Assert.True(Pump(() => Vector3.Distance(onAnna.Transform.Position, at) < 1.5f && Vector3.Distance(onBoris.Transform.Position, at) < 1.5f),
            "both figures glided to the wolf's place");
        Assert.True(Pump(() => DbLife("characters", "user_id", anna.UserId) < anna.Status.Record.MaxLife || onAnna.StrikeReports > 3),
            "the web API settled a strike on Anna");

        // Boris strikes too: the one stored life falls for everyone.
        var combat = boris.Rt.GetService<MonsterCommands>()!;
        WaitingTask? borisStrike = null;
        Assert.True(Pump(() =>
        {
            // Until one strike lands (a strike can miss).
            if (DbLife("shared_monsters", "id", wolf.Id) == wolf.Type.LifeFull && borisStrike is not { IsDone: false })
            {
                server.Server.Context.Database.Write(tx => tx.Execute("UPDATE combat_strikes SET next_strike_ms = 0 WHERE user_id = @u", ("u", (long)boris.UserId)));
                borisStrike = onBoris.StartTask(combat.StrikeMonster(true, wolf.Id, onBoris.Transform.Position, 1));
            }
            return DbLife("shared_monsters", "id", wolf.Id) < wolf.Type.LifeFull;
        }), "Boris struck");
        Assert.True(Pump(() => host.Server.TryGetMonster(wolf.Id, out _, out var life, out _) && life < wolf.Type.LifeFull));

        // A reload of the local monsters keeps the shared one, figure and record.
        anna.World.SceneObject.GetComponent<LocalMonsters>()!.ClearAndReloadMonsters();
        Assert.Same(onAnna, anna.Monster(wolf.Id));
        Assert.True(anna.World.Monsters.ContainsKey(wolf.Id));

        // Anna strikes the last life: both see it die once, each reports, each is granted once, and it goes.
        server.Server.Context.Database.Write(tx => tx.Execute("UPDATE shared_monsters SET lifenow = 1 WHERE id = @id", ("id", (long)wolf.Id)));
        var annaCombat = anna.Rt.GetService<MonsterCommands>()!;
        WaitingTask? strike = null;
        Assert.True(Pump(() =>
        {
            // A strike can miss: strike again, one at a time, until the life is gone.
            if (DbLife("shared_monsters", "id", wolf.Id) > 0 && strike is not { IsDone: false })
            {
                // On a slow machine the wolf may have worn Anna down meanwhile: she strikes alive and rested.
                server.Server.Context.Database.Write(tx =>
                {
                    tx.Execute("UPDATE combat_strikes SET next_strike_ms = 0");
                    tx.Execute("UPDATE characters SET lifenow = lifefull WHERE user_id = @u", ("u", (long)anna.UserId));
                });
                strike = onAnna.StartTask(annaCombat.StrikeMonster(true, wolf.Id, onAnna.Transform.Position, 1));
            }
            return DbLife("shared_monsters", "id", wolf.Id) == 0;
        }), "Anna took the last life");
        Assert.True(Pump(() => onAnna.IsDead && onBoris.IsDead), "both saw it die");
        Assert.True(Pump(() => anna.Monster(wolf.Id) is null && boris.Monster(wolf.Id) is null), "the server removed it");
        Assert.Equal(1, onAnna.KillReports);
        Assert.Equal(1, onBoris.KillReports);
        var reward = MonsterData.RewardFor(wolf.Type).Experience;
        long Oput(Player p) => server.Server.Context.Database.Read(tx => tx.Long("SELECT oput FROM characters WHERE user_id = @u", ("u", (long)p.UserId)) ?? 0);
        Assert.Equal(reward, Oput(anna));
        Assert.Equal(reward, Oput(boris));
        Assert.False(anna.World.Monsters.ContainsKey(wolf.Id));
    }

    [Fact]
    public void The_other_player_sees_a_strike_on_a_shared_monster_with_the_lives_it_left()
    {
        var anna = Join("anna", new Vector3(3, 0, 0));
        var boris = Join("boris", new Vector3(9, 0, 6));
        Assert.True(Pump(() => anna.Monster(wolf.Id) is not null && boris.FigureOf(anna.UserId) is not null));
        var annaOnBoris = boris.FigureOf(anna.UserId)!;
        var animator = annaOnBoris.SceneObject.GetComponent<Kez.Engine.Animation.Animator>()!;
        Assert.NotEqual(4f, animator.GetFloat("Strike"));

        // Anna strikes with her fourth strike until one lands (a strike can miss).
        var commands = anna.Rt.GetService<MonsterCommands>()!;
        var onAnna = anna.Monster(wolf.Id)!;
        StrikeOutcome? landed = null;
        WaitingTask? strike = null;
        StrikeOutcome? current = null;
        Assert.True(Pump(() =>
        {
            if (current is { Accepted: true, TargetLife: var left } && left < wolf.Type.LifeFull) landed = current;
            if (landed is null && strike is not { IsDone: false })
            {
                server.Server.Context.Database.Write(tx => tx.Execute("UPDATE combat_strikes SET next_strike_ms = 0 WHERE user_id = @u", ("u", (long)anna.UserId)));
                current = new StrikeOutcome();
                strike = onAnna.StartTask(commands.StrikeMonster(true, wolf.Id, onAnna.Transform.Position, 4, current));
            }
            return landed is not null;
        }), "Anna's strike landed");

        // Boris sees her figure strike, and the monster's life her reply gave.
        Assert.True(Pump(() => animator.GetFloat("Strike") == 4f), "Anna's figure struck on Boris's screen");
        Assert.True(boris.World.Monsters[wolf.Id].Life <= landed!.TargetLife);
    }

    [Fact]
    public void A_monster_whose_life_a_client_claims_is_gone_lives_on_until_the_web_API_says_so()
    {
        var anna = Join("anna", new Vector3(5, 0, 0));
        var boris = Join("boris", new Vector3(10, 0, 3));
        Assert.True(Pump(() => anna.Monster(wolf.Id) is not null && boris.Monster(wolf.Id) is not null));
        var onAnna = anna.Monster(wolf.Id)!;
        // Anna's client writes no life into the record (as a strike reply could): it dies on her screen and reports.
        anna.Rt.GetService<MonsterTable>()!.SetLife(wolf.Id, 0);
        Assert.True(Pump(() => onAnna.IsDead), "dead on Anna's screen");
        Assert.Equal(1, onAnna.KillReports);
        // For the server and for Boris it lives on with its full life.
        for (int i = 0; i < 20; i++) Pump(() => false, 0.05f);
        Assert.False(onAnna.Kill.Granted);
        Assert.True(host.Server.TryGetMonster(wolf.Id, out _, out var life, out var shown) && shown);
        Assert.Equal(wolf.Type.LifeFull, life);
        Assert.Equal(wolf.Type.LifeFull, DbLife("shared_monsters", "id", wolf.Id));
        var onBoris = boris.Monster(wolf.Id)!;
        Assert.False(onBoris.IsDead);
        Assert.Equal(wolf.Type.LifeFull, boris.World.Monsters[wolf.Id].Life);
    }

    public void Dispose()
    {
        foreach (var p in players) p.Rt.Scenes.Load("login");
        foreach (var p in players) p.Host.Step();
        host.Dispose();
        server.Dispose();
        var errors = players.SelectMany(p => p.Host.Errors).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
