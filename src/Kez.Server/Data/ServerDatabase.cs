using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kez.Server.Data;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// The stand-in server's database: an SQLite file (the embedded default) or a PostgreSQL database that
/// several server processes can share. The same SQL runs on both: parameters are written @name, ids come
/// from the {id} column type of <see cref="SchemaText"/>, upserts use INSERT ... ON CONFLICT, and times
/// are Unix seconds from the server's clock (<see cref="DataTransaction.Now"/>), never the database's.
/// Every command runs in one transaction through <see cref="Read{T}"/> or <see cref="Write{T}"/>.
/// </summary>
public sealed class ServerDatabase : IDisposable
{
    /// <summary>How long a statement waits for another writer's lock before it fails.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(5);

    const int WriteAttempts = 4;

    readonly string sqliteConnection = "";
    // Open SQLite connections kept for the next command: opening one and setting it up costs more than a read. Their
    // number is counted apart: a concurrent collection's own count locks the whole collection, on every request.
    readonly System.Collections.Concurrent.ConcurrentQueue<SqliteConnection> idle = new();
    int idleCount;
    const int MaxIdle = 64;
    bool disposed;
    // Each kept SQLite connection's prepared statements, by SQL text: preparing costs more than running most.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, PreparedStatement>> statements = new();

    Dictionary<string, PreparedStatement>? StatementsOf(DbConnection c) => postgres is null ? statements.GetOrCreateValue(c) : null;
    readonly NpgsqlDataSource? postgres;
    // The multiplexed pool of single-statement reads (ReadOneAsync); the same as postgres when the string chose.
    readonly NpgsqlDataSource? postgresReads;

    /// <summary>The most connections the multiplexed reads open: each carries many requests' statements at once.</summary>
    const int MultiplexedConnections = 16;
    readonly TimeProvider time;

    public SqlDialect Dialect { get; }

    /// <summary>The SQLite file, or the PostgreSQL host and database (no password), for the log.</summary>
    public string Description { get; }

    /// <summary>The SQLite file's full path; empty on PostgreSQL.</summary>
    public string FilePath { get; } = "";

    /// <summary>
    /// Opens the database a --db value names: a PostgreSQL connection string ("Host=...;Database=...") or
    /// an SQLite file path.
    /// </summary>
    public ServerDatabase(string target, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        if (IsPostgresConnectionString(target))
        {
            Dialect = SqlDialect.Postgres;
            var builder = new NpgsqlConnectionStringBuilder(target);
            if (builder.Timeout == 15) builder.Timeout = 5;
            // Statements used again and again are prepared on the server once per connection.
            if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
            // A connection back in the pool keeps its state: the server sets none that outlives a transaction,
            // and resetting it would cost each command a little more work on the database.
            builder.NoResetOnClose = true;
            Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
            // Single statements outside a transaction go through a second, multiplexed pool: many requests' statements
            // share a few connections and leave in one write, so the database wakes once for several (under load this
            // halves the tail of "user" and the cold session lookups). Transactions and everything synchronous keep
            // connections of their own. A connection string that names Multiplexing is followed for both.
            var named = new DbConnectionStringBuilder { ConnectionString = target }.ContainsKey(nameof(NpgsqlConnectionStringBuilder.Multiplexing));
            var reads = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Multiplexing = true };
            reads.MaxPoolSize = Math.Min(reads.MaxPoolSize, MultiplexedConnections);
            if (reads.MinPoolSize > reads.MaxPoolSize) reads.MinPoolSize = reads.MaxPoolSize;
            postgres = NpgsqlDataSource.Create(builder.ConnectionString);
            postgresReads = named ? postgres : NpgsqlDataSource.Create(reads.ConnectionString);
        }
        else
        {
            Dialect = SqlDialect.Sqlite;
            FilePath = Path.GetFullPath(target);
            Description = FilePath;
            sqliteConnection = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = (int)BusyTimeout.TotalSeconds,
                ForeignKeys = true,
            }.ToString();
        }
    }

    /// <summary>Whether a --db value is a PostgreSQL connection string rather than a file path.</summary>
    public static bool IsPostgresConnectionString(string target) =>
        target.Contains("Host=", StringComparison.OrdinalIgnoreCase) && target.Contains(';', StringComparison.Ordinal)
        || target.StartsWith("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file used when no --db option or "db" setting names another: in the per-user data folder.</summary>
    public static string DefaultPath => Path.Combine(UserPaths.DataDir, "server", "kez2-server.db");

    public TimeProvider Time => time;

    /// <summary>An open connection with the per-connection settings applied. Prefer Read and Write.</summary>
    public DbConnection Open()
    {
        if (postgres is not null) return postgres.OpenConnection();
        var c = new SqliteConnection(sqliteConnection);
        c.Open();
        using var pragma = c.CreateCommand();
        // WAL lets readers go on while one writer writes; NORMAL sync in WAL keeps every commit through a
        // process kill (only a power cut can lose the last ones).
        pragma.CommandText = $"PRAGMA busy_timeout = {(int)BusyTimeout.TotalMilliseconds}; PRAGMA synchronous = NORMAL;";
        pragma.ExecuteNonQuery();
        return c;
    }

    DbConnection Rent()
    {
        if (postgres is not null) return postgres.OpenConnection();
        while (idle.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref idleCount);
            if (c.State == ConnectionState.Open) return c;
            c.Dispose();
        }
        return Open();
    }

    void Return(DbConnection c)
    {
        // Only a connection back in autocommit mode (no transaction left open) is kept.
        if (c is SqliteConnection s && !disposed && s.State == ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(s.Handle) != 0)
        {
            if (Interlocked.Increment(ref idleCount) <= MaxIdle)
            {
                idle.Enqueue(s);
                // Disposed meanwhile: empty the queue here too, so no kept connection outlives the database.
                if (disposed) DisposeIdle();
                return;
            }
            Interlocked.Decrement(ref idleCount);
        }
        c.Dispose();
    }

    void DisposeIdle()
    {
        while (idle.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref idleCount);
            c.Dispose();
        }
    }

    /// <summary>Runs a command that only reads, in one transaction (one consistent view of the data).</summary>
    public T Read<T>(Func<DataTransaction, T> work)
    {
        var c = Rent();
        try
        {
            return Read(c, work);
        }
        finally
        {
            Return(c);
        }
    }

    /// <summary>
    /// Runs a command that reads with one statement: no transaction around it (a single statement sees one
    /// consistent state by itself), and on PostgreSQL without holding a thread while the connection opens and the
    /// database answers, on the multiplexed pool; its statements are prepared there once per connection
    /// (auto-prepare). The work must run one statement only, with <see cref="DataTransaction.ReadFirstAsync{T}"/>
    /// (a multiplexed connection runs nothing synchronously); a command of several reads that must agree takes
    /// <see cref="Read{T}"/>.
    /// </summary>
    public async Task<T> ReadOneAsync<T>(Func<DataTransaction, Task<T>> work)
    {
        if (postgres is not null)
        {
            await using var pc = await postgresReads!.OpenConnectionAsync().ConfigureAwait(false);
            return await work(new DataTransaction(pc, null, Dialect, Now)).ConfigureAwait(false);
        }
        var c = Rent();
        try
        {
            return await work(new DataTransaction(c, null, Dialect, Now, StatementsOf(c))).ConfigureAwait(false);
        }
        finally
        {
            Return(c);
        }
    }

    T Read<T>(DbConnection c, Func<DataTransaction, T> work)
    {
        if (c is SqliteConnection sqlite) return InSqliteTransaction(sqlite, "BEGIN", work, null);
        using var tx = c.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = work(new DataTransaction(c, tx, Dialect, Now));
        tx.Commit();
        return result;
    }

    /// <summary>
    /// A transaction on a kept SQLite connection through its prepared BEGIN / COMMIT / ROLLBACK statements
    /// (the provider's own transaction object prepares them anew each time, which costs more than a read).
    /// </summary>
    T InSqliteTransaction<T>(SqliteConnection c, string begin, Func<DataTransaction, T> work, Func<T, bool>? commit)
    {
        var statements = StatementsOf(c)!;
        Run(c, statements, begin);
        var open = true;
        try
        {
            var data = new DataTransaction(c, null, Dialect, Now, statements);
            var result = work(data);
            if (commit is null || commit(result))
            {
                Run(c, statements, "COMMIT");
                open = false;
                data.RunCommitted();
            }
            else
            {
                open = false;
                Run(c, statements, "ROLLBACK");
            }
            return result;
        }
        finally
        {
            if (open)
            {
                try { Run(c, statements, "ROLLBACK"); }
                catch (SqliteException) { } // Return closes a connection still inside a transaction.
            }
        }
    }

    static void Run(SqliteConnection c, Dictionary<string, PreparedStatement> statements, string sql)
    {
        if (!statements.TryGetValue(sql, out var prepared))
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            statements[sql] = prepared = new PreparedStatement(cmd);
        }
        prepared.Command.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs a command that writes, in one transaction: committed when <paramref name="work"/> returns and
    /// <paramref name="commit"/> (when given) agrees with its result, rolled back otherwise or when it
    /// throws. Tried again from the start when the database reports a conflict with another writer, so the
    /// work must do nothing outside the database.
    /// </summary>
    long writes;

    /// <summary>Write transactions begun since the database was opened (tests count what a request costs).</summary>
    public long Writes => Interlocked.Read(ref writes);

    public T Write<T>(Func<DataTransaction, T> work, Func<T, bool>? commit = null)
    {
        Interlocked.Increment(ref writes);
        for (var attempt = 1; ; attempt++)
        {
            var c = Rent();
            try
            {
                // SQLite: BEGIN IMMEDIATE takes the write lock first, so two writers never deadlock on an upgrade.
                if (c is SqliteConnection sqlite) return InSqliteTransaction(sqlite, "BEGIN IMMEDIATE", work, commit);
                using var tx = c.BeginTransaction(IsolationLevel.ReadCommitted);
                var data = new DataTransaction(c, tx, Dialect, Now);
                var result = work(data);
                if (commit is null || commit(result))
                {
                    tx.Commit();
                    data.RunCommitted();
                }
                else tx.Rollback();
                return result;
            }
            catch (DbException e) when (attempt < WriteAttempts && IsConflict(e))
            {
            }
            finally
            {
                Return(c);
            }
        }
    }

    /// <summary>Write without a result.</summary>
    public void Write(Action<DataTransaction> work) => Write<bool>(tx => { work(tx); return true; });

    long Now => time.GetUtcNow().ToUnixTimeSeconds();

    static bool IsConflict(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is 5 or 6, // busy, locked
        PostgresException p => p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected,
        _ => false,
    };

    /// <summary>Creates the file, its folder and every table that is missing, then the modules' columns.</summary>
    public void CreateSchema(IEnumerable<string> moduleSchema, IEnumerable<ColumnAddition>? columns = null)
    {
        if (Dialect == SqlDialect.Sqlite)
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var c = Open();
            using var wal = c.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        Write(tx =>
        {
            // Several server processes may start at once on one PostgreSQL database: one creates, the others wait.
            if (Dialect == SqlDialect.Postgres) tx.Execute("SELECT pg_advisory_xact_lock(734521)");
            tx.Execute(SchemaText(CoreSchema.Tables, Dialect));
            CoreSchema.Upgrade(tx);
            foreach (var sql in moduleSchema) tx.Execute(SchemaText(sql, Dialect));
            foreach (var column in columns ?? []) column.Apply(tx);
        });
    }

    /// <summary>
    /// Table definitions in the dialect: "{id}" becomes an id column filled by the database
    /// (INTEGER PRIMARY KEY AUTOINCREMENT / BIGINT identity) and "{bytes}" a binary column (BLOB / BYTEA).
    /// </summary>
    public static string SchemaText(string sql, SqlDialect dialect) => dialect == SqlDialect.Sqlite
        ? sql.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT", StringComparison.Ordinal)
            .Replace("{bytes}", "BLOB", StringComparison.Ordinal)
        : sql.Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal)
            .Replace("{bytes}", "BYTEA", StringComparison.Ordinal);

    /// <summary>Releases pooled SQLite handles so the file can be deleted (tests, shutdown).</summary>
    public static void ReleaseAll() => SqliteConnection.ClearAllPools();

    public void Dispose()
    {
        disposed = true;
        DisposeIdle();
        if (!ReferenceEquals(postgresReads, postgres)) postgresReads?.Dispose();
        postgres?.Dispose();
    }
}

/// <summary>A column a module adds to a table that already exists (its own or a core one).</summary>
public sealed record ColumnAddition(string Table, string Column, string Definition)
{
    internal void Apply(DataTransaction tx)
    {
        var exists = tx.Dialect == SqlDialect.Sqlite
            ? tx.Scalar($"SELECT 1 FROM pragma_table_info('{Table}') WHERE name = @c", ("c", Column)) is not null
            : tx.Scalar("SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c",
                ("t", Table), ("c", Column)) is not null;
        if (!exists) tx.Execute($"ALTER TABLE {Table} ADD COLUMN {Column} {ServerDatabase.SchemaText(Definition, tx.Dialect)}");
    }
}
