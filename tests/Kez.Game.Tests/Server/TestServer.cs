using Kez.Server;
using Kez.Server.Data;

namespace Kez.Game.Tests.Server;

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
    public string DatabasePath { get; }

    public TestServer() : this(null) { }

    /// <summary>A server with changed options (another client version, a short session life...).</summary>
    public static TestServer With(Action<StandInServerOptions> configure) => new(configure);

    TestServer(Action<StandInServerOptions>? configure)
    {
        dir = Path.Combine(Path.GetTempPath(), "kez2-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        DatabasePath = Path.Combine(dir, "server.db");
        var options = new StandInServerOptions { DatabasePath = DatabasePath, PasswordIterations = 100_000 };
        configure?.Invoke(options);
        Server = StandInServer.Start(options);
    }

    public void Dispose()
    {
        Server.Stop();
        ServerDatabase.ReleaseAll();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
