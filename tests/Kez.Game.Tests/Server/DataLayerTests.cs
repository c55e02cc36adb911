/*
 * Checks the server's database layer against temporary databases. One test writes a smaller,
 * hand-made users table to a file, starts the server on that file and signs in over HTTP with the
 * old password. The other runs one write that is refused and one that throws, and compares the
 * character's money before and after each. The first test also calls ServerDatabase.ReleaseAll
 * between writing the file and starting the server, and again before deleting the directory.
 */
using Kez.Server;
using Kez.Server.Data;
using Microsoft.Data.Sqlite;

namespace Kez.Game.Tests.Server;

/// <summary>The data layer's own promises: a file of an earlier build keeps its accounts, refusals roll back.</summary>
public sealed class DataLayerTests
{
    [Fact]
    public async Task A_database_file_of_an_earlier_build_keeps_its_accounts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kez2-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "old.db");
        try
        {
            // Hash, salt and iteration count are stored together in the row, because the password
            // can be checked later only with the same salt and count.
            var (hash, salt, iter) = PasswordHasher.Hash("old_pass", 100_000);
            using (var c = new SqliteConnection($"Data Source={file}"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // This table has no login_key column and the file has no characters table, so the
                // sign-in below works only if opening the file adds what the server's queries
                // need.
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
            // Disposing a SqliteConnection can leave its file handle open in the pool.
            ServerDatabase.ReleaseAll();
            await using var server = await StandInServer.StartAsync(new StandInServerOptions { DatabasePath = file });
            var http = new WorldHttp(server.ApiBase);
            // The row says 'Veteran', so the upper-case login also shows that letter case does not
            // matter for an old account.
            var login = await http.Plain("login", ("userlogin", "VETERAN"), ("userpass", "old_pass"), ("ver", WorldHttp.Version));
            Assert.Equal("ok", (string?)login["status"]);
            var user = await http.World((string)login["sess"]!, "user");
            Assert.Equal("ok", (string?)user["status"]);
            // Nothing in the old row holds this value; the server has to supply it.
            Assert.Equal(5, (int)user["up1"]!);
        }
        finally
        {
            ServerDatabase.ReleaseAll();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_refused_write_changes_nothing_and_a_thrown_one_neither()
    {
        using var server = new TestServer();
        var db = server.Server.Context.Database;
        var (user, _) = server.Server.AddAccount("rollback_user");
        long Money() => db.Read(tx => tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", user))!.Value);
        var before = Money();

        // The second delegate decides on the commit: it gives false for a reply with RollsBack
        // set, so the 100 added inside must vanish.
        var reply = db.Write(tx =>
        {
            tx.Execute("UPDATE characters SET money = money + 100 WHERE user_id = @u", ("u", user));
            return Kez.Server.Api.ApiReply.Refusal("test:refused");
        }, r => !r.RollsBack);
        Assert.True(reply.RollsBack);
        Assert.Equal(before, Money());

        Assert.Throws<InvalidOperationException>(() => db.Write(tx =>
        {
            tx.Execute("UPDATE characters SET money = money + 100 WHERE user_id = @u", ("u", user));
            throw new InvalidOperationException("half way");
        }));
        Assert.Equal(before, Money());
    }
}
