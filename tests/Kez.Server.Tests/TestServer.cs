using Kez.Server;
using Kez.Server.Data;

namespace Kez.Server.Tests;

/// <summary>
/// A stand-in server on a free loopback port with its own temporary database, removed when disposed.
/// Share one per test class with IClassFixture, or make one per test when the test changes its options.
/// </summary>
public sealed class TestServer : IDisposable
{
    readonly string dir;

    public StandInServer Server { get; }
    public string ApiBase => Server.ApiBase;
    public string BaseAddress => Server.BaseAddress;
    readonly PostgresTestDatabase? postgres;

    /// <summary>The SQLite file; empty when the server runs on PostgreSQL.</summary>
    public string DatabasePath { get; } = "";

    /// <summary>What the server was given as its database: the SQLite file or the PostgreSQL connection string.</summary>
    public string Database { get; }

    public TestServer() : this(null, PostgresTestDatabase.Everywhere) { }

    /// <summary>A server with changed options (another client version, a short session life...).</summary>
    public static TestServer With(Action<StandInServerOptions> configure) => new(configure, PostgresTestDatabase.Everywhere);

    /// <summary>A server on a PostgreSQL schema of its own (the PostgreSQL tests).</summary>
    public static TestServer OnPostgres(Action<StandInServerOptions>? configure = null) => new(configure, true);

    TestServer(Action<StandInServerOptions>? configure, bool onPostgres)
    {
        dir = Path.Combine(Path.GetTempPath(), "kez2-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (onPostgres)
        {
            postgres = new PostgresTestDatabase();
            Database = postgres.ConnectionString;
        }
        else
        {
            DatabasePath = Path.Combine(dir, "server.db");
            Database = DatabasePath;
        }
        var options = new StandInServerOptions { DatabasePath = Database, PasswordIterations = 100_000 };
        configure?.Invoke(options);
        Server = StandInServer.Start(options);
    }

    public void Dispose()
    {
        Server.Stop();
        ServerDatabase.ReleaseAll();
        postgres?.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
