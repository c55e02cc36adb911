using System.Diagnostics;
using System.Globalization;
using Kez.Server;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Shared;
using Kez.Shared.WebApi;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kez.Bench;

/// <summary>
/// The stand-in server's enciphered "user" command side by side with a bare ASP.NET Core endpoint that
/// answers the very bytes "user" answered (the same enciphered body, type and length), in one run, under the same
/// concurrent load over loopback: the rate, p50 and p99 of each and the ratio of the rates. Rounds alternate
/// between the two so both see the same machine.
/// dotnet run -c Release --project bench/Kez.Bench -- --web-api [requests per round] [concurrency] [--rounds N] [--db DB]
/// </summary>
public static class WebApiLoad
{
    /// <summary>What one run measured: each side's rate and latencies, and the server's own work per request.</summary>
    internal sealed record Result(string Database, int JsonLength, int BodyLength, double BareRate, double BareP50, double BareP99,
        double Rate, double P50, double P99, double OwnMicros, double OwnBytes, double BareCpuMicros = 0, double CpuMicros = 0);

    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(4);

    /// <summary>The machine's load average over the last minute (the figures depend on it).</summary>
    internal static double Load() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    public static async Task<int> Run(string[] args)
    {
        var numbers = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var perRound = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 4000;
        var concurrency = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 16;
        var roundsIndex = Array.IndexOf(args, "--rounds");
        var rounds = roundsIndex >= 0 && roundsIndex + 1 < args.Length ? int.Parse(args[roundsIndex + 1], CultureInfo.InvariantCulture) : 3;
        var dbIndex = Array.IndexOf(args, "--db");
        var db = dbIndex >= 0 && dbIndex + 1 < args.Length ? args[dbIndex + 1] : null;
        if (args.Contains("--own-only"))
        {
            await Measure(db, perRound, concurrency, ownOnly: true).ConfigureAwait(false);
            return 0;
        }
        var loadBefore = Load();
        var r = await Measure(db, perRound, concurrency, rounds: rounds).ConfigureAwait(false);
        Console.WriteLine($"Enciphered \"user\" on {r.Database} ({r.JsonLength}-character JSON) vs a bare endpoint answering the same {r.BodyLength}-byte body;");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} rounds of {perRound} requests each, {concurrency} at a time, over loopback, alternating; {Environment.ProcessorCount} cores, load {loadBefore:0.0} before, {Load():0.0} after."));
        Console.WriteLine();
        Console.WriteLine("| endpoint | requests/s | p50 ms | p99 ms |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare ASP.NET Core, same body | {r.BareRate:0} | {r.BareP50:0.000} | {r.BareP99:0.000} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| enciphered \"user\" (session, cipher, database) | {r.Rate:0} | {r.P50:0.000} | {r.P99:0.000} |"));
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio (enciphered rate / bare rate): {r.Rate / r.BareRate:0.00} (aim: at least 0.50)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the server's own work per request, without HTTP, one at a time: {r.OwnMicros:0.0} µs, {r.OwnBytes:0} bytes allocated"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"this process's CPU time per request under load (client and server; a database's own processes not counted): bare {r.BareCpuMicros:0} µs, enciphered {r.CpuMicros:0} µs"));
        return 0;
    }

    /// <summary>One run on <paramref name="db"/> (a PostgreSQL connection string; null: a fresh SQLite file).</summary>
    internal static async Task<Result> Measure(string? db, int perRound, int concurrency, bool ownOnly = false, int rounds = 3)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kez2-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        db ??= Path.Combine(dir, "bench.db");
        try
        {
            await using var server = await StandInServer.StartAsync(new StandInServerOptions { DatabasePath = db }).ConfigureAwait(false);
            var (_, session) = server.AddAccount("bench" + Guid.NewGuid().ToString("N")[..8]);
            if (!CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var settings, out var error)) throw new InvalidOperationException(error);
            var cipher = new WebApiCipher(settings!);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false });
            var userUrl = server.ApiBase + "user:" + session;
            var body = await http.GetByteArrayAsync(userUrl).ConfigureAwait(false);
            if (!cipher.TryDecryptText(System.Text.Encoding.UTF8.GetString(body), cipher.PassPhrase(session), out var json)
                || !json.Contains("\"status\":\"ok\"", StringComparison.Ordinal))
                throw new InvalidOperationException("The user command did not answer.");

            if (ownOnly)
            {
                for (var k = 0; k < 5; k++)
                {
                    var (m, b) = await OwnWork(server, session).ConfigureAwait(false);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"own work: {m:0.0} µs, {b:0} bytes"));
                }
                return new Result(server.Context.Database.Description, json.Length, body.Length, 0, 0, 0, 0, 0, 0, 0, 0);
            }
            await using var bare = await StartBare(body).ConfigureAwait(false);
            var bareUrl = bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/user";
            // Both warmed up in turn for a few seconds: the runtime compiles a hot path again, optimised, only after a
            // while, later still on a loaded machine, and a short warm-up left the enciphered path's own code (the
            // database provider's above all) half compiled for the first rounds.
            var warm = Stopwatch.StartNew();
            do
            {
                await Load(http, userUrl, 2000, concurrency).ConfigureAwait(false);
                await Load(http, bareUrl, 2000, concurrency).ConfigureAwait(false);
            }
            while (warm.Elapsed < WarmUp);

            var enciphered = new List<double>();
            var plain = new List<double>();
            double encipheredSeconds = 0, plainSeconds = 0, encipheredCpu = 0, plainCpu = 0;
            for (var round = 0; round < rounds; round++)
            {
                var cpu = Environment.CpuUsage.TotalTime;
                var (e, es) = await Load(http, userUrl, perRound, concurrency).ConfigureAwait(false);
                var cpuBetween = Environment.CpuUsage.TotalTime;
                var (p, ps) = await Load(http, bareUrl, perRound, concurrency).ConfigureAwait(false);
                encipheredCpu += (cpuBetween - cpu).TotalMicroseconds;
                plainCpu += (Environment.CpuUsage.TotalTime - cpuBetween).TotalMicroseconds;
                enciphered.AddRange(e);
                plain.AddRange(p);
                encipheredSeconds += es;
                plainSeconds += ps;
            }
            enciphered.Sort();
            plain.Sort();
            var (micros, bytes) = await OwnWork(server, session).ConfigureAwait(false);
            return new Result(server.Context.Database.Description, json.Length, body.Length,
                plain.Count / plainSeconds, Percentile(plain, 0.50), Percentile(plain, 0.99),
                enciphered.Count / encipheredSeconds, Percentile(enciphered, 0.50), Percentile(enciphered, 0.99), micros, bytes,
                plainCpu / plain.Count, encipheredCpu / enciphered.Count);
        }
        finally
        {
            ServerDatabase.ReleaseAll();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The "user" command through the dispatcher alone (session, cipher, database, reply), one after another.</summary>
    static async Task<(double Micros, double Bytes)> OwnWork(StandInServer server, string session)
    {
        var dispatcher = new ApiDispatcher(server.Context, server.Registry);
        // The reply's pooled body goes back as the dispatcher gives it back once written.
        async Task Once() => (await dispatcher.Route(new ApiRequest(server.Context, "user", session, [], null)).ConfigureAwait(false)).GiveBack();
        for (var i = 0; i < 2000; i++) await Once().ConfigureAwait(false);
        const int count = 20000;
        var bytes = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) await Once().ConfigureAwait(false);
        var elapsed = watch.Elapsed.TotalMilliseconds * 1000 / count;
        return (elapsed, (GC.GetTotalAllocatedBytes(true) - bytes) / (double)count);
    }

    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>Sends <paramref name="count"/> GETs, <paramref name="concurrency"/> at a time; each one's milliseconds and the wall time.</summary>
    static async Task<(List<double> Latencies, double Seconds)> Load(HttpClient http, string url, int count, int concurrency)
    {
        var latencies = new double[count];
        var next = -1;
        var wall = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                var start = Stopwatch.GetTimestamp();
                using var reply = await http.GetAsync(url).ConfigureAwait(false);
                var body = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode || body.Length == 0) throw new InvalidOperationException($"{url}: status {(int)reply.StatusCode}");
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }).ToArray();
        await Task.WhenAll(workers).ConfigureAwait(false);
        return (latencies.ToList(), wall.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The plain reference: ASP.NET Core answering one GET with fixed bytes (the enciphered reply "user" gave, as text
    /// of the same type), nothing else.
    /// </summary>
    static async Task<WebApplication> StartBare(byte[] body)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/user", () => Results.Bytes(body, "text/plain; charset=utf-8"));
        await app.StartAsync().ConfigureAwait(false);
        return app;
    }
}
