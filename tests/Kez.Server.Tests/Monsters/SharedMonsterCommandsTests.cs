/*
 * Exercises monsters that are shared between players, comparing three views of one wolf: the
 * command's reply, the database row, and the in-memory store. Players are placed beside the wolf,
 * strike it through the web commands, and the helpers then read life, experience and ground items
 * back. Waiting is avoided by rewriting stored times, such as strike intervals and the time of
 * death, directly in the tables. Each test gets a new server from the constructor, so the wolf
 * starts with full life. The last tests use separate store objects to show how they catch up with
 * committed changes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Monsters;

namespace Kez.Server.Tests.Monsters;

/// <summary>
/// The shared monsters' strikes and kills against the stand-in server: one stored life for everyone, the kill
/// granted once to each striker whoever reports it, and every refusal leaving the database as it was.
/// </summary>
public sealed class SharedMonsterCommandsTests : IDisposable
{
    readonly TestServer server = new();
    readonly WorldHttp http;
    readonly SharedMonsterStore store;
    readonly SharedMonster wolf;

    public SharedMonsterCommandsTests()
    {
        http = new WorldHttp(server.ApiBase);
        // The store is the server's own instance, so reads through it show what the commands have
        // published and not a copy loaded by the test.
        store = server.Server.Context.SharedMonsters!;
        // The wolf is reached in two ways: by index 0 in the store, and by its Id in commands and
        // SQL.
        wolf = store[0];
    }

    public void Dispose() => server.Dispose();

    (long User, string Session) Player(string login, float offset = 1f)
    {
        var (user, session) = server.Server.AddAccount(login + Guid.NewGuid().ToString("N")[..6]);
        // Moved next to the wolf's home, offset along x, so the commands are not refused for
        // distance; a new account would otherwise stand wherever the server put it.
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
            ("x", wolf.Home.X + offset), ("y", wolf.Home.Y), ("z", wolf.Home.Z), ("u", user));
        return (user, session);
    }

    /// <summary>
    /// Three numbers joined by bars, with a point as the decimal sign whatever the machine's
    /// culture: (1.5, 0, 2) becomes "1.5|0|2". Only three decimals survive, so positions closer
    /// than 0.001 may be sent as the same text.
    /// </summary>
    static string Coords(Vector3 v) =>
        string.Join("|", new[] { v.X, v.Y, v.Z }.Select(f => f.ToString("0.###", CultureInfo.InvariantCulture)));

    Task<JsonObject> Command(string session, string module, int monster, Vector3 at) =>
        http.World(session, module, ("monster_id", monster.ToString(CultureInfo.InvariantCulture)), ("coords", Coords(at)));

    T Db<T>(Func<Kez.Server.Data.DataTransaction, T> read) => server.Server.Context.Database.Read(read);

    /// <summary>
    /// Write expects a result from its delegate, hence the 0 that is thrown away.
    /// </summary>
    void Sql(string sql, params (string, object?)[] args) =>
        server.Server.Context.Database.Write(tx => { tx.Execute(sql, args); return 0; });

    long Scalar(string sql, params (string, object?)[] args) => Db(tx => tx.Long(sql, args) ?? 0);
    int StoredLife => (int)Scalar("SELECT lifenow FROM shared_monsters WHERE id = @id", ("id", (long)wolf.Id));
    /// <summary>
    /// Life as held in memory, to be compared with StoredLife, which reads the committed row.
    /// </summary>
    int StoreLife => store.LifeAt(0, store.NowUnix, out _);
    long Experience(long user) => Scalar("SELECT oput FROM characters WHERE user_id = @u", ("u", user));
    long WorldItems => Scalar("SELECT COUNT(*) FROM items WHERE place = 'world'");

    /// <summary>Strikes until the answer is a hit (a dodge takes nothing), the character's strike interval cleared between.</summary>
    async Task<JsonObject> Hit(string session, long user, Vector3 at)
    {
        // Repeats until damage is above 0. Each try shifts z by 0.001, the smallest step that the
        // coordinate text keeps, so repeated requests differ. The interval is cleared first, since
        // a strike made too early would be refused and fail the status check.
        for (int i = 0; ; i++)
        {
            Sql("UPDATE combat_strikes SET next_strike_ms = 0 WHERE user_id = @u", ("u", user));
            var reply = await Command(session, SharedMonsterCommands.StrikeMonsterModule, wolf.Id, at + new Vector3(0, 0, i * 0.001f));
            Assert.Equal("ok", (string?)reply["status"]);
            if ((int)reply["uron"]! > 0) return reply;
        }
    }

    [Fact]
    public async Task Two_strikers_share_one_life_and_the_kill_is_granted_to_each_once_however_many_report()
    {
        var (anna, annaSession) = Player("anna");
        var (boris, borisSession) = Player("boris", 2f);
        var (_, carolSession) = Player("carol", 3f);
        var at = wolf.Home;

        var first = await Hit(annaSession, anna, at);
        // The first hit starts from full life, so the reply must be full life minus the damage in
        // the same reply; a dodge before it has taken nothing.
        Assert.Equal(wolf.Type.LifeFull - (int)first["uron"]!, (int)first["lifemonster"]!);
        // The store the realtime server reads follows the committed life.
        Assert.Equal(StoredLife, StoreLife);

        // Boris takes the rest: the last strike grants the kill to both at once.
        Sql("UPDATE shared_monsters SET lifenow = 1 WHERE id = @id", ("id", (long)wolf.Id));
        // Only the row was lowered to 1, not the store. A hit of any size is now fatal, the reply
        // stops at 0 instead of going negative, and the store reaching 0 shows that the strike
        // worked from the row.
        var last = await Hit(borisSession, boris, at);
        Assert.Equal(0, (int)last["lifemonster"]!);
        Assert.Equal(0, StoreLife);
        var reward = MonsterData.RewardFor(wolf.Type).Experience;
        // Experience is checked before anyone reports the kill: the grant belongs to the last
        // strike, and Anna receives it although Boris struck it.
        Assert.Equal(reward, Experience(anna));
        Assert.Equal(reward, Experience(boris));
        // Counted after the kill as the base for the check below, where further reports must not
        // drop anything more.
        var items = WorldItems;
        Assert.True(items >= 1, "the money lies where it fell");

        // Both report (and report again, and a bystander reports): each striker is told once, nothing more is granted.
        var a1 = await Command(annaSession, SharedMonsterCommands.KillModule, wolf.Id, at);
        var b1 = await Command(borisSession, SharedMonsterCommands.KillModule, wolf.Id, at);
        // A different position makes this a new request and not a repeat of a1, yet it is still
        // refused: what counts is that Anna has been told, not the text she sent.
        var a2 = await Command(annaSession, SharedMonsterCommands.KillModule, wolf.Id, at + new Vector3(0.5f, 0, 0));
        var c1 = await Command(carolSession, SharedMonsterCommands.KillModule, wolf.Id, at);
        Assert.Equal("ok", (string?)a1["status"]);
        Assert.Equal(reward, (int)a1["new_oput"]!);
        Assert.Equal(reward, (int)a1["cur_oput"]!);
        Assert.Equal("ok", (string?)b1["status"]);
        Assert.Equal("killmonster_shared:granted", (string?)a2["info"]);
        Assert.Equal("killmonster_shared:not_yours", (string?)c1["info"]);
        Assert.Equal(reward, Experience(anna));
        Assert.Equal(reward, Experience(boris));
        Assert.Equal(items, WorldItems);

        // A dead monster takes no strikes.
        Sql("UPDATE combat_strikes SET next_strike_ms = 0");
        var dead = await Command(annaSession, SharedMonsterCommands.StrikeMonsterModule, wolf.Id, at + new Vector3(0, 0, 0.3f));
        Assert.Equal("udartomonster_shared:monster_dead", (string?)dead["info"]);

        // Its time over, it stands up again with a new life, on the first command that looks at it.
        Sql("UPDATE shared_monsters SET died_at = died_at - @s WHERE id = @id", ("s", SharedMonsterStore.RespawnSeconds), ("id", (long)wolf.Id));
        var again = await Hit(annaSession, anna, at + new Vector3(0, 0, 0.6f));
        Assert.True((int)again["lifemonster"]! > 0);
        Assert.Equal(1, Scalar("SELECT life_no FROM shared_monsters WHERE id = @id", ("id", (long)wolf.Id)));
    }

    [Fact]
    public async Task A_death_a_client_claims_is_refused_while_the_stored_life_lasts()
    {
        var (anna, session) = Player("anna");
        var claimed = await Command(session, SharedMonsterCommands.KillModule, wolf.Id, wolf.Home);
        // The client's word is not enough: the stored life decides, and neither life nor
        // experience moves.
        Assert.Equal("killmonster_shared:alive", (string?)claimed["info"]);
        Assert.Equal(wolf.Type.LifeFull, StoredLife);
        Assert.Equal(wolf.Type.LifeFull, StoreLife);
        Assert.Equal(0, Experience(anna));
    }

    [Fact]
    public async Task Refused_strikes_change_nothing()
    {
        var (anna, session) = Player("anna");
        // Puts the position 45 + 5 = 50 units from the wolf's home along x.
        var far = wolf.Home + new Vector3(MonsterCommandsLeash + 5, 0, 0);
        // Each case differs from a valid request in one respect, an unknown monster id or a
        // distant position, so the reason in the reply is unambiguous.
        var cases = new (string Module, int Monster, Vector3 At, string Info)[]
        {
            (SharedMonsterCommands.StrikeMonsterModule, 12345, wolf.Home, "udartomonster_shared:monster"),
            (SharedMonsterCommands.StrikeMonsterModule, wolf.Id, far, "udartomonster_shared:far"),
            (SharedMonsterCommands.StrikePlayerModule, wolf.Id, far, "udartoplayer_shared:far"),
            (SharedMonsterCommands.KillModule, 0, wolf.Home, "killmonster_shared:monster"),
        };
        foreach (var (module, monster, at, info) in cases)
        {
            var reply = await Command(session, module, monster, at);
            Assert.Equal(info, (string?)reply["info"]);
        }
        Assert.Equal(wolf.Type.LifeFull, StoredLife);
        // No hit may be recorded for a refused strike, as a recorded striker would later share in
        // the kill.
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM shared_monster_hits"));

        // The monster's strike lowers the caller's life; a second one at once is too soon and changes nothing.
        var life = Scalar("SELECT lifenow FROM characters WHERE user_id = @u", ("u", anna));
        JsonObject struck;
        // Repeats until the monster does damage, clearing its interval before each try and varying
        // z at random so the requests differ. The loop ends straight after a hit, which leaves the
        // interval running for the check below.
        do
        {
            Sql("UPDATE shared_monster_aims SET next_strike_ms = 0");
            struck = await Command(session, SharedMonsterCommands.StrikePlayerModule, wolf.Id, wolf.Home + new Vector3(1, 0, (float)Random.Shared.NextDouble()));
        } while ((int)struck["uron"]! == 0);
        Assert.Equal(life - (int)struck["uron"]!, (int)struck["lifeuser"]!);
        // The interval is deliberately not cleared this time, so the same kind of strike is now
        // refused.
        var soon = await Command(session, SharedMonsterCommands.StrikePlayerModule, wolf.Id, wolf.Home + new Vector3(1, 0, 0.5f));
        Assert.Equal("udartoplayer_shared:too_soon", (string?)soon["info"]);
        Assert.Equal((int)struck["lifeuser"]!, Scalar("SELECT lifenow FROM characters WHERE user_id = @u", ("u", anna)));
    }

    [Fact]
    public async Task A_realtime_server_on_the_same_database_reads_the_life_the_web_API_stored()
    {
        // The realtime server's process keeps its own store over the same database.
        var apart = new SharedMonsterStore(server.Server.Context.Database, SharedMonsterStore.Builtin());
        var (anna, session) = Player("anna");
        var hit = await Hit(session, anna, wolf.Home);
        // Still full life: this store does not query the database on reading, only when refreshed.
        Assert.Equal(wolf.Type.LifeFull, apart.LifeAt(0, apart.NowUnix, out _));
        apart.RefreshFromDatabase();
        Assert.Equal((int)hit["lifemonster"]!, apart.LifeAt(0, apart.NowUnix, out var number));
        Assert.Equal(0, number);
    }

    [Fact]
    public void The_store_keeps_the_lowest_life_of_one_life_whatever_order_the_news_comes_in()
    {
        // A null database keeps this store in memory alone, so only the rules for merging news are
        // tested.
        var apart = new SharedMonsterStore(null, [wolf]);
        // The arguments are index, life, time of death and life number. Within one life number the
        // lower life wins, so 40 arriving after 30 is ignored.
        apart.Set(0, 30, 0, 0);
        apart.Set(0, 40, 0, 0);   // an earlier strike's commit, heard late
        Assert.Equal(30, apart.LifeAt(0, apart.NowUnix, out _));
        apart.Set(0, 0, apart.NowUnix, 0);
        Assert.Equal(0, apart.LifeAt(0, apart.NowUnix, out _));
        // Life number 1 is above the stored 0, so full life replaces the 0 of the dead wolf, which
        // a mere comparison of lives would have refused.
        apart.Set(0, wolf.Type.LifeFull, 0, 1);   // stood up again: a new life
        Assert.Equal(wolf.Type.LifeFull, apart.LifeAt(0, apart.NowUnix, out var number));
        Assert.Equal(1, number);
        // Although 5 is lower than full life, it belongs to number 0, so the life number has to be
        // compared before the life itself.
        apart.Set(0, 5, 0, 0);    // news of the old life changes nothing
        Assert.Equal(wolf.Type.LifeFull, apart.LifeAt(0, apart.NowUnix, out _));
    }

    const float MonsterCommandsLeash = 45f;
}
