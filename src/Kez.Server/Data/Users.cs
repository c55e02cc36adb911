namespace Kez.Server.Data;

public sealed record UserRow(long Id, string Login, string Name, string Stat);

/// <summary>The stored password check of an account, read before the slow hash is compared off the request threads.</summary>
public sealed record StoredPassword(UserRow User, byte[] Hash, byte[] Salt, int Iterations);

/// <summary>Accounts (characters' logins) in the core tables.</summary>
public static class Users
{
    /// <summary>The key a login is matched by: any letter case is the same login.</summary>
    public static string LoginKey(string login) => login.ToUpperInvariant();

    /// <summary>Adds an account with its default options; null when the login is taken (nothing is changed then).</summary>
    public static UserRow? TryCreate(DataTransaction tx, string login, string stat, (byte[] Hash, byte[] Salt, int Iterations) password)
    {
        var id = tx.Long("""
            INSERT INTO users(login, login_key, name, stat, pass_hash, pass_salt, pass_iter, created_at)
            VALUES (@l, @k, @l, @s, @h, @salt, @i, @now)
            ON CONFLICT (login_key) DO NOTHING
            RETURNING id
            """,
            ("l", login), ("k", LoginKey(login)), ("s", stat), ("h", password.Hash), ("salt", password.Salt),
            ("i", password.Iterations), ("now", tx.Now));
        if (id is not long userId) return null;
        tx.Execute("INSERT INTO user_options(user_id) VALUES (@u) ON CONFLICT (user_id) DO NOTHING", ("u", userId));
        return new UserRow(userId, login, login, stat);
    }

    /// <summary>The account a login names (any letter case) with its stored password check; null when there is none.</summary>
    public static StoredPassword? FindForLogin(DataTransaction tx, string login)
    {
        var r = tx.Row("SELECT id, login, name, stat, pass_hash, pass_salt, pass_iter FROM users WHERE login_key = @k",
            ("k", LoginKey(login)));
        return r is null ? null : new StoredPassword(Read(r), r.Bytes("pass_hash")!, r.Bytes("pass_salt")!, r.Int("pass_iter"));
    }

    public static UserRow? Find(DataTransaction tx, long id) =>
        tx.Row("SELECT id, login, name, stat FROM users WHERE id = @id", ("id", id)) is { } r ? Read(r) : null;

    static UserRow Read(DbRow r) => new(r.Long("id"), r.Text("login")!, r.Text("name")!, r.Text("stat")!);
}
