/*
 * Builds a table of benchmark rows that set the realtime server and the web API beside bare
 * counterparts. Run reads the round count, gets the rows from Section and prints them under a
 * title that names the machine's load. In Section a realtime figure is a median over the rounds,
 * while the web API is measured in one call per database. The "met" and "not met" verdicts are
 * text in the rows and do not change the exit code.
 */
using System.Globalization;
using Kez.Server.Realtime;

namespace Kez.Bench;

/// <summary>
/// The servers against their bare counterparts, for `--compare`: the realtime server's ticks against a bare
/// LiteNetLib echo fed the same traffic (400 clients in one square, 1,000 spread), and against a bare fan-out sending
/// the game server's packets (the echo sends far less), interleaved round by round; the
/// enciphered "user" command against a bare ASP.NET Core endpoint answering the same JSON, on SQLite and on
/// PostgreSQL (when one is reachable: KEZ_TEST_POSTGRES, else the one `.ci/postgres` starts).
/// `--server-seconds N` sets each realtime run's measured time (8 by default).
/// </summary>
public static class ServerCompare
{
    const string DefaultPostgres = "Host=127.0.0.1;Port=5432;Username=kez;Password=kez;Database=kez_test";

    /// <summary>The section alone, as `--compare-servers`.</summary>
    public static int Run(string[] args)
    {
        // The option counts only when a value follows it; as the last argument it is ignored and 3
        // rounds run.
        var i = Array.IndexOf(args, "--rounds");
        var rounds = i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : 3;
        var rows = Section(new CompareSections.Run("", Path.GetTempPath(), rounds, args));
        // The first field is Linux's one-minute load average. It is read after the runs, so it
        // includes the load the benchmark itself made.
        double load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        BenchRow.Print(string.Create(CultureInfo.InvariantCulture,
            $"The servers against their bare counterparts, in the same run; {rounds} interleaved rounds, medians; {Environment.ProcessorCount} cores, load {load:0.0} at the end"), rows);
        return 0;
    }

    public static IReadOnlyList<BenchRow> Section(CompareSections.Run run)
    {
        var seconds = int.Parse(run.Option("--server-seconds") ?? "8", CultureInfo.InvariantCulture);
        var rows = new List<BenchRow>();
        // Read from a freshly made options object, so the row reports the default in force and not
        // a number copied here.
        var cap = new RealtimeServerOptions().MaxConnections;
        rows.Add(new BenchRow("realtime: default connection cap", cap.ToString(CultureInfo.InvariantCulture), "", "", "at least 1,024: " + (cap >= 1024 ? "met" : "not met")));
        foreach (var (label, clients, side) in new (string, int, float?)[] { ("400 clients in one square", 400, RealtimeLoad.SquareSide), ("1,000 clients spread", 1000, null) })
        {
            var game = new List<RealtimeLoad.Result>();
            var echo = new List<RealtimeLoad.Result>();
            var fanOut = new List<RealtimeLoad.Result>();
            // The three kinds run one after another inside each round, so a slow drift in the
            // machine's load falls on them alike and not on whichever would have run last.
            for (var round = 0; round < run.Rounds; round++)
            {
                Console.Error.WriteLine($"realtime, {label}: round {round + 1} of {run.Rounds}");
                var g = RealtimeLoad.Measure(clients, seconds, echo: false, side: side);
                game.Add(g);
                echo.Add(RealtimeLoad.Measure(clients, seconds, echo: true, side: side));
                // This must follow the game run of the same round, because the traffic to send is
                // derived from that result.
                fanOut.Add(RealtimeLoad.Measure(clients, seconds, echo: true, side: side, fanOut: RealtimeLoad.FanOutOf(g)));
            }
            // Each helper picks one figure from the rounds and takes its median on its own, so the
            // p99 and the p50 in a row can come from different rounds.
            double G(Func<RealtimeLoad.Result, double> f) => Median(game.Select(f));
            double E(Func<RealtimeLoad.Result, double> f) => Median(echo.Select(f));
            double O(Func<RealtimeLoad.Result, double> f) => Median(fanOut.Select(f));
            // A ratio of two medians, not a median of per-round ratios: 3 ms against 2 ms gives
            // 1.5, which still counts as met.
            var p99 = G(r => r.P99) / E(r => r.P99);
            rows.Add(new BenchRow($"realtime, {label}: tick p99", BenchRow.Ms(G(r => r.P99)), BenchRow.Ms(E(r => r.P99)), BenchRow.Times(G(r => r.P99), E(r => r.P99)),
                "at most 1.5×: " + (p99 <= 1.5 ? "met" : "not met")));
            rows.Add(new BenchRow($"realtime, {label}: tick p50", BenchRow.Ms(G(r => r.P50)), BenchRow.Ms(E(r => r.P50)), BenchRow.Times(G(r => r.P50), E(r => r.P50)), ""));
            // The echo sends each move back to its sender alone: far fewer packets and bytes than the game server's
            // packet to every watcher a tick. The fan-out sends what the game server sent, without its work.
            rows.Add(new BenchRow($"realtime, {label}: echo's bytes out a second (packets) against the game server's",
                string.Create(CultureInfo.InvariantCulture, $"{G(r => r.BytesOut):0} ({G(r => r.PacketsOut):0})"),
                string.Create(CultureInfo.InvariantCulture, $"{E(r => r.BytesOut):0} ({E(r => r.PacketsOut):0})"),
                BenchRow.Times(G(r => r.BytesOut), E(r => r.BytesOut)), "the echo does less network work"));
            rows.Add(new BenchRow($"realtime, {label}: tick p99 against a bare LiteNetLib fan-out of the same packets",
                BenchRow.Ms(G(r => r.P99)), BenchRow.Ms(O(r => r.P99)), BenchRow.Times(G(r => r.P99), O(r => r.P99)),
                string.Create(CultureInfo.InvariantCulture, $"like work: {O(r => r.BytesOut):0} bytes ({O(r => r.PacketsOut):0} packets) a second; p50 {BenchRow.Ms(G(r => r.P50))} against {BenchRow.Ms(O(r => r.P50))}")));
            // The verdict looks at the second half of the ticks, when buffers have had time to
            // grow. The figure is an average, so anything below 1 byte a tick passes as none.
            var bytes = G(r => r.LateTickThreadBytesPerTick);
            rows.Add(new BenchRow($"realtime, {label}: bytes allocated a tick on the tick thread (all / second half; share of ticks allocating) and in the whole process",
                string.Create(CultureInfo.InvariantCulture, $"{G(r => r.TickThreadBytesPerTick):0} / {bytes:0} ({G(r => r.AllocatingTicksShare) * 100:0.0} %); {G(r => r.ProcessBytesPerTick):0}"),
                string.Create(CultureInfo.InvariantCulture, $"{E(r => r.TickThreadBytesPerTick):0} / {E(r => r.LateTickThreadBytesPerTick):0}; {E(r => r.ProcessBytesPerTick):0}"), "",
                "none once grown: " + (bytes < 1 ? "met" : "not met")));
            rows.Add(new BenchRow($"realtime, {label}: frames out a second (UDP packets)",
                string.Create(CultureInfo.InvariantCulture, $"{G(r => r.FramesOut):0} ({G(r => r.PacketsOut):0})"),
                string.Create(CultureInfo.InvariantCulture, $"{E(r => r.FramesOut):0} ({E(r => r.PacketsOut):0})"), "", ""));
        }
        // An empty variable is treated like an unset one, since the pattern asks for a length
        // above zero.
        var postgres = Environment.GetEnvironmentVariable("KEZ_TEST_POSTGRES") is { Length: > 0 } named ? named : DefaultPostgres;
        foreach (var (label, db) in new (string, string?)[] { ("SQLite", null), ("PostgreSQL", postgres) })
        {
            WebApiLoad.Result r;
            // Taken before the run and printed beside a second reading taken after it, so a reader
            // can judge whether other work disturbed the figures.
            var load = WebApiLoad.Load();
            try
            {
                Console.Error.WriteLine($"web API on {label}");
                // GetResult rethrows the original exception and not an AggregateException, which
                // the type filter of the catch depends on.
                r = WebApiLoad.Measure(db, 10000, 64, rounds: 5).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or System.Net.Sockets.SocketException or TimeoutException)
            {
                // A database that cannot be used becomes a row with the first line of the message,
                // and the rows gathered so far are kept. Exceptions of other types end the run.
                rows.Add(new BenchRow($"web API on {label}", "not run: " + e.Message.Split('\n')[0], "", "", ""));
                continue;
            }
            // Higher is better here, unlike in the latency rows, so the verdict is a floor: 6,000
            // against 10,000 requests a second is 0.60 and met.
            var ratio = r.Rate / r.BareRate;
            rows.Add(new BenchRow(string.Create(CultureInfo.InvariantCulture, $"web API on {label}, 64 in flight (load {load:0} to {WebApiLoad.Load():0}): requests a second"), r.Rate.ToString("0", CultureInfo.InvariantCulture),
                r.BareRate.ToString("0", CultureInfo.InvariantCulture), ratio.ToString("0.00", CultureInfo.InvariantCulture),
                "at least 0.5 of the bare: " + (ratio >= 0.5 ? "met" : "not met")));
            rows.Add(new BenchRow($"web API on {label}, 64 in flight: p99", BenchRow.Ms(r.P99), BenchRow.Ms(r.BareP99), BenchRow.Times(r.P99, r.BareP99),
                "under 10 ms: " + (r.P99 < 10 ? "met" : "not met")));
            rows.Add(new BenchRow($"web API on {label}, 64 in flight: this process's CPU time a request (client and server; the database's own not counted)",
                string.Create(CultureInfo.InvariantCulture, $"{r.CpuMicros:0} µs"), string.Create(CultureInfo.InvariantCulture, $"{r.BareCpuMicros:0} µs"),
                BenchRow.Times(r.CpuMicros, r.BareCpuMicros), ""));
            rows.Add(new BenchRow($"web API on {label}: the server's own work a request (no HTTP, one at a time)",
                string.Create(CultureInfo.InvariantCulture, $"{r.OwnMicros:0.0} µs, {r.OwnBytes:0} B"), "", "", ""));
        }
        return rows;
    }

    /// <summary>
    /// Takes the element at Count / 2 of the sorted values without averaging: three values give
    /// index 1, four give index 2, the higher of the middle two. No values give NaN, and
    /// comparisons with NaN are false, so a verdict built on it reads "not met".
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var l = values.OrderBy(x => x).ToList();
        return l.Count == 0 ? double.NaN : l[l.Count / 2];
    }
}
