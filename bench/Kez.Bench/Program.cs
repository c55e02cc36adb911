using BenchmarkDotNet.Running;

namespace Kez.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kez.Bench -- --filter '*' [--job short]
    // dotnet run -c Release --project bench/Kez.Bench -- --draw-figures 500 [frames]   (needs a display, e.g. xvfb-run)
    // dotnet run -c Release --project bench/Kez.Bench -- --web-api [requests per round] [concurrency] [--db DB]
    // dotnet run -c Release --project bench/Kez.Bench -- --realtime-load [100,500,1000] [seconds] [--square] [--fan-out]
    // dotnet run -c Release --project bench/Kez.Bench -- --compare-servers [--rounds 3] [--server-seconds 8]   (the servers' rows of --compare alone)
    // dotnet run -c Release --project bench/Kez.Bench -- --realtime-tick-cost [players 400] [--spread]   (the server's tick without sockets)
    // dotnet run -c Release --project bench/Kez.Bench -- --soak [players] [minutes]            (200 players, 10 minutes by default)
    // dotnet run -c Release --project bench/Kez.Bench -- --realtime-monsters [clients 200] [monsters 500] [seconds 10]
    // dotnet run -c Release --project bench/Kez.Bench -- --realtime-udp-allocation [players 40] [windows 3]   (bytes the ticks allocate over UDP)
    // dotnet run -c Release --project bench/Kez.Bench -- --figure-costs 500              (headless: logic, skinning, queries)
    // dotnet run -c Release --project bench/Kez.Bench -- --triangles                      (each figure, worn and monster model's triangles, near and far)
    // xvfb-run -a dotnet bench/Kez.Bench/bin/Release/net10.0/Kez.Bench.dll --compare [--rounds 3] [--project OTHER_CHECKOUT] [--desktop PUBLISHED/Kez.Desktop.dll] [--figures 50,200] [--monsters 50,200,500,1000] [--only-sections] [--sections crowd,memory]
    //   (after dotnet build -c Release: the project against bench/Kez.RawReference, interleaved, as a table)
    // xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Kez.Bench/bin/Release/net10.0/Kez.Bench.dll --crowd [--rounds 3] [--frames 300] [--monsters 50,200,500,1000]
    //   (the crowded world: N monsters, N/2 other players, 2.5 N items (200 by default), against the raw program drawing the same; start-up figures)
    // dotnet bench/Kez.Bench/bin/Release/net10.0/Kez.Bench.dll --crowd-logic 600 [--monsters N]   (the same crowd headless: logic and allocation)
    // dotnet bench/Kez.Bench/bin/Release/net10.0/Kez.Bench.dll --steady town|fight [frames 1200]   (the main thread's bytes a steady frame, headless)
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0].StartsWith("--realtime-", StringComparison.Ordinal)) return RealtimeLoad.Run(args);
        if (args.Length >= 1 && args[0].StartsWith("--soak", StringComparison.Ordinal)) return Soak.SoakRun.Run(args);
        if (args.Length >= 1 && args[0] == "--compare") return Compare.Run(args);
        if (args.Length >= 1 && args[0] == "--steady") return SteadyFrames.Run(args);
        if (args.Length >= 1 && args[0] == "--compare-servers") return ServerCompare.Run(args);
        if (args.Length >= 1 && args[0] == "--crowd") return CrowdCompare.Run(args);
        if (args.Length >= 3 && args[0] == "--crowd-game") return CrowdRuns.Game(Int(args[1]), args[2], Monsters(args), args.Contains("empty"));
        if (args.Length >= 2 && args[0] == "--crowd-logic") return CrowdRuns.Logic(Int(args[1]), Monsters(args));
        if (args.Length >= 2 && args[0] == "--figure-costs" && int.TryParse(args[1], out var crowd)) return FigureCosts.Run(crowd);
        if (args.Length >= 1 && args[0] == "--triangles") return ModelTriangles.Run();
        if (args.Length >= 1 && args[0] == "--web-api") return WebApiLoad.Run(args).GetAwaiter().GetResult();
        if (args.Length >= 2 && args[0] == "--draw-figures" && int.TryParse(args[1], out var figures))
            return DrawFigures.Run(figures, args.Length >= 3 && int.TryParse(args[2], out var f) ? f : 200);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    static int Int(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The crowd's size: --monsters N (half as many other players, 2.5 times as many items).</summary>
    static int Monsters(string[] args)
    {
        var i = Array.IndexOf(args, "--monsters");
        return i >= 0 && i + 1 < args.Length ? Int(args[i + 1]) : CrowdWorld.DefaultMonsters;
    }
}
