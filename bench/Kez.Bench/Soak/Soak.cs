/*
 * Hosts the servers in this process, starts the same program again as the crowd, and judges the
 * run when the crowd has ended. Run samples memory while the child process lives, then reads the
 * child's totals from a JSON file in a temporary directory; Verify compares them with the store,
 * and Report prints the table and picks the exit code. The server must still be up for Verify and
 * Report, and the directory can go only after the server is disposed and the database released.
 * ErrorLog is handed to the server as an extra log and fills while the run goes on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kez.Server;
using Kez.Server.Data;
using Kez.Server.Realtime;
using Microsoft.Extensions.Logging;

namespace Kez.Bench.Soak;

/// <summary>
/// The soak: the stand-in web API and realtime servers in this process, on a fresh SQLite database, and
/// simulated players in a process of their own (<see cref="SoakPlayers"/>) for the whole run. It ends with
/// every write the server acknowledged checked against the store, the server's errors counted, and the
/// server's memory after warm-up compared with its memory at the end (both after a full collection).
///
///   dotnet run -c Release --project bench/Kez.Bench -- --soak [players] [minutes]     (default 200 players, 10 minutes)
///
/// Exit code 0 when the run is clean: no server error, no lost acknowledged write, memory growth under 10 %.
/// </summary>
public static class SoakRun
{
    public static int Run(string[] args)
    {
        // The child process enters through this same method, so its switch has to be caught before
        // the arguments are read as numbers.
        if (args[0] == "--soak-players") return SoakPlayers.Run(args);
        // Further switches are dropped and the bare numbers keep their order: "--soak 50 2" means
        // 50 players for 2 minutes.
        var numbers = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int players = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 200;
        double minutes = numbers.Length > 1 ? double.Parse(numbers[1], CultureInfo.InvariantCulture) : 10;
        double seconds = minutes * 60;
        // Warm-up: everyone registered and walking, the caches and pools at their working size.
        double warmUp = Math.Clamp(seconds / 5, 20, 90);

        // A new name for each run, so the database starts empty and two runs at once do not share
        // a file.
        var dir = Path.Combine(Path.GetTempPath(), "kez2-soak-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var errors = new ErrorLog();
        try
        {
            var options = new StandInServerOptions
            {
                DatabasePath = Path.Combine(dir, "soak.db"),
                RealtimePort = 0,
                ExtraLog = errors,
                // Every simulated player comes from 127.0.0.1: the per-address login limit is for the internet.
                LoginsPerAddressPerMinute = 1_000_000,
                Realtime = new RealtimeServerOptions { MaxConnections = players + 16 },
            };
            // Declared inside the try, so it is disposed before the finally block releases the
            // database and deletes the directory.
            using var server = StandInServer.Start(options);
            var outFile = Path.Combine(dir, "players.json");
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = false };
            // When the running executable is the dotnet host and not the program's own launcher,
            // the assembly's path has to come first among the arguments, or the host would not
            // know what to run.
            if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(SoakRun).Assembly.Location);
            // The players build their login names from this, which keeps one run's names apart
            // from another's.
            var tag = Guid.NewGuid().ToString("N")[..4];
            // SoakPlayers.Run reads these by index, so the order here must match it. Numbers are
            // written in the invariant culture because the other side parses them that way.
            foreach (var a in new[] { "--soak-players", server.ApiBase, server.Context.RealtimePort.ToString(CultureInfo.InvariantCulture),
                         players.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture), outFile, tag })
                psi.ArgumentList.Add(a);

            Console.WriteLine($"Soak: {players} players for {minutes:0.##} min against the web API ({server.Context.Database.Description}) and the realtime server; warm-up {warmUp:0} s.");
            var clock = Stopwatch.StartNew();
            using var crowd = Process.Start(psi)!;
            // A sample every ten seconds from the end of the warm-up to the end of the load; the growth compares the
            // median of the first few with the median of the last few, so one sample taken with many requests in
            // flight does not decide it.
            var samples = new List<(double At, long Heap, long WorkingSet)>();
            double next = warmUp, nextLine = warmUp;
            while (!crowd.HasExited)
            {
                Thread.Sleep(100);
                var t = clock.Elapsed.TotalSeconds;
                // Nothing is sampled before the warm-up ends, in the last half second of the load,
                // or while the child is finishing after it.
                if (t < next || t > seconds - 0.5) continue;
                samples.Add(Sample(t));
                // Advances by a fixed step and not from t, so small delays do not add up: after a
                // 90 s warm-up the samples are due at 90, 100, 110 s.
                next += SampleSeconds;
                // Prints about once a minute, and also for the last sample, recognised by the next
                // due time falling past the end of the load.
                if (t >= nextLine || next > seconds - 0.5)
                {
                    var s = samples[^1];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {t,6:0} s: managed heap {s.Heap / 1048576.0:0.0} MB, working set {s.WorkingSet / 1048576.0:0.0} MB, realtime players {server.Realtime?.PlayerCount}"));
                    nextLine = t + 60;
                }
            }
            // Without a zero exit code and the totals there is nothing to check the store against.
            // The result is 2, to tell it from the 1 of a run that finished but was not clean.
            if (crowd.ExitCode != 0 || !File.Exists(outFile))
            {
                Console.WriteLine($"The players' process failed (exit code {crowd.ExitCode}).");
                return 2;
            }
            var totals = JsonSerializer.Deserialize<SoakPlayers.Totals>(File.ReadAllText(outFile))!;
            // The crowd has exited by now, so the expectations are final when the store is read.
            var check = Verify(server, totals);
            return Report(players, minutes, clock.Elapsed.TotalSeconds, totals, check, samples, errors, server);
        }
        finally
        {
            // The release comes before the delete because an open database file can keep the
            // directory from being removed. If an IOException still comes, the directory is left
            // behind and the run's result stands.
            ServerDatabase.ReleaseAll();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Report needs two samples to work out growth, so with the shortest warm-up of 20 s the load
    /// must last at least 30.5 s.
    /// </summary>
    const double SampleSeconds = 10;

    /// <summary>
    /// The first collection finds the finalizable objects, the wait lets their finalizers run, and
    /// the second collection frees what they held. What is left is memory still in use, so growth
    /// between samples means retained objects and not garbage waiting to be collected. The servers
    /// share this process, so they pause for it too.
    /// </summary>
    static (double, long, long) Sample(double at)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // The heap as that collection left it: the running total would also count, or discount, what other
        // threads are allocating at this moment.
        var heap = GC.GetGCMemoryInfo(GCKind.FullBlocking).HeapSizeBytes;
        using var me = Process.GetCurrentProcess();
        return (at, heap, me.WorkingSet64);
    }

    /// <summary>
    /// How many acknowledged things were compared, and a line of text for each mismatch. Positions,
    /// bags, items, chat lines and monsters are counted whether they matched or not; Sessions
    /// counts only those that resolved to their player.
    /// </summary>
    sealed record Check(int Players, int Positions, int Bags, int Items, int ChatLines, int Monsters, int Sessions, List<string> Lost);

    /// <summary>Every acknowledged write, read back from the store.</summary>
    static Check Verify(StandInServer server, SoakPlayers.Totals totals)
    {
        var lost = new List<string>();
        int positions = 0, bags = 0, items = 0, chat = 0, monsters = 0, sessions = 0;
        foreach (var p in totals.Players)
        {
            // The id stays 0 until the "user" command has succeeded. Without it there is no key to
            // look anything up by, so the player is reported once and skipped.
            if (p.UserId == 0)
            {
                lost.Add($"{p.Login}: never entered the world");
                continue;
            }
            if (server.Context.Sessions.Resolve(p.Session) == p.UserId) sessions++;
            else lost.Add($"{p.Login}: its last session does not resolve to it");
            server.Context.Database.Read(tx =>
            {
                // Null means that no upload was acknowledged, or that the last one had an unknown
                // outcome, so there is nothing to compare.
                if (p.Position is { } at)
                {
                    var row = tx.Row("SELECT coord_x, coord_y, coord_z, rotation_y FROM characters WHERE user_id = @u", ("u", p.UserId))!;
                    float[] stored = [row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"), row.Float("rotation_y")];
                    // The tolerance absorbs rounding on the way to the store: 12.345 acknowledged
                    // and 12.35 stored passes, 12.36 does not.
                    if (stored.Zip(at).Any(v => MathF.Abs(v.First - v.Second) > 0.01f))
                        lost.Add($"{p.Login}: position {string.Join('|', at)} acknowledged, {string.Join('|', stored)} stored");
                    positions++;
                }
                if (p.Bag is { } bag)
                {
                    var stored = tx.Rows("SELECT id, slot FROM items WHERE user_id = @u AND place = 'bag'", ("u", p.UserId))
                        .ToDictionary(r => r.Long("id"), r => r.Int("slot"));
                    // The comparison runs from acknowledged to stored: each item the player knows
                    // of must be in the bag and in the right slot.
                    foreach (var (id, slot) in bag)
                    {
                        if (!stored.TryGetValue(id, out var s) || s != slot) lost.Add($"{p.Login}: item {id} acknowledged in slot {slot}, stored in {(stored.ContainsKey(id) ? s : "none")}");
                        items++;
                    }
                    bags++;
                }
                foreach (var line in p.Chat)
                {
                    // A player numbers its own lines, so a match cannot come from an earlier line
                    // of the same sender.
                    if (!tx.Exists("SELECT 1 FROM chat_lines WHERE sender_id = @u AND body = @b", ("u", p.UserId), ("b", line)))
                        lost.Add($"{p.Login}: chat line '{line}' acknowledged, not stored");
                    chat++;
                }
                foreach (var (id, life) in p.Monsters)
                {
                    // Looked up by id and owner together, so a monster held under another user
                    // counts as not stored, and the message then leaves the stored life blank.
                    var stored = tx.Row("SELECT lifenow FROM monsters WHERE id = @id AND user_id = @u", ("id", id), ("u", p.UserId));
                    if (stored is null || stored.Int("lifenow") != life) lost.Add($"{p.Login}: monster {id} acknowledged at life {life}, stored {stored?.Int("lifenow")}");
                    monsters++;
                }
                // The returned value is not used; the results leave through the captured counters
                // and the list.
                return 0;
            });
        }
        return new Check(totals.Players.Count, positions, bags, items, chat, monsters, sessions, lost);
    }

    /// <summary>
    /// Prints the figures as a Markdown table, then the details, and returns 0 for a clean run or
    /// 1.
    /// </summary>
    static int Report(int players, double minutes, double wall, SoakPlayers.Totals t, Check c, List<(double At, long Heap, long WorkingSet)> samples,
        ErrorLog errors, StandInServer server)
    {
        string F(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);
        // Send puts each request it finishes into exactly one of these three groups, so their sum
        // is the number of requests made.
        var requests = t.Ok.Values.Sum() + t.Refused.Values.Sum() + t.Failed.Values.Sum();
        // P and the maximum below index into this list, so it has to be sorted before either is
        // used.
        t.Latencies.Sort();
        // Nearest-rank percentile, with no interpolation: for 150 latencies P(0.99) takes
        // ceil(148.5) - 1, index 148. An empty list gives 0.
        double P(double q) => t.Latencies.Count == 0 ? 0 : t.Latencies[Math.Min(t.Latencies.Count - 1, (int)Math.Ceiling(q * t.Latencies.Count) - 1)];
        Console.WriteLine();
        Console.WriteLine($"| figure | value |");
        Console.WriteLine($"| --- | ---: |");
        Console.WriteLine($"| players, minutes (wall seconds) | {players}, {F(minutes, "0.##")} ({F(wall, "0")}) |");
        Console.WriteLine($"| web API requests (a second) | {requests} ({F(requests / (minutes * 60))}) |");
        Console.WriteLine($"| acknowledged / refused / no usable reply | {t.Ok.Values.Sum()} / {t.Refused.Values.Sum()} / {t.Failed.Values.Sum()} |");
        Console.WriteLine($"| latency p50 / p99 / max ms | {F(P(0.5), "0.0")} / {F(P(0.99), "0.0")} / {F(t.Latencies.Count > 0 ? t.Latencies[^1] : 0, "0")} |");
        // This can be null, and the cells that depend on it then print blank.
        var rt = server.Realtime;
        Console.WriteLine($"| realtime moves sent; frames in / out at the server | {t.RealtimeMovesSent}; {rt?.Stats.Received} / {rt?.Stats.Sent} |");
        Console.WriteLine($"| realtime players at most / dropped by the server / disconnects seen | {t.RealtimeConnected} / {rt?.Stats.DroppedTotal} / {t.RealtimeDisconnects} |");
        Console.WriteLine($"| server errors (logged errors; HTTP 5xx) | {errors.Errors}; {t.ServerErrors} |");
        Console.WriteLine($"| acknowledged writes checked: positions, bags (items), chat lines, monsters, sessions | {c.Positions}, {c.Bags} ({c.Items}), {c.ChatLines}, {c.Monsters}, {c.Sessions} |");
        Console.WriteLine($"| lost acknowledged writes | {c.Lost.Count} |");
        // NaN stays when there are fewer than two samples; NaN < 10 is false, so such a run cannot
        // pass.
        double growth = double.NaN, wsGrowth = double.NaN;
        if (samples.Count >= 2)
        {
            // A quarter of the samples from each end, held between 1 and 6, so the two groups do
            // not overlap: 51 samples give 12, cut to 6, and 3 give 0, raised to 1.
            int n = Math.Max(1, Math.Min(6, samples.Count / 4));
            static long Median(IEnumerable<long> v)
            {
                var a = v.Order().ToArray();
                return a[a.Length / 2];
            }
            long heap0 = Median(samples.Take(n).Select(x => x.Heap)), heap1 = Median(samples.TakeLast(n).Select(x => x.Heap));
            long ws0 = Median(samples.Take(n).Select(x => x.WorkingSet)), ws1 = Median(samples.TakeLast(n).Select(x => x.WorkingSet));
            // Relative to the start, in percent: 200 MB growing to 210 MB is 5, and a heap that
            // shrank gives a negative figure.
            growth = (heap1 - heap0) / (double)heap0 * 100;
            wsGrowth = (ws1 - ws0) / (double)ws0 * 100;
            var span = string.Create(CultureInfo.InvariantCulture, $"median of {n} samples at {samples[0].At:0}-{samples[n - 1].At:0} s → at {samples[^n].At:0}-{samples[^1].At:0} s");
            Console.WriteLine($"| server managed heap after a full collection, {span} (growth) | {F(heap0 / 1048576.0)} → {F(heap1 / 1048576.0)} MB ({F(growth, "+0.0;-0.0")} %) |");
            Console.WriteLine($"| server working set, the same samples (growth) | {F(ws0 / 1048576.0)} → {F(ws1 / 1048576.0)} MB ({F(wsGrowth, "+0.0;-0.0")} %) |");
            Console.WriteLine($"| managed heap over all {samples.Count} samples: least / most | {F(samples.Min(x => x.Heap) / 1048576.0)} / {F(samples.Max(x => x.Heap) / 1048576.0)} MB |");
        }
        Console.WriteLine();
        Console.WriteLine("Acknowledged: " + string.Join(", ", t.Ok.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value}")));
        if (t.Refused.Count > 0) Console.WriteLine("Refused: " + string.Join(", ", t.Refused.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value}")));
        if (t.Failed.Count > 0) Console.WriteLine("No usable reply: " + string.Join(", ", t.Failed.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value}")));
        if (rt is not null && rt.Stats.DroppedTotal > 0)
            Console.WriteLine("Realtime drops: " + string.Join(", ", Enum.GetValues<DropReason>().Where(r => rt.Stats.Dropped(r) > 0).Select(r => $"{r} {rt.Stats.Dropped(r)}")));
        // The lists are cut to a readable length here, while the verdict below goes by the full
        // counts.
        foreach (var note in t.Notes.Take(10)) Console.WriteLine("Note: " + note);
        foreach (var e in errors.First) Console.WriteLine("Server error: " + e);
        foreach (var l in c.Lost.Take(20)) Console.WriteLine("Lost: " + l);
        if (errors.Warnings > 0) Console.WriteLine($"Server warnings: {errors.Warnings} (" + string.Join("; ", errors.FirstWarnings) + ")");

        // Refused requests, requests without a usable reply and server warnings do not spoil the
        // run, but a single note from the players does. Growth has only an upper bound, so a
        // shrinking heap passes.
        bool clean = errors.Errors == 0 && t.ServerErrors == 0 && c.Lost.Count == 0 && t.Notes.Count == 0 && samples.Count >= 2 && growth < 10 && wsGrowth < 10;
        Console.WriteLine(clean ? "Soak clean." : "Soak NOT clean.");
        return clean ? 0 : 1;
    }

    /// <summary>Counts what the servers log at warning and above, keeping the first few texts.</summary>
    sealed class ErrorLog : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Changed only under the lock on First, which guards both text lists as well.
        /// </summary>
        int errors, warnings;
        public readonly List<string> First = [], FirstWarnings = [];
        public int Errors => errors;
        public int Warnings => warnings;

        /// <summary>
        /// One object serves as the logger of each category, so the counts cover whatever the
        /// server logs through it.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Repeats the test of IsEnabled, because a caller may log without asking it first.
            if (logLevel < LogLevel.Warning) return;
            var text = formatter(state, exception) + (exception is null ? "" : " " + exception.GetType().Name + ": " + exception.Message);
            // Servers log from several threads at once. The text is formatted before the lock is
            // taken, to hold it briefly.
            lock (First)
            {
                if (logLevel >= LogLevel.Error)
                {
                    errors++;
                    // Past the cap only the texts stop; the counting goes on.
                    if (First.Count < 10) First.Add(text);
                }
                else
                {
                    warnings++;
                    if (FirstWarnings.Count < 5) FirstWarnings.Add(text);
                }
            }
        }
    }
}
