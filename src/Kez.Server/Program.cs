using Kez.Shared.WebApi;

namespace Kez.Server;

/// <summary>
/// Runs the stand-in web API alone: <c>dotnet run --project src/Kez.Server -- --urls http://127.0.0.1:5055</c>
/// (the API base address is then http://127.0.0.1:5055/api:). Without --urls it listens where the shared
/// config's API base address points. --db names the SQLite file (default: the per-user data folder).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new StandInServerOptions
        {
            Args = args,
            Urls = [DefaultUrl(GameConfig.LoadDefault().ApiBaseAddress)],
            ConsoleLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            OwnsProcessSignals = true,
        };
        await using var server = await StandInServer.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Kez 2 stand-in server: API base address {server.ApiBase}");
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    static string DefaultUrl(string apiBase) =>
        Uri.TryCreate(apiBase, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Authority}" : "http://127.0.0.1:5055";
}
