/*
 * Starts many copies of one request together with Task.WhenAll, then compares the number answered
 * "ok" with what changed in the database. Both sides are needed: replies alone would miss a change
 * applied twice, and the row alone would miss an "ok" given for nothing. Each test adds its own
 * account to a fresh server.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kez.Server.Monsters;

namespace Kez.Server.Tests.World;

/// <summary>
/// Copies of one request sent at once over loopback, as a client's retries or an attacker's burst: each check
/// and the write it guards are one step, and a kept reply answers only a copy whose reply never went out, so
/// exactly as many copies are answered "ok" as were applied.
/// </summary>
public sealed class ParallelRequestTests : IDisposable
{
    readonly TestServer server = new();
    readonly WorldHttp http;

    public ParallelRequestTests() => http = new WorldHttp(server.ApiBase);

    public void Dispose() => server.Dispose();

    /// <summary>
    /// A missing row or a null reads as 0, so an expected 0 alone doesn't prove that the row
    /// exists; in the raise test the check for 10 on the same row does.
    /// </summary>
    long Scalar(string sql, params (string, object?)[] args) => server.Server.Context.Database.Read(tx => tx.Long(sql, args) ?? 0);

    [Fact]
    public async Task Of_thirty_identical_attribute_raises_with_five_points_exactly_five_are_answered_ok_and_applied()
    {
        var (user, session) = server.Server.AddAccount("raiser_" + Guid.NewGuid().ToString("N")[..6]);
        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => http.World(session, "saveup1", ("param", "sila"))));
        Assert.Equal(5, replies.Count(r => (string?)r["status"] == "ok"));
        // The other 25 copies must be refused for lack of points, so a copy that failed for
        // another reason fails the test.
        Assert.All(replies.Where(r => (string?)r["status"] != "ok"), r => Assert.Equal("saveup1:nopoints", (string?)r["info"]));
        Assert.Equal(10, Scalar("SELECT sila FROM characters WHERE user_id = @u", ("u", user)));
        Assert.Equal(0, Scalar("SELECT up1 FROM characters WHERE user_id = @u", ("u", user)));
    }

    [Fact]
    public async Task Of_twenty_identical_strikes_within_one_strike_interval_exactly_one_is_answered_ok()
    {
        var wolf = server.Server.Context.SharedMonsters![0];
        var (user, session) = server.Server.AddAccount("striker_" + Guid.NewGuid().ToString("N")[..6]);
        // Puts the character one unit from the wolf's home, so that distance is no reason to
        // refuse a strike.
        server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
            ("x", wolf.Home.X + 1f), ("y", wolf.Home.Y), ("z", wolf.Home.Z), ("u", user)));
        var coords = string.Join("|", new[] { wolf.Home.X, wolf.Home.Y, wolf.Home.Z }.Select(f => f.ToString("0.###", CultureInfo.InvariantCulture)));
        var lifeBefore = Scalar("SELECT lifenow FROM shared_monsters WHERE id = @id", ("id", (long)wolf.Id));
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => http.World(session, SharedMonsterCommands.StrikeMonsterModule,
            ("monster_id", wolf.Id.ToString(CultureInfo.InvariantCulture)), ("coords", coords))));
        var ok = replies.Where(r => (string?)r["status"] == "ok").ToList();
        Assert.Single(ok);
        Assert.All(replies.Where(r => (string?)r["status"] != "ok"),
            r => Assert.Equal(SharedMonsterCommands.StrikeMonsterModule + ":too_soon", (string?)r["info"]));
        // The life lost must equal the damage in the single "ok" reply; a second strike applied
        // behind a "too_soon" answer would lower it further.
        Assert.Equal(lifeBefore - (long)ok[0]["uron"]!, Scalar("SELECT lifenow FROM shared_monsters WHERE id = @id", ("id", (long)wolf.Id)));
    }
}
