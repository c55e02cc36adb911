using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kez.Bench;

/// <summary>
/// The crowded-world bench in one interleaved run (needs a display: xvfb-run). Each round runs, one after the
/// other: the game's real world scene with the crowd in the window (frame times and where they went, and a dump
/// of the drawn frame), the raw Raylib-cs program drawing that same frame, the program's start to its first
/// login frame against the raw program's start, and the way from Play to a playable plain world. Then the same
/// load headless: the game's own work a frame and what it allocates. Prints one table of medians over rounds.
///   --crowd [--rounds 3] [--frames 300]
/// </summary>
static class CrowdCompare
{
    public static int Run(string[] args)
    {
        var rounds = int.Parse(Option(args, "--rounds") ?? "3", CultureInfo.InvariantCulture);
        var frames = int.Parse(Option(args, "--frames") ?? "300", CultureInfo.InvariantCulture);
        var repo = FindRepo();
        var bench = typeof(CrowdCompare).Assembly.Location;
        var raw = Path.Combine(repo, "bench", "Kez.RawReference", "bin", "Release", "net10.0", "Kez.RawReference.dll");
        var desktop = Option(args, "--desktop") ?? Path.Combine(repo, "src", "Kez.Desktop", "bin", "Release", "net10.0", "Kez.Desktop.dll");
        var font = Path.Combine(repo, "src", "Kez.Game", "resources", "fonts", "DejaVuSans.ttf");
        foreach (var f in new[] { raw, desktop })
            if (!File.Exists(f)) { Console.Error.WriteLine($"Missing {f}: build Release first (dotnet build -c Release)."); return 2; }
        var home = Path.Combine(Path.GetTempPath(), "kez2-crowd-compare-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        var dump = Path.Combine(home, "frame.dump");

        var values = new Dictionary<string, List<double>>();
        void Add(string key, double v) { if (!double.IsNaN(v)) (values.TryGetValue(key, out var l) ? l : values[key] = new()).Add(v); }
        string drawn = "", rawDrawn = "", counts = "";

        for (var round = 0; round < rounds; round++)
        {
            Console.Error.WriteLine($"round {round + 1} of {rounds}");
            var (_, game) = Exec(bench, $"--crowd-game {frames} {dump}", home, null);
            foreach (var part in new[] { "frame", "logic", "world", "ui", "present" })
            {
                Add("game " + part + " median", Number(game, part + @" median ([\d.]+)"));
                Add("game " + part + " p99", Number(game, part + @" median [\d.]+ p99 ([\d.]+)"));
            }
            Add("play crowded", Number(game, @"play-to-world-frame ([\d.]+)"));
            drawn = Line(game, "drawn ") + "; " + Line(game, "dump meshes") + "; " + Line(game, "dump triangles");
            counts = Line(game, "monsters ");
            var (_, reference) = Exec(raw, $"crowd {dump} {frames} {font}", home, null);
            Add("raw frame median", Number(reference, @"frame median ([\d.]+)"));
            Add("raw frame p99", Number(reference, @"frame median [\d.]+ p99 ([\d.]+)"));
            rawDrawn = Line(reference, "drawn ");

            Add("start game", Exec(desktop, "--frames 1 --unpaced", home, "First frame drawn.").MarkMs);
            Add("start raw", Exec(raw, $"startup {font}", home, "First frame drawn.").MarkMs);
            var (_, plain) = Exec(bench, $"--crowd-game 1 {dump} empty", home, null);
            Add("play plain", Number(plain, @"play-to-world-frame ([\d.]+)"));
        }
        var (_, logic) = Exec(bench, $"--crowd-logic {Math.Max(frames, 600)}", home, null);

        double M(string key) => values.TryGetValue(key, out var l) && l.Count > 0 ? l.Order().ElementAt(l.Count / 2) : double.NaN;
        string F(double v) => double.IsNaN(v) ? "–" : v.ToString("0.0", CultureInfo.InvariantCulture);
        string R(double a, double b) => double.IsNaN(a) || double.IsNaN(b) || b <= 0 ? "–" : (a / b).ToString("0.00", CultureInfo.InvariantCulture) + "×";
        Console.WriteLine($"Crowded world: {CrowdWorld.Monsters} monsters, {CrowdWorld.OtherPlayers} other players, {CrowdWorld.Items} world items; 1280x720, unpaced;");
        Console.WriteLine($"{rounds} interleaved rounds of {frames} frames, medians over rounds. {counts}");
        Console.WriteLine($"Game drew: {drawn}");
        Console.WriteLine($"Raw drew: {rawDrawn}");
        Console.WriteLine();
        Console.WriteLine("| case | game | raw Raylib-cs | ratio | aim |");
        Console.WriteLine("| --- | ---: | ---: | ---: | --- |");
        Console.WriteLine($"| crowded frame, median | {F(M("game frame median"))} ms | {F(M("raw frame median"))} ms | {R(M("game frame median"), M("raw frame median"))} | ≤ 1.1×, < 16.7 ms |");
        Console.WriteLine($"| crowded frame, p99 | {F(M("game frame p99"))} ms | {F(M("raw frame p99"))} ms | {R(M("game frame p99"), M("raw frame p99"))} | |");
        Console.WriteLine($"| of which logic (window), median / p99 | {F(M("game logic median"))} / {F(M("game logic p99"))} ms | | | |");
        Console.WriteLine($"| of which world pass, median / p99 | {F(M("game world median"))} / {F(M("game world p99"))} ms | | | |");
        Console.WriteLine($"| of which interface pass, median / p99 | {F(M("game ui median"))} / {F(M("game ui p99"))} ms | | | |");
        Console.WriteLine($"| of which swap (rasterising), median / p99 | {F(M("game present median"))} / {F(M("game present p99"))} ms | | | |");
        var lm = Number(logic, @"logic-headless median ([\d.]+)");
        var lp = Number(logic, @"logic-headless median [\d.]+ p99 ([\d.]+)");
        Console.WriteLine($"| game logic headless, median / p99 | {lm:0.000} / {lp:0.000} ms | | | < 1 ms |");
        Console.WriteLine($"| allocation in steady frames (headless) | {Line(logic, "alloc ")} | | | none |");
        Console.WriteLine($"| start to first login frame | {F(M("start game"))} ms | {F(M("start raw"))} ms | {R(M("start game"), M("start raw"))} | < 1000 ms |");
        Console.WriteLine($"| Play to playable world (plain) | {F(M("play plain"))} ms | | | < 1500 ms |");
        Console.WriteLine($"| Play to playable world (crowded) | {F(M("play crowded"))} ms | | | |");
        try { Directory.Delete(home, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Runs a program to its end; MarkMs is when the marked line came out (NaN if never).</summary>
    static (double MarkMs, string Text) Exec(string dll, string args, string home, string? mark)
    {
        var psi = new ProcessStartInfo("dotnet", $"{dll} {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["KEZ2_HOME"] = home;
        var text = new System.Text.StringBuilder();
        var markMs = double.NaN;
        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (text)
            {
                if (mark is not null && double.IsNaN(markMs) && e.Data.Contains(mark, StringComparison.Ordinal)) markMs = watch.Elapsed.TotalMilliseconds;
                text.AppendLine(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4))) p.Kill(true);
        p.WaitForExit();
        lock (text) return (markMs, text.ToString());
    }

    static string Line(string text, string start)
    {
        foreach (var l in text.Split('\n'))
            if (l.StartsWith(start, StringComparison.Ordinal)) return l.Trim();
        return "";
    }

    static double Number(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kez.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
