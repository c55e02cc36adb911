namespace Kez.Server.Data;

/// <summary>The tables every module relies on: accounts, sessions and the options kept with each account.</summary>
static class CoreSchema
{
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS users (
            id          {id},
            login       TEXT NOT NULL,
            login_key   TEXT,
            name        TEXT NOT NULL,
            stat        TEXT NOT NULL DEFAULT 'M',
            pass_hash   {bytes} NOT NULL,
            pass_salt   {bytes} NOT NULL,
            pass_iter   INTEGER NOT NULL,
            created_at  BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash  TEXT PRIMARY KEY,
            user_id     BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at  BIGINT NOT NULL,
            expires_at  BIGINT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id);
        CREATE TABLE IF NOT EXISTS user_options (
            user_id       BIGINT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            language      TEXT NOT NULL DEFAULT 'en',
            quality       INTEGER NOT NULL DEFAULT 4,
            quality_texture INTEGER NOT NULL DEFAULT 3,
            vsync         INTEGER NOT NULL DEFAULT 1,
            cam_type      INTEGER NOT NULL DEFAULT 1,
            cam_speed     INTEGER NOT NULL DEFAULT 3,
            cam_bestangle INTEGER NOT NULL DEFAULT 10,
            cam_accuracy  INTEGER NOT NULL DEFAULT 25
        );
        CREATE TABLE IF NOT EXISTS recent_replies (
            token_hash    TEXT PRIMARY KEY,
            request_hash  TEXT NOT NULL,
            status_code   INTEGER NOT NULL,
            body          TEXT NOT NULL,
            stored_at     BIGINT NOT NULL
        );
        """;

    /// <summary>
    /// Brings a file made by an earlier build up to date: logins are now matched through a folded key the
    /// server computes (the databases fold letter case differently, Cyrillic included).
    /// </summary>
    public static void Upgrade(DataTransaction tx)
    {
        new ColumnAddition("users", "login_key", "TEXT").Apply(tx);
        foreach (var row in tx.Rows("SELECT id, login FROM users WHERE login_key IS NULL"))
            tx.Execute("UPDATE users SET login_key = @k WHERE id = @id", ("k", Users.LoginKey(row.Text("login")!)), ("id", row.Long("id")));
        tx.Execute("CREATE UNIQUE INDEX IF NOT EXISTS users_login_key ON users(login_key)");
    }
}
