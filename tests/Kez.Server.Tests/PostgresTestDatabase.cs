using Npgsql;

namespace Kez.Server.Tests;

/// <summary>
/// A PostgreSQL schema of its own for one test server, dropped when disposed. The server reaches
/// PostgreSQL at KEZ_TEST_POSTGRES (default: the role and database .ci/postgres makes on this machine).
/// </summary>
public sealed class PostgresTestDatabase : IDisposable
{
    public const string DefaultConnection = "Host=127.0.0.1;Port=5432;Username=kez;Password=kez;Database=kez_test";

    static readonly Lazy<string?> Unreachable = new(Probe);

    public static string BaseConnection =>
        Environment.GetEnvironmentVariable("KEZ_TEST_POSTGRES") is { Length: > 0 } s ? s : DefaultConnection;

    /// <summary>Why PostgreSQL cannot be used here, or null when it can.</summary>
    public static string? WhyUnavailable => Unreachable.Value;

    /// <summary>Whether every test server runs on PostgreSQL (KEZ_TEST_DB=postgres), not only the PostgreSQL tests.</summary>
    public static bool Everywhere => string.Equals(Environment.GetEnvironmentVariable("KEZ_TEST_DB"), "postgres", StringComparison.OrdinalIgnoreCase);

    readonly string schema = "t_" + Guid.NewGuid().ToString("N")[..16];

    /// <summary>The connection string a server is given: the test's own schema first on the search path.</summary>
    public string ConnectionString { get; }

    public PostgresTestDatabase()
    {
        if (WhyUnavailable is { } why) throw new InvalidOperationException("PostgreSQL is not reachable: " + why);
        using (var c = new NpgsqlConnection(BaseConnection))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(BaseConnection) { SearchPath = schema }.ConnectionString;
    }

    static string? Probe()
    {
        try
        {
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(BaseConnection) { Timeout = 3 }.ConnectionString);
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException or TimeoutException)
        {
            return e.Message;
        }
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var c = new NpgsqlConnection(BaseConnection);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException)
        {
        }
    }
}

/// <summary>A test that needs PostgreSQL: skipped (not failed) when none is reachable; CI starts one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresTestDatabase.WhyUnavailable is { } why) Skip = "No PostgreSQL reachable (" + why + "); .ci/postgres starts one.";
    }
}
