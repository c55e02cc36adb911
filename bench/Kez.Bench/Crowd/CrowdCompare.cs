using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kez.Bench;

/// <summary>
/// The crowded-world bench in one interleaved run (needs a display: xvfb-run), at each crowd size asked for
/// (N monsters, N / 2 other players, 2.5 N items). Each round runs, one after the other: the game's real world
/// scene with the crowd in the window (frame times and where they went, and a dump of the drawn frame), the
/// raw Raylib-cs program drawing that same frame (its bodies skinned in the shader from their bones, as the game
/// draws them, and once more with them posed at load, the lighter reference the table shows beside), and, once a round, the program's start to its first login
/// frame against the raw program's start and the way from Play to a playable plain world. Then the same load
/// headless: the game's own work a frame and what it allocates. Prints one table of medians over rounds.
///   --crowd [--rounds 3] [--frames 300] [--monsters 200 | 50,200,500,1000]
/// </summary>
static class CrowdCompare
{
    public static int Run(string[] args)
    {
        var repo = FindRepo();
        var home = Path.Combine(Path.GetTempPath(), "kez2-crowd-compare-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        var rounds = int.Parse(Option(args, "--rounds") ?? "3", CultureInfo.InvariantCulture);
        if (Option(args, "--monsters") is null) args = [.. args, "--monsters", CrowdWorld.DefaultMonsters.ToString(CultureInfo.InvariantCulture)];
        var rows = Section(new CompareSections.Run(repo, home, rounds, args));
        BenchRow.Print($"Crowded world, 1280x720, unpaced; {rounds} interleaved rounds, medians over rounds.", rows);
        try { Directory.Delete(home, true); } catch (IOException) { }
        return rows.Count > 1 ? 0 : 2;
    }

    /// <summary>The crowd's rows at each size (--monsters, by default 50, 200, 500 and 1,000).</summary>
    public static IReadOnlyList<BenchRow> Section(CompareSections.Run run)
    {
        var frames = int.Parse(run.Option("--frames") ?? "300", CultureInfo.InvariantCulture);
        var sizes = (run.Option("--monsters") ?? "50,200,500,1000").Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var bench = typeof(CrowdCompare).Assembly.Location;
        var raw = Path.Combine(run.Repo, "bench", "Kez.RawReference", "bin", "Release", "net10.0", "Kez.RawReference.dll");
        var desktop = run.Option("--desktop") ?? Path.Combine(run.Repo, "src", "Kez.Desktop", "bin", "Release", "net10.0", "Kez.Desktop.dll");
        var font = Path.Combine(run.Repo, "src", "Kez.Game", "resources", "fonts", "DejaVuSans.ttf");
        var rows = new List<BenchRow>();
        foreach (var f in new[] { raw, desktop })
            if (!File.Exists(f)) { rows.Add(new($"crowd: missing {f}", "build Release first", "", "", "")); return rows; }
        var dump = Path.Combine(run.Home, "frame.dump");

        var values = new Dictionary<string, List<double>>();
        void Add(string key, double v) { if (!double.IsNaN(v)) (values.TryGetValue(key, out var l) ? l : values[key] = new()).Add(v); }
        double M(string key) => values.TryGetValue(key, out var l) && l.Count > 0 ? l.Order().ElementAt(l.Count / 2) : double.NaN;
        string Pair(string a, string b) => $"{Fmt(M(a))} / {Fmt(M(b))} ms";

        for (var round = 0; round < run.Rounds; round++)
        {
            Console.Error.WriteLine($"crowd: round {round + 1} of {run.Rounds}");
            foreach (var n in sizes)
            {
                var (_, game) = Exec(bench, $"--crowd-game {frames} {dump} --monsters {n}", run.Home, null);
                foreach (var part in new[] { "frame", "logic", "world", "ui", "present" })
                {
                    Add($"{n} game {part} median", Number(game, part + @" median ([\d.]+)"));
                    Add($"{n} game {part} p99", Number(game, part + @" median [\d.]+ p99 ([\d.]+)"));
                }
                Add($"{n} play crowded", Number(game, @"play-to-world-frame ([\d.]+)"));
                Add($"{n} game rss", Number(game, @"peak-rss ([\d.]+)"));
                var (_, reference) = Exec(raw, $"crowd {dump} {frames} {font}", run.Home, null);
                Add($"{n} raw frame median", Number(reference, @"frame median ([\d.]+)"));
                Add($"{n} raw frame p99", Number(reference, @"frame median [\d.]+ p99 ([\d.]+)"));
                Add($"{n} raw rss", Number(reference, @"peak-rss ([\d.]+)"));
                // The lighter reference: the bodies posed once at load and drawn as still meshes (no skinning, no bones a draw).
                var (_, posed) = Exec(raw, $"crowd {dump} {frames} {font} --posed", run.Home, null);
                Add($"{n} raw posed frame median", Number(posed, @"frame median ([\d.]+)"));
                if (round == 0) Console.Error.WriteLine($"crowd {n}: {Line(game, "monsters ")}; game drew {Line(game, "drawn ")}; raw drew {Line(reference, "drawn ")}");
            }
            Add("start game", Exec(desktop, "--frames 1 --unpaced", run.Home, "First frame drawn.").MarkMs);
            Add("start raw", Exec(raw, $"startup {font}", run.Home, "First frame drawn.").MarkMs);
            var (_, plain) = Exec(bench, $"--crowd-game 1 {dump} empty", run.Home, null);
            Add("play plain", Number(plain, @"play-to-world-frame ([\d.]+)"));
        }
        foreach (var n in sizes)
        {
            var (_, logic) = Exec(bench, $"--crowd-logic {Math.Max(frames, 600)} --monsters {n}", run.Home, null);
            Add($"{n} logic median", Number(logic, @"logic-headless median ([\d.]+)"));
            Add($"{n} logic p99", Number(logic, @"logic-headless median [\d.]+ p99 ([\d.]+)"));
            var (_, others, items) = CrowdWorld.Sizes(n);
            var frameAim = n == 200 ? "≤ 1.1×" : n == 1000 ? "≤ 1.25×" : "";
            var logicAim = n == 200 ? "≤ 1 ms" : n > 200 ? $"linear: ≤ {n / 200.0:0.#} ms" : "";
            rows.Add(new($"crowd {n} ({others} players, {items} items): frame, median", BenchRow.Ms(M($"{n} game frame median")), BenchRow.Ms(M($"{n} raw frame median")),
                BenchRow.Times(M($"{n} game frame median"), M($"{n} raw frame median")), frameAim));
            rows.Add(new($"crowd {n}: frame, median, against the reference with its bodies posed at load (no skinning a frame)", BenchRow.Ms(M($"{n} game frame median")), BenchRow.Ms(M($"{n} raw posed frame median")),
                BenchRow.Times(M($"{n} game frame median"), M($"{n} raw posed frame median")), ""));
            rows.Add(new($"crowd {n}: frame, p99", BenchRow.Ms(M($"{n} game frame p99")), BenchRow.Ms(M($"{n} raw frame p99")),
                BenchRow.Times(M($"{n} game frame p99"), M($"{n} raw frame p99")), ""));
            rows.Add(new($"crowd {n}: of which logic / world pass / interface / swap (medians)",
                $"{Fmt(M($"{n} game logic median"))} / {Fmt(M($"{n} game world median"))} / {Fmt(M($"{n} game ui median"))} / {Fmt(M($"{n} game present median"))} ms", "", "", ""));
            rows.Add(new($"crowd {n}: game logic headless, median / p99", Pair($"{n} logic median", $"{n} logic p99"), "", "", logicAim));
            rows.Add(new($"crowd {n}: allocation in steady frames (headless, main thread)", Line(logic, "alloc ").Replace("alloc ", "", StringComparison.Ordinal), "", "", n <= 200 ? "none" : ""));
            rows.Add(new($"crowd {n}: peak memory", BenchRow.Mb(M($"{n} game rss")), BenchRow.Mb(M($"{n} raw rss")), BenchRow.Times(M($"{n} game rss"), M($"{n} raw rss")), ""));
            rows.Add(new($"crowd {n}: Play to playable world", BenchRow.Ms(M($"{n} play crowded")), "", "", ""));
        }
        rows.Add(new("start to first login frame (marked line)", BenchRow.Ms(M("start game")), BenchRow.Ms(M("start raw")), BenchRow.Times(M("start game"), M("start raw")), "≤ 2×"));
        rows.Add(new("Play to playable world (plain)", BenchRow.Ms(M("play plain")), "", "", "< 1500 ms"));
        return rows;
    }

    static string Fmt(double v) => double.IsNaN(v) ? "–" : v.ToString(v < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture);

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
