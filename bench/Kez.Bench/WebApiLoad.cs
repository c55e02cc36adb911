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
/// returns the same JSON, in one run, under the same concurrent load over loopback: the rate, p50 and p99 of
/// each and the ratio of the rates. Rounds alternate between the two so both see the same machine.
/// dotnet run -c Release --project bench/Kez.Bench -- --web-api [requests per round] [concurrency] [--db DB]
/// </summary>
public static class WebApiLoad
{
    /// <summary>What one run measured: each side's rate and latencies, and the server's own work per request.</summary>
    internal sealed record Result(string Database, int JsonLength, double BareRate, double BareP50, double BareP99,
        double Rate, double P50, double P99, double OwnMicros, double OwnBytes);

    public static async Task<int> Run(string[] args)
    {
        var numbers = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var perRound = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 4000;
        var concurrency = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 16;
        var dbIndex = Array.IndexOf(args, "--db");
        var db = dbIndex >= 0 && dbIndex + 1 < args.Length ? args[dbIndex + 1] : null;
        if (args.Contains("--own-only"))
        {
            await Measure(db, perRound, concurrency, ownOnly: true).ConfigureAwait(false);
            return 0;
        }
        var r = await Measure(db, perRound, concurrency).ConfigureAwait(false);
        Console.WriteLine($"Enciphered \"user\" on {r.Database} vs a bare endpoint with the same {r.JsonLength}-character JSON;");
        Console.WriteLine($"{perRound} requests a round, {concurrency} at a time, over loopback, rounds alternating.");
        Console.WriteLine();
        Console.WriteLine("| endpoint | requests/s | p50 ms | p99 ms |");
        Console.WriteLine("| --- | ---: | ---: | ---: |");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare ASP.NET Core, same JSON | {r.BareRate:0} | {r.BareP50:0.000} | {r.BareP99:0.000} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| enciphered \"user\" (session, cipher, database) | {r.Rate:0} | {r.P50:0.000} | {r.P99:0.000} |"));
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio (enciphered rate / bare rate): {r.Rate / r.BareRate:0.00} (aim: at least 0.50)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the server's own work per request, without HTTP, one at a time: {r.OwnMicros:0.0} µs, {r.OwnBytes:0} bytes allocated"));
        return 0;
    }

    /// <summary>One run on <paramref name="db"/> (a PostgreSQL connection string; null: a fresh SQLite file).</summary>
    internal static async Task<Result> Measure(string? db, int perRound, int concurrency, bool ownOnly = false)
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
            if (!cipher.TryDecryptText(await http.GetStringAsync(userUrl).ConfigureAwait(false), cipher.PassPhrase(session), out var json)
                || !json.Contains("\"status\":\"ok\"", StringComparison.Ordinal))
                throw new InvalidOperationException("The user command did not answer.");

            if (ownOnly)
            {
                for (var k = 0; k < 5; k++)
                {
                    var (m, b) = await OwnWork(server, session).ConfigureAwait(false);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"own work: {m:0.0} µs, {b:0} bytes"));
                }
                return new Result(server.Context.Database.Description, json.Length, 0, 0, 0, 0, 0, 0, 0, 0);
            }
            await using var bare = await StartBare(json).ConfigureAwait(false);
            var bareUrl = bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/user";
            await Load(http, userUrl, 500, concurrency).ConfigureAwait(false);
            await Load(http, bareUrl, 500, concurrency).ConfigureAwait(false);

            var enciphered = new List<double>();
            var plain = new List<double>();
            double encipheredSeconds = 0, plainSeconds = 0;
            for (var round = 0; round < 3; round++)
            {
                var (e, es) = await Load(http, userUrl, perRound, concurrency).ConfigureAwait(false);
                var (p, ps) = await Load(http, bareUrl, perRound, concurrency).ConfigureAwait(false);
                enciphered.AddRange(e);
                plain.AddRange(p);
                encipheredSeconds += es;
                plainSeconds += ps;
            }
            enciphered.Sort();
            plain.Sort();
            var (micros, bytes) = await OwnWork(server, session).ConfigureAwait(false);
            return new Result(server.Context.Database.Description, json.Length,
                plain.Count / plainSeconds, Percentile(plain, 0.50), Percentile(plain, 0.99),
                enciphered.Count / encipheredSeconds, Percentile(enciphered, 0.50), Percentile(enciphered, 0.99), micros, bytes);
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
        async Task Once() => await dispatcher.Route(new ApiRequest(server.Context, "user", session, [], null)).ConfigureAwait(false);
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

    /// <summary>The plain reference: ASP.NET Core answering one GET with fixed JSON, nothing else.</summary>
    static async Task<WebApplication> StartBare(string json)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/user", () => Results.Text(json, "application/json; charset=utf-8"));
        await app.StartAsync().ConfigureAwait(false);
        return app;
    }
}
