using Kez.Shared.WebApi;
using Kez.Server.Data;
using Microsoft.Extensions.Logging;

namespace Kez.Server;

/// <summary>What every module may use: the database, sessions, the clock, the shared config and the bundles.</summary>
public sealed class ServerContext
{
    public ServerContext(ServerDatabase database, SessionStore sessions, TimeProvider time, GameConfig config,
        StandInServerOptions options, BundleCatalog bundles, PasswordQueue passwords, ILogger log)
    {
        AccountLimiter = Api.ServerGuards.PerAccountLimiter(options.LoginsPerAccountPerMinute);
        Database = database;
        Sessions = sessions;
        Time = time;
        Config = config;
        Options = options;
        Bundles = bundles;
        Passwords = passwords;
        Log = log;
    }

    public ServerDatabase Database { get; }
    public SessionStore Sessions { get; }
    public TimeProvider Time { get; }
    public GameConfig Config { get; }
    public StandInServerOptions Options { get; }
    public BundleCatalog Bundles { get; }

    /// <summary>Where password hashes are computed, off the request threads.</summary>
    public PasswordQueue Passwords { get; }

    public ILogger Log { get; }

    /// <summary>Login screen requests per login or session (the per-address limit sits in front of the dispatcher).</summary>
    public System.Threading.RateLimiting.PartitionedRateLimiter<string> AccountLimiter { get; } = null!;

    /// <summary>
    /// The address clients reach the server at ("http://host:port"), for addresses in replies: the configured
    /// public base address, else the address the server listens on. Never taken from a request's Host header.
    /// </summary>
    public string PublicBase { get; internal set; } = "";

    /// <summary>Where the web API issues realtime tickets and the realtime server redeems them.</summary>
    public Realtime.IRealtimeTicketStore? RealtimeTickets { get; internal set; }

    /// <summary>The shared monsters' life, which the web API's combat commands write and the realtime server reads.</summary>
    public Monsters.SharedMonsterStore? SharedMonsters { get; internal set; }

    /// <summary>The realtime server's port that the login reply hands out: this process's realtime server's,
    /// else the shared config's.</summary>
    public int RealtimePort { get; internal set; }

    /// <summary>The client version the server accepts.</summary>
    public string CurrentClientVersion => Options.CurrentClientVersion ?? Config.ClientVersion;
}
