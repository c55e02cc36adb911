using Kez.Shared.WebApi;
using Kez.Server.Data;
using Microsoft.Extensions.Logging;

namespace Kez.Server;

/// <summary>What every module may use: the database, sessions, the clock, the shared config and the bundles.</summary>
public sealed class ServerContext
{
    public ServerContext(ServerDatabase database, SessionStore sessions, TimeProvider time, GameConfig config,
        StandInServerOptions options, BundleCatalog bundles, ILogger log)
    {
        Database = database;
        Sessions = sessions;
        Time = time;
        Config = config;
        Options = options;
        Bundles = bundles;
        Log = log;
    }

    public ServerDatabase Database { get; }
    public SessionStore Sessions { get; }
    public TimeProvider Time { get; }
    public GameConfig Config { get; }
    public StandInServerOptions Options { get; }
    public BundleCatalog Bundles { get; }
    public ILogger Log { get; }

    /// <summary>The client version the server accepts.</summary>
    public string CurrentClientVersion => Options.CurrentClientVersion ?? Config.ClientVersion;
}
