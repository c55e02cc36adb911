using Kez.Server.Data;
using Kez.Server.Realtime;
using Kez.Shared.WebApi;

namespace Kez.Server;

/// <summary>
/// Runs the stand-in servers alone: <c>dotnet run --project src/Kez.Server -- --urls http://127.0.0.1:5055</c>
/// starts the web API (base address http://127.0.0.1:5055/api:) and the realtime game server on UDP port 7779
/// (the shared config's "realtime_port"; <c>--realtime-port N</c> picks another, <c>--realtime-port off</c>
/// runs the web API alone). Without --urls it listens where the shared config's API base address points.
/// --db names the database (default: an SQLite file in the per-user data folder).
/// <c>--realtime-only</c> runs the realtime server alone on the same database as a web API elsewhere: the
/// tickets the web API issues are read from that database.
/// <c>--issue-account NAME [--days N]</c> issues the account of a name as a signed token into the user's config
/// folder (owner-only), where the desktop signs in with it silently at its next start.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var config = GameConfig.LoadDefault();
        if (args.Contains("--issue-account")) return IssueAccount(args, config);
        if (args.Contains("--realtime-only")) return RealtimeAlone(args.Where(a => a != "--realtime-only").ToArray(), config);
        var options = new StandInServerOptions
        {
            Args = args,
            Urls = [DefaultUrl(config.ApiBaseAddress)],
            ConsoleLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            OwnsProcessSignals = true,
            RealtimePort = config.RealtimePort,
        };
        await using var server = await StandInServer.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Kez 2 stand-in server: API base address {server.ApiBase}"
            + (server.Realtime is { } rt ? $", realtime server on UDP port {rt.Port}" : ", no realtime server"));
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    static int RealtimeAlone(string[] args, GameConfig config)
    {
        string? Value(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        int port = int.TryParse(Value("--realtime-port"), System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : config.RealtimePort;
        using var db = new ServerDatabase(Value("--db") ?? ServerDatabase.DefaultPath);
        var registry = Api.ApiRegistry.Discover();
        db.CreateSchema(registry.Schema, registry.Columns);
        var options = new RealtimeServerOptions { Port = port, BindAddress = Value("--realtime-bind") ?? "127.0.0.1" };
        // The web API runs elsewhere on this database: the shared monsters' life is read from it every second.
        var monsters = new Monsters.SharedMonsterStore(db, Monsters.SharedMonsterStore.Builtin());
        using var host = RealtimeHost.Start(new DatabaseTicketStore(db), options, monsters: monsters, places: new DatabaseStoredPlaces(db));
        using var refresh = new Timer(_ =>
        {
            try { monsters.RefreshFromDatabase(); }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                Console.Error.WriteLine($"Realtime server: the monsters' life could not be read ({e.GetType().Name}); trying again.");
            }
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        Console.WriteLine($"Kez 2 realtime server on UDP {options.BindAddress}:{host.Port}, database {db.Description}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }

    static int IssueAccount(string[] args, GameConfig config)
    {
        string? Value(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var name = Value("--issue-account");
        var daysText = Value("--days");
        var days = Accounts.AccountIssuer.DefaultDays;
        if (name is null || (daysText is not null && !int.TryParse(daysText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out days)))
        {
            Console.Error.WriteLine("Usage: --issue-account NAME [--days N]");
            return 2;
        }
        var path = Path.Combine(UserPaths.ConfigDir, Kez.Shared.Accounts.AccountToken.FileName);
        var token = Accounts.AccountIssuer.IssueToFile(config, name, days, path, DateTimeOffset.UtcNow, out var error);
        if (token is null)
        {
            Console.Error.WriteLine($"No account issued: {error}.");
            return 1;
        }
        var until = DateTimeOffset.FromUnixTimeSeconds(token.ExpiresAt).ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"Account \"{token.Name}\" (id {token.Id}), valid until {until}: its token is in {path}, readable by you only.");
        Console.WriteLine("The game signs in with it at its next start.");
        return 0;
    }

    static string DefaultUrl(string apiBase) =>
        Uri.TryCreate(apiBase, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Authority}" : "http://127.0.0.1:5055";
}
