using BenchmarkDotNet.Running;

namespace Kez.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kez.Bench -- --filter '*' [--job short]
    // dotnet run -c Release --project bench/Kez.Bench -- --draw-figures 500 [frames]   (needs a display, e.g. xvfb-run)
    // dotnet run -c Release --project bench/Kez.Bench -- --web-api [requests per round] [concurrency] [--db DB]
    // dotnet run -c Release --project bench/Kez.Bench -- --realtime-load [100,500,1000] [seconds]
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0].StartsWith("--realtime-", StringComparison.Ordinal)) return RealtimeLoad.Run(args);
        if (args.Length >= 1 && args[0] == "--web-api") return WebApiLoad.Run(args).GetAwaiter().GetResult();
        if (args.Length >= 2 && args[0] == "--draw-figures" && int.TryParse(args[1], out var figures))
            return DrawFigures.Run(figures, args.Length >= 3 && int.TryParse(args[2], out var f) ? f : 200);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
