/*
 * Checks the database layer from two sides: through HTTP commands against a running server, and by
 * direct calls to the transaction and SQL-text helpers. The server tests add accounts, send
 * requests in sequence or in parallel, then read the stored record back to see what was committed.
 * The helper tests need no server, since they only turn one string into another or classify it.
 * Tests that start a server create their own, so accounts and balances are not shared between
 * them.
 */
using Kez.Server;
using Kez.Server.Data;
using Microsoft.Data.Sqlite;

namespace Kez.Server.Tests;

/// <summary>The data layer's own promises: a file of an earlier build keeps its accounts, refusals roll back.</summary>
public sealed class DataLayerTests
{
    [Fact]
    public async Task A_database_file_of_an_earlier_build_keeps_its_accounts()
    {
        // Twelve hex digits of a fresh GUID keep runs apart, so a leftover folder of one run is
        // not picked up by the next.
        var dir = Path.Combine(Path.GetTempPath(), "kez2-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "old.db");
        try
        {
            // The iteration count is stored beside hash and salt, because checking the password
            // later has to repeat the same derivation with the same three values.
            var (hash, salt, iter) = PasswordHasher.Hash("old_pass", 100_000);
            using (var c = new SqliteConnection($"Data Source={file}"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // Only the users table exists in this file. Signing in and reading the user record
                // also need sessions and character data, so the start has to add what is absent
                // without replacing the row already there.
                cmd.CommandText = """
                    CREATE TABLE users (id INTEGER PRIMARY KEY AUTOINCREMENT, login TEXT NOT NULL UNIQUE COLLATE NOCASE,
                        name TEXT NOT NULL, stat TEXT NOT NULL DEFAULT 'M', pass_hash BLOB NOT NULL, pass_salt BLOB NOT NULL,
                        pass_iter INTEGER NOT NULL, created_at INTEGER NOT NULL);
                    INSERT INTO users(login, name, pass_hash, pass_salt, pass_iter, created_at) VALUES ('Veteran', 'Veteran', $h, $s, $i, 0);
                    """;
                cmd.Parameters.AddWithValue("$h", hash);
                cmd.Parameters.AddWithValue("$s", salt);
                cmd.Parameters.AddWithValue("$i", iter);
                cmd.ExecuteNonQuery();
            }
            // Microsoft.Data.Sqlite pools connections, so disposing one may leave the file open;
            // the pools are released before the server opens the same file.
            ServerDatabase.ReleaseAll();
            await using var server = await StandInServer.StartAsync(new StandInServerOptions { DatabasePath = file });
            var http = new WorldHttp(server.ApiBase);
            // The row says 'Veteran' and the login says "VETERAN": the match rests on the column's
            // NOCASE collation, while the password is still checked against the old hash.
            var login = await http.Plain("login", ("userlogin", "VETERAN"), ("userpass", "old_pass"), ("ver", WorldHttp.Version));
            Assert.Equal("ok", (string?)login["status"]);
            var user = await http.World((string)login["sess"]!, "user");
            Assert.Equal("ok", (string?)user["status"]);
            // The old file held no such value, so the 5 points can only come from what the server
            // itself supplies for an account without them.
            Assert.Equal(5, (int)user["up1"]!);
        }
        finally
        {
            // Released again before the delete, since an open handle blocks removal on Windows. An
            // IOException is swallowed so that a folder left behind does not fail a test that has
            // passed.
            ServerDatabase.ReleaseAll();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Parallel_spends_never_overspend_and_every_write_lands()
    {
        using var server = new TestServer();
        var http = new WorldHttp(server.ApiBase);
        var (user, session) = server.Server.AddAccount("parallel_spender");
        // Twenty-four requests compete for 5 points, each with its own n so that no two are
        // identical. If reading the balance and lowering it were not one atomic step, two requests
        // could both see the last point and more than 5 would succeed.
        var spends = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            http.World(session, "saveup1", ("param", "sila"), ("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
        Assert.Equal(5, spends.Count(s => (string?)s["status"] == "ok"));
        var moves = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            http.World(session, "updateplayer", ("coords", $"{i}|0|0|0"))));
        Assert.All(moves, m => Assert.Equal("ok", (string?)m["status"]));
        // Read only after both batches are finished, so it shows the sum of their effects: 5
        // points spent leave up1 at 0, and the later moves have not written an old balance back.
        var record = await http.World(session, "user");
        Assert.Equal(0, (int)record["up1"]!);
        Assert.Equal(10, (int)record["sila"]!);
        Assert.Equal(user, (long)record["teritory_id"]!);
    }

    [Fact]
    public async Task Parallel_records_of_many_players_each_carry_their_own_values()
    {
        // The record is written into kept writers and pooled buffers that the next request takes again at once:
        // under load every reply still names its own player with its own values.
        using var server = new TestServer();
        var http = new WorldHttp(server.ApiBase);
        // ToList creates the six accounts here, one after another, with money 1000 to 1005. The
        // differing amounts are what make a mixed-up reply visible.
        var players = Enumerable.Range(0, 6).Select(i =>
        {
            var (user, session) = server.Server.AddAccount("pooled_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET money = @m WHERE user_id = @u", ("m", 1000 + i), ("u", user)));
            return (User: user, Session: session, Money: 1000 + i);
        }).ToList();
        // The 120 requests go round the six players, 20 for each: k = 13 gives 13 % 6 = 1, so that
        // reply must carry player 1's id and money 1001.
        var replies = await Task.WhenAll(Enumerable.Range(0, 120).Select(async k =>
        {
            var p = players[k % players.Count];
            return (p, Record: await http.World(p.Session, "user"));
        }));
        Assert.All(replies, r =>
        {
            Assert.Equal(r.p.User, (long)r.Record["teritory_id"]!);
            Assert.Equal(r.p.Money, (int)r.Record["money"]!);
        });
    }

    [Theory]
    [InlineData("SELECT a FROM t WHERE x = @u", "SELECT a FROM t WHERE x = $1", "u")]
    [InlineData("SELECT @a + @b_2 + @a", "SELECT $1 + $2 + $1", "a,b_2")] // one name, one number
    [InlineData("SELECT 1 FROM t WHERE s = '@quoted' AND y = @y", "SELECT 1 FROM t WHERE s = '@quoted' AND y = $1", "y")]
    [InlineData("SELECT \"@name\" FROM t WHERE z=@z", "SELECT \"@name\" FROM t WHERE z=$1", "z")]
    [InlineData("-- not @this\nSELECT @d", "-- not @this\nSELECT $1", "d")]
    [InlineData("SELECT a @> b, mail@host FROM t", "SELECT a @> b, mail@host FROM t", "")] // an operator, no name
    public void Single_reads_go_to_postgres_with_numbered_parameters(string sql, string expected, string names)
    {
        var form = PositionalSql.From(sql);
        Assert.Equal(expected, form.Sql);
        // Splitting an empty string yields one empty entry, not none, so the case without names is
        // compared with an empty list instead.
        Assert.Equal(names.Length == 0 ? [] : names.Split(','), form.Names);
    }

    /// <summary>
    /// The key "host" followed by "=" decides, in either case of letters. An equals sign alone is
    /// not enough ("world=1.db"), nor is a name that merely begins with Host ("Hostname.db").
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Database=kez2;Username=kez", true)]
    [InlineData("host=db.example;port=5433", true)]
    [InlineData("Host=db.example", true)]
    [InlineData("/var/lib/kez2/world.db", false)]
    [InlineData("world=1.db", false)]
    [InlineData("Hostname.db", false)]
    public void The_db_option_names_a_file_or_a_postgres_connection(string value, bool postgres) =>
        Assert.Equal(postgres, ServerDatabase.IsPostgresConnectionString(value));

    [Theory]
    [InlineData(SqlDialect.Sqlite, "INTEGER PRIMARY KEY AUTOINCREMENT", "BLOB")]
    [InlineData(SqlDialect.Postgres, "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", "BYTEA")]
    public void Schema_placeholders_become_the_dialects_types(SqlDialect dialect, string id, string bytes) =>
        Assert.Equal($"CREATE TABLE t (id {id}, data {bytes})", ServerDatabase.SchemaText("CREATE TABLE t (id {id}, data {bytes})", dialect));

    [Fact]
    public void A_refused_write_changes_nothing_and_a_thrown_one_neither()
    {
        using var server = new TestServer();
        var db = server.Server.Context.Database;
        var (user, _) = server.Server.AddAccount("rollback_user");
        // Each call opens a read of its own, so it sees what was committed and not the pending
        // change of a write.
        long Money() => db.Read(tx => tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", user))!.Value);
        var before = Money();

        // The second argument decides on the commit from the returned value: a refusal has
        // RollsBack set, the predicate gives false, and the update made just before is undone. The
        // reply itself still reaches the caller.
        var reply = db.Write(tx =>
        {
            tx.Execute("UPDATE characters SET money = money + 100 WHERE user_id = @u", ("u", user));
            return Kez.Server.Api.ApiReply.Refusal("test:refused");
        }, r => !r.RollsBack);
        Assert.True(reply.RollsBack);
        Assert.Equal(before, Money());

        // Here no value is returned for the predicate to judge. The exception must both undo the
        // update and pass through Write unchanged, as Assert.Throws accepts only this exact type.
        Assert.Throws<InvalidOperationException>(() => db.Write(tx =>
        {
            tx.Execute("UPDATE characters SET money = money + 100 WHERE user_id = @u", ("u", user));
            throw new InvalidOperationException("half way");
        }));
        Assert.Equal(before, Money());
    }
}
