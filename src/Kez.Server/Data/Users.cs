using Microsoft.Data.Sqlite;

namespace Kez.Server.Data;

public sealed record UserRow(long Id, string Login, string Name, string Stat);

/// <summary>Characters (accounts) and their stored options.</summary>
public static class Users
{
    public enum CreateResult { Created, Exists }

    public static (CreateResult Result, UserRow? User) Create(ServerDatabase db, string login, string password, string stat, int iterations, long now)
    {
        var (hash, salt, iter) = PasswordHasher.Hash(password, iterations);
        using var c = db.Open();
        try
        {
            using var cmd = ServerDatabase.Command(c,
                "INSERT INTO users(login, name, stat, pass_hash, pass_salt, pass_iter, created_at) VALUES ($l, $l, $s, $h, $salt, $i, $now) RETURNING id",
                ("$l", login), ("$s", stat), ("$h", hash), ("$salt", salt), ("$i", iter), ("$now", now));
            var id = (long)cmd.ExecuteScalar()!;
            ServerDatabase.Execute(c, "INSERT INTO user_options(user_id) VALUES ($u)", ("$u", id));
            return (CreateResult.Created, new UserRow(id, login, login, stat));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint: the login is taken
        {
            return (CreateResult.Exists, null);
        }
    }

    /// <summary>The user whose login (any letter case) and password match; null otherwise.</summary>
    public static UserRow? Authenticate(ServerDatabase db, string login, string password, int iterations)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c,
            "SELECT id, login, name, stat, pass_hash, pass_salt, pass_iter FROM users WHERE login = $l", ("$l", login));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            PasswordHasher.Waste(password, iterations);
            return null;
        }
        var user = new UserRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3));
        var ok = PasswordHasher.Verify(password, (byte[])r[4], (byte[])r[5], r.GetInt32(6));
        return ok ? user : null;
    }

    public static UserRow? Find(ServerDatabase db, long id)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT id, login, name, stat FROM users WHERE id = $id", ("$id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new UserRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)) : null;
    }
}
