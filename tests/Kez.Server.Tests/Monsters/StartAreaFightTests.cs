using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Combat;
using Kez.Server.Monsters;

namespace Kez.Server.Tests.Monsters;

/// <summary>
/// The start meadow's wolf and the shared one by the start are a fair first fight: a fresh character survives
/// their strikes while it strikes them down, by the rules' worst case and in a fight played through the commands.
/// </summary>
public sealed class StartAreaFightTests : IDisposable
{
    readonly TestServer server = new();
    readonly WorldHttp http;

    public StartAreaFightTests() => http = new WorldHttp(server.ApiBase);

    public void Dispose() => server.Dispose();

    static MonsterType Wolf => MonsterData.FindType("wolf")!;

    Fighter FreshCharacter(long user) => server.Server.Context.Database.Read(tx =>
        Fighter.From(tx.Row($"SELECT {Fighter.Columns} FROM characters WHERE user_id = @u", ("u", user))!));

    int Life(long user) => server.Server.Context.Database.Read(tx =>
        (int)(tx.Long("SELECT lifenow FROM characters WHERE user_id = @u", ("u", user)) ?? 0));

    void Sql(string sql, params (string, object?)[] args) =>
        server.Server.Context.Database.Write(tx => { tx.Execute(sql, args); return 0; });

    [Fact]
    public void By_the_rules_worst_case_a_fresh_character_outlasts_a_start_area_wolf()
    {
        var (user, _) = server.Server.AddAccount("fresh");
        var me = FreshCharacter(user);
        var wolf = MonsterCommands.FighterOf(Wolf);
        Assert.Equal(1, Wolf.Level);

        // The weakest strike of ours (no dodge counted) and the hardest of the wolf (a critical at the top roll).
        var ourWeakest = Math.Max(1, 2 + me.Strength + me.DamageBonus + me.Level - wolf.Armor / 2);
        var wolfHardest = Math.Max(1, (2 + wolf.Strength + wolf.DamageBonus + wolf.Level + 3) * 2 - me.Armor / 2);
        var ourStrikes = (Wolf.LifeFull + ourWeakest - 1) / ourWeakest;
        var seconds = ourStrikes * MonsterCommands.CharacterStrikeMilliseconds / 1000;
        var wolfStrikes = seconds * 1000 / MonsterCommands.MonsterStrikeMilliseconds + 1;
        Assert.True(wolfStrikes * wolfHardest < Life(user),
            $"{wolfStrikes} strikes of at most {wolfHardest} in the {seconds} s our {ourStrikes} strikes take must leave life of {Life(user)}");
        // And a plain strike of the wolf takes a small share of a fresh life.
        Assert.InRange(2 + wolf.Strength + wolf.DamageBonus + wolf.Level + 3 - me.Armor / 2, 1, Life(user) / 10);
    }

    /// <summary>The shared monsters' area nearest the start meadow: the ones a new player meets first.</summary>
    static MonsterArea StartPack => MonsterData.Definitions.SharedAreas.MinBy(a => a.X * a.X + a.Z * a.Z)!;

    [Fact]
    public void By_the_rules_worst_case_a_fresh_character_outlasts_the_shared_monsters_by_the_start_all_striking_at_once()
    {
        var (user, _) = server.Server.AddAccount("fresh");
        var me = FreshCharacter(user);
        var type = MonsterData.FindType(StartPack.Type)!;
        var pack = StartPack.Count;
        var cub = MonsterCommands.FighterOf(type);
        var ourWeakest = Math.Max(1, 2 + me.Strength + me.DamageBonus + me.Level - cub.Armor / 2);
        var itsHardest = Math.Max(1, (2 + cub.Strength + cub.DamageBonus + cub.Level + 3) * 2 - me.Armor / 2);
        var ourStrikes = (type.LifeFull + ourWeakest - 1) / ourWeakest;
        var seconds = ourStrikes * MonsterCommands.CharacterStrikeMilliseconds / 1000;
        var itsStrikes = seconds * 1000 / MonsterCommands.MonsterStrikeMilliseconds + 1;
        // One falls after another while those left all strike: pack + (pack - 1) + ... + 1 shares of one fight.
        var taken = pack * (pack + 1) / 2 * itsStrikes * itsHardest;
        Assert.True(taken < Life(user),
            $"{pack} {type.Type}: at most {taken} taken in {pack * seconds} s must leave life of {Life(user)}");
    }

    [Fact]
    public async Task A_fresh_character_trades_strikes_with_a_shared_monster_by_the_start_and_wins()
    {
        var store = server.Server.Context.SharedMonsters!;
        SharedMonster? found = null;
        for (var i = 0; found is null; i++)
            if (store[i].Type.Type == StartPack.Type) found = store[i];
        var wolf = found!;
        var (user, session) = server.Server.AddAccount("first");
        var at = wolf.Home + new Vector3(1, 0, 0);
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
            ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", user));
        var startLife = Life(user);

        // Two of our strikes to each of its own (its interval is twice ours), until one side falls.
        int monsterLife = wolf.Type.LifeFull, ourLife = startLife, exchanges = 0, ourBlows = 0;
        while (monsterLife > 0 && ourLife > 0 && exchanges < 40)
        {
            exchanges++;
            Sql("UPDATE shared_monster_aims SET next_strike_ms = 0");
            var struck = await Command(session, SharedMonsterCommands.StrikePlayerModule, wolf.Id, at, exchanges);
            Assert.Equal("ok", (string?)struck["status"]);
            ourLife = (int)struck["lifeuser"]!;
            for (var s = 0; s < 2 && ourLife > 0 && monsterLife > 0; s++)
            {
                Sql("UPDATE combat_strikes SET next_strike_ms = 0 WHERE user_id = @u", ("u", user));
                var hit = await Command(session, SharedMonsterCommands.StrikeMonsterModule, wolf.Id, at, exchanges * 10 + s);
                Assert.Equal("ok", (string?)hit["status"]);
                monsterLife = (int)hit["lifemonster"]!;
                ourBlows++;
            }
        }
        Assert.True(ourBlows >= 2, "a few blows, not one");
        Assert.Equal(0, monsterLife);
        Assert.True(ourLife > 0, $"won with {ourLife} of {startLife} life after {exchanges} exchanges");
    }

    Task<JsonObject> Command(string session, string module, int monster, Vector3 at, int n) =>
        http.World(session, module, ("monster_id", monster.ToString(CultureInfo.InvariantCulture)),
            ("coords", string.Join("|", new[] { at.X, at.Y, at.Z + n * 0.001f }.Select(f => f.ToString("0.###", CultureInfo.InvariantCulture)))));
}
