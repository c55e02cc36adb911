namespace Kez.Server;

public sealed class StandInServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free one.</summary>
    public string[] Urls { get; set; } = ["http://127.0.0.1:0"];

    /// <summary>
    /// A TCP socket already bound and listening, served in place of <see cref="Urls"/>: a program that must know
    /// the address before the server starts binds it itself, so no other socket can take the port meanwhile.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>
    /// The database: an SQLite file path, or a PostgreSQL connection string ("Host=...;Database=...;Username=...");
    /// null means the --db option, else an SQLite file in the per-user data folder.
    /// </summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// The address clients reach this server at ("https://game.example:443"), used in reply addresses such as
    /// the bundle downloads; null means the --publicbase option, else the address the server listens on.
    /// </summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Folder with the built bundles and their index; null means "bundles" beside the program.</summary>
    public string? BundleDirectory { get; set; }

    /// <summary>The shared config file; null means the one beside the program.</summary>
    public string? ConfigPath { get; set; }

    /// <summary>Overrides the config's client version (tests of the version refusal).</summary>
    public string? CurrentClientVersion { get; set; }

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// Lets the world command "preview_place" put the caller's character anywhere, as the server's own move:
    /// for the program's preview scenes, which stand the figure at a place without walking there. Off unless
    /// the program opens a preview scene.
    /// </summary>
    public bool PreviewPlacement { get; set; }

    /// <summary>
    /// Whether the server owns the process's Ctrl+C and SIGTERM (the standalone program). Inside the game
    /// it must not: the game window closes on those signals and stops the server itself.
    /// </summary>
    public bool OwnsProcessSignals { get; set; }

    /// <summary>
    /// A slimmer host for a server inside another program on loopback (the game's own): plain HTTP/1.1 and
    /// HTTP/2 only (no HTTPS, HTTP/3 or IIS integration), configuration files read once and not watched, so it
    /// loads less and holds less memory beside the game.
    /// </summary>
    public bool Lean { get; set; }

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2 rounds for new password hashes; never fewer than 100,000.</summary>
    public int PasswordIterations { get; set; } = 120_000;

    /// <summary>Threads that compute password hashes; the request threads never do.</summary>
    public int PasswordWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Password checks that may wait for a hashing thread; past that a login is refused as busy.</summary>
    public int PasswordQueueLength { get; set; } = 32;

    /// <summary>
    /// The realtime game server's UDP port in this process: null runs none (unless the --realtime-port option
    /// names one), 0 takes a free port. The --realtime-port option ("off" or a port) wins over this.
    /// </summary>
    public int? RealtimePort { get; set; }

    /// <summary>The address the realtime server listens on; the --realtime-bind option wins over this.</summary>
    public string RealtimeBind { get; set; } = "127.0.0.1";

    /// <summary>The realtime server's limits and sizes (its port and address come from the two above).</summary>
    public Realtime.RealtimeServerOptions Realtime { get; set; } = new();

    /// <summary>Open connections at most; null means a quarter of the process's open-file limit (64 to 4096).</summary>
    public long? MaxConnections { get; set; }

    /// <summary>How long an idle connection stays open between requests (and before its first).</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The largest request body: the largest real request (a login with its options) is well under 2 KB.</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>"login", "reguser" and "restoresess" requests from one address, each, per minute.</summary>
    public int LoginsPerAddressPerMinute { get; set; } = 30;

    /// <summary>The same requests naming one login (or, for "restoresess", one session), per minute.</summary>
    public int LoginsPerAccountPerMinute { get; set; } = 10;

    /// <summary>
    /// How long the reply to a world command that writes is kept: the same POST (same session, module and
    /// body) again within it gets that reply without running the command twice (a retry whose reply was lost).
    /// </summary>
    public TimeSpan ReplayWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A further log destination (tests read what the server logged).</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? ExtraLog { get; set; }

    /// <summary>Lowest level written to the console; the in-process server keeps quiet.</summary>
    public Microsoft.Extensions.Logging.LogLevel ConsoleLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Warning;

    /// <summary>Further command-line arguments for ASP.NET Core's configuration (--urls and friends).</summary>
    public string[] Args { get; set; } = [];
}
