using Kez.Server.Data;

namespace Kez.Server.Tests;

/// <summary>
/// The stand-in server on PostgreSQL: the same commands as on SQLite, and two server processes serving one
/// world from one database. (With KEZ_TEST_DB=postgres every other server test runs on PostgreSQL too.)
/// </summary>
public sealed class PostgresServerTests
{
    [PostgresFact]
    public async Task Registration_login_record_and_spending_work_on_postgres()
    {
        using var server = TestServer.OnPostgres();
        Assert.Equal(SqlDialect.Postgres, server.Server.Context.Database.Dialect);
        var http = new WorldHttp(server.ApiBase);
        var first = await http.Register("Игрок_pg");
        var again = await http.Plain("login", ("userlogin", "игрок_PG"), ("userpass", "secret_1"), ("ver", WorldHttp.Version));
        Assert.Equal("ok", (string?)again["status"]);
        var sess = (string)again["sess"]!;
        // The new login ended the first session.
        Assert.Equal("session:expired", (string?)(await http.World(first, "user"))["info"]);

        var user = await http.World(sess, "user");
        Assert.Equal("ok", (string?)user["status"]);
        Assert.Equal(5, (int)user["up1"]!);
        Assert.Equal("Игрок_pg", (string?)user["name"]);

        // Twenty parallel spends of five points: exactly five go through.
        var spends = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            http.World(sess, "saveup1", ("param", i % 2 == 0 ? "sila" : "zhivuchest"), ("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
        Assert.Equal(5, spends.Count(s => (string?)s["status"] == "ok"));
        user = await http.World(sess, "user");
        Assert.Equal(0, (int)user["up1"]!);
        Assert.Equal(10 + 5, (int)user["sila"]! + (int)user["zhivuchest"]!);
        Assert.Equal("ok", (string?)(await http.World(sess, "saveobnul"))["status"]);
        Assert.Equal(5, (int)(await http.World(sess, "user"))["up1"]!);
    }

    [PostgresFact]
    public async Task Two_servers_serve_one_world_from_one_database()
    {
        using var a = TestServer.OnPostgres();
        using var b = TestServer.With(o => o.DatabasePath = a.Database);
        var onA = new WorldHttp(a.ApiBase);
        var onB = new WorldHttp(b.ApiBase);
        var sess = await onA.Register("shared_pg");
        Assert.Equal("ok", (string?)(await onB.World(sess, "saveup1", ("param", "udacha")))["status"]);
        Assert.Equal(6, (int)(await onA.World(sess, "user"))["udacha"]!);
        Assert.Equal("reguser:issetuser", (string?)(await onB.Plain("reguser", ("userlogin", "SHARED_pg"), ("userpass", "secret_1"), ("ver", WorldHttp.Version)))["info"]);
    }

    [PostgresFact]
    public async Task Single_statement_reads_see_every_committed_write_with_and_without_multiplexing()
    {
        // "user" and the cold session lookups go through a multiplexed pool of their own unless the connection
        // string names Multiplexing; either way a read after a write's reply sees that write, also in parallel.
        foreach (var extra in new[] { "", ";Multiplexing=false" })
        {
            using var server = TestServer.OnPostgres(o => o.DatabasePath += extra);
            var http = new WorldHttp(server.ApiBase);
            var (_, session) = server.Server.AddAccount("mux_pg" + extra.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (var spent = 1; spent <= 5; spent++)
            {
                Assert.Equal("ok", (string?)(await http.World(session, "saveup1", ("param", "sila"), ("n", spent.ToString(System.Globalization.CultureInfo.InvariantCulture))))["status"]);
                var reads = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => http.World(session, "user")));
                Assert.All(reads, user => Assert.Equal(5 - spent, (int)user["up1"]!));
            }
        }
    }
}
