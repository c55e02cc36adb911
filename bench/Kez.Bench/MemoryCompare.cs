/*
 * Compares the world's memory in two setups with that of a plain reference program and returns
 * table rows. Each round of Section runs the desktop program with its servers inside, then starts
 * the server program and runs the desktop against it, and last has the raw program draw the counts
 * that the first run printed. Memory, Parts and Number pick the figures out of the programs' text
 * with regular expressions, while the outside server's size comes from /proc through ResidentMb. A
 * figure that can't be read becomes NaN and drops out of the medians.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kez.Bench;

/// <summary>
/// What the world holds, split: the program in the world of a new player with its stand-in servers inside it,
/// then the same against the servers in a process of their own (--api), whose own resident memory is read
/// as the client leaves; and the raw Raylib-cs program drawing as much as that world drew. Each program
/// reports its resident memory, its managed heap and the buffers it handed to the GL as it closes.
/// </summary>
static class MemoryCompare
{
    /// <summary>
    /// Frames each desktop run draws; the raw program gets a third of them, 300.
    /// </summary>
    const int Frames = 900;

    public static IReadOnlyList<BenchRow> Section(CompareSections.Run run)
    {
        var rows = new List<BenchRow>();
        var desktop = run.Option("--desktop") ?? Path.Combine(run.Repo, "src", "Kez.Desktop", "bin", "Release", "net10.0", "Kez.Desktop.dll");
        var serverDll = Path.Combine(run.Repo, "src", "Kez.Server", "bin", "Release", "net10.0", "Kez.Server.dll");
        var raw = Path.Combine(run.Repo, "bench", "Kez.RawReference", "bin", "Release", "net10.0", "Kez.RawReference.dll");
        var font = Path.Combine(run.Repo, "src", "Kez.Game", "resources", "fonts", "DejaVuSans.ttf");
        // The first missing program ends the section with a single row that names it, before any
        // process is started.
        foreach (var f in new[] { desktop, serverDll, raw })
            if (!File.Exists(f)) { rows.Add(new($"memory: missing {f}", "build Release first", "", "", "")); return rows; }

        var inside = new List<double>(); var insideHeap = new List<double>(); var insideGl = new List<double>();
        var alone = new List<double>(); var aloneHeap = new List<double>(); var serverRss = new List<double>(); var rawRss = new List<double>();
        var insideParts = new List<(double Native, double Driver, double Code)>(); var aloneParts = new List<(double Native, double Driver, double Code)>();
        for (var round = 0; round < run.Rounds; round++)
        {
            Console.Error.WriteLine($"memory: round {round + 1} of {run.Rounds}");
            // Every round gets a home folder of its own for each desktop run and for the server,
            // so no round starts on what an earlier one left there.
            var text = Run(desktop, $"--scene newplayer --frames {Frames} --unpaced --memory-split", Path.Combine(run.Home, "mem-in-" + round));
            var (rss, heap, gl) = Memory(text);
            inside.Add(rss); insideHeap.Add(heap); insideGl.Add(gl); insideParts.Add(Parts(text));
            // The counts come from the run with the servers inside and set the raw program's load
            // further down. Without this line in the text the round simply adds no raw reading.
            var drawn = Regex.Match(text, @"Drawn per frame: meshes (\d+), triangles (\d+), quads (\d+), glyphs (\d+)");

            // The servers alone, on loopback ports of their own, for the same walk in.
            var port = FreePort();
            var serverHome = Path.Combine(run.Home, "mem-server-" + round);
            Directory.CreateDirectory(serverHome);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { serverDll, "--urls", $"http://127.0.0.1:{port}", "--realtime-port", "0", "--db", Path.Combine(serverHome, "server.db") })
                psi.ArgumentList.Add(a);
            psi.Environment["KEZ2_HOME"] = serverHome;
            using var server = Process.Start(psi)!;
            // The empty handlers, with the two BeginRead calls, drain the redirected pipes. If
            // nobody read them, a full pipe would block the server in the middle of a measurement.
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            // The client must not start before the server accepts connections, since its run is a
            // fixed number of frames.
            WaitListening(port, TimeSpan.FromSeconds(60));
            var outside = Run(desktop, $"--scene newplayer --frames {Frames} --unpaced --memory-split --api http://127.0.0.1:{port}/api:", Path.Combine(run.Home, "mem-out-" + round));
            var (rss2, heap2, _) = Memory(outside);
            alone.Add(rss2); aloneHeap.Add(heap2); aloneParts.Add(Parts(outside));
            // Read after the client has left but before the kill: the server has then served the
            // whole walk, and its /proc entry still exists.
            serverRss.Add(ResidentMb(server.Id));
            try { server.Kill(true); } catch (InvalidOperationException) { }
            server.WaitForExit();

            if (drawn.Success)
            {
                var reference = Run("dotnet", raw, $"frames {Frames / 3} {font} meshes {drawn.Groups[1].Value} triangles {drawn.Groups[2].Value} quads {drawn.Groups[3].Value} glyphs {drawn.Groups[4].Value}",
                    run.Home, timeVerbose: true);
                // GNU time's %M is the peak resident size in kilobytes, hence the division by
                // 1024.
                rawRss.Add(Number(reference, @"KEZ_MAXRSS=(\d+)") / 1024.0);
            }
        }
        // Median of the readable values, NaN if there are none. An even count takes the upper of
        // the middle two: 200 and 210 give 210.
        double M(List<double> v) { var s = v.Where(x => !double.IsNaN(x)).Order().ToList(); return s.Count == 0 ? double.NaN : s[s.Count / 2]; }
        rows.Add(new("world, servers in the process: resident", BenchRow.Mb(M(inside)), BenchRow.Mb(M(rawRss)), BenchRow.Times(M(inside), M(rawRss)), "≤ 250 MB"));
        rows.Add(new("world, servers in the process: managed heap / GL buffers", $"{BenchRow.Mb(M(insideHeap))} / {BenchRow.Mb(M(insideGl))}", "", "", ""));
        rows.Add(new("world, servers in the process: native / GL driver / code", PartsText(insideParts), "", "", "the driver's share is a software renderer's"));
        rows.Add(new("world against an outside server (--api): client resident", BenchRow.Mb(M(alone)), BenchRow.Mb(M(rawRss)), BenchRow.Times(M(alone), M(rawRss)), ""));
        rows.Add(new("world against an outside server (--api): client managed heap", BenchRow.Mb(M(aloneHeap)), "", "", ""));
        rows.Add(new("world against an outside server (--api): client native / GL driver / code", PartsText(aloneParts), "", "", ""));
        // A difference of two medians, not the median of each round's difference; it is NaN if
        // either side has no reading.
        rows.Add(new("what the servers add inside the game (resident, in − --api)", BenchRow.Mb(M(inside) - M(alone)), "", "", ""));
        rows.Add(new("the same servers in a process of their own: resident", BenchRow.Mb(M(serverRss)), "", "", ""));
        return rows;
    }

    /// <summary>The resident rest the program's memory line splits out: native allocations, the GL driver, code.</summary>
    static (double Native, double Driver, double Code) Parts(string text)
    {
        // The wording must match the desktop program's --memory-split output; a changed label
        // there turns all three figures into NaN instead of raising an error.
        var m = Regex.Match(text, @"native (\d+) MB, GL driver (\d+) MB, code (\d+) MB");
        if (!m.Success) return (double.NaN, double.NaN, double.NaN);
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (D(1), D(2), D(3));
    }

    static string PartsText(List<(double Native, double Driver, double Code)> parts)
    {
        double M(IEnumerable<double> v) { var s = v.Where(x => !double.IsNaN(x)).Order().ToList(); return s.Count == 0 ? double.NaN : s[s.Count / 2]; }
        // The three medians are taken separately, so they may come from different rounds and need
        // not add up to any one run's total.
        return $"{BenchRow.Mb(M(parts.Select(p => p.Native)))} / {BenchRow.Mb(M(parts.Select(p => p.Driver)))} / {BenchRow.Mb(M(parts.Select(p => p.Code)))}";
    }

    static (double Rss, double Heap, double Gl) Memory(string text)
    {
        // The dot doesn't match a line break, so the heap, meshes and textures must stand on the
        // same line of output. The GL figure is the sum of the last two: meshes 12 MB and textures
        // 30 MB give 42.
        var m = Regex.Match(text, @"Memory: resident (\d+) MB \(peak \d+ MB\), managed heap (\d+) MB.*meshes (\d+) MB, textures (\d+) MB");
        if (!m.Success) return (double.NaN, double.NaN, double.NaN);
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (D(1), D(2), D(3) + D(4));
    }

    static string Run(string dll, string args, string home) => Run("dotnet", dll, args, home, timeVerbose: false);

    static string Run(string program, string dll, string args, string home, bool timeVerbose)
    {
        Directory.CreateDirectory(home);
        // With timeVerbose the program runs under the time tool, which adds a KEZ_MAXRSS line to
        // the error stream once the program ends.
        var psi = timeVerbose
            ? new ProcessStartInfo("/usr/bin/time", $"-f KEZ_MAXRSS=%M {program} {dll} {args}")
            : new ProcessStartInfo(program, $"{dll} {args}");
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment["KEZ2_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs; waiting for the exit first could hang on a
        // full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After three minutes the whole process tree is killed. What it had printed by then is
        // still returned, and patterns that find nothing in it give NaN.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) p.Kill(true);
        p.WaitForExit();
        // The error text is joined on because the time tool's figure arrives there.
        return stdout.Result + stderr.Result;
    }

    static double ResidentMb(int pid)
    {
        try
        {
            // The line reads like "VmRSS: 204800 kB"; its second field divided by 1024 gives 200
            // MB. A process that is already gone has no status file, which ends as NaN.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    static int FreePort()
    {
        // Binding to port 0 lets the system choose a free port; the listener is closed again so
        // that the server can take it.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        try { return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    /// <summary>
    /// Tries to connect every 100 ms and returns at the first success. It also returns quietly when
    /// the limit passes, so a return alone doesn't prove that the server listens.
    /// </summary>
    static void WaitListening(int port, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            try
            {
                using var c = new System.Net.Sockets.TcpClient();
                c.Connect(System.Net.IPAddress.Loopback, port);
                return;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(100); }
        }
    }

    static double Number(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }
}
