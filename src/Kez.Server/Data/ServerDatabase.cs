using Microsoft.Data.Sqlite;

namespace Kez.Server.Data;

/// <summary>
/// The stand-in server's SQLite file. Every value a request carries goes in as a parameter; modules add
/// their tables through <see cref="Api.ApiRegistry.AddSchema"/>.
/// </summary>
public sealed class ServerDatabase
{
    const string CoreSchema = """
        CREATE TABLE IF NOT EXISTS users (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            login       TEXT NOT NULL UNIQUE COLLATE NOCASE,
            name        TEXT NOT NULL,
            stat        TEXT NOT NULL DEFAULT 'M',
            pass_hash   BLOB NOT NULL,
            pass_salt   BLOB NOT NULL,
            pass_iter   INTEGER NOT NULL,
            created_at  INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash  TEXT PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at  INTEGER NOT NULL,
            expires_at  INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id);
        CREATE TABLE IF NOT EXISTS user_options (
            user_id       INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            language      TEXT NOT NULL DEFAULT 'en',
            quality       INTEGER NOT NULL DEFAULT 4,
            quality_texture INTEGER NOT NULL DEFAULT 3,
            vsync         INTEGER NOT NULL DEFAULT 1,
            cam_type      INTEGER NOT NULL DEFAULT 1,
            cam_speed     INTEGER NOT NULL DEFAULT 3,
            cam_bestangle INTEGER NOT NULL DEFAULT 10,
            cam_accuracy  INTEGER NOT NULL DEFAULT 25
        );
        """;

    readonly string connectionString;

    public string FilePath { get; }

    public ServerDatabase(string path)
    {
        FilePath = Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
    }

    /// <summary>The file used when no --db option or "db" setting names another: in the per-user data folder.</summary>
    public static string DefaultPath => Path.Combine(UserPaths.DataDir, "server", "kez2-server.db");

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    /// <summary>Creates the file, its folder and every table that is missing.</summary>
    public void CreateSchema(IEnumerable<string> moduleSchema)
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var c = Open();
        Execute(c, "PRAGMA journal_mode=WAL;");
        Execute(c, CoreSchema);
        foreach (var sql in moduleSchema) Execute(c, sql);
    }

    public static int Execute(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>Releases pooled handles so the file can be deleted (tests, shutdown).</summary>
    public static void ReleaseAll() => SqliteConnection.ClearAllPools();
}
