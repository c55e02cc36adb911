using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kez.Server.Api;

/// <summary>
/// The framework's own guards in front of the dispatcher: Kestrel's connection, header, time and body
/// limits; the rate limiter on the login screen's requests per address; request lines kept out of the
/// log (addresses carry sessions); and a JSON refusal for everything the server cannot read or answer.
/// </summary>
static class ServerGuards
{
    /// <summary>The login screen's requests, limited per address here and per login (or session) in the module.</summary>
    public static readonly string[] LimitedModules = ["login", "reguser", "restoresess"];

    public const string TooManyRefusal = "api:toomany";

    public static void Configure(WebApplicationBuilder builder, StandInServerOptions options)
    {
        var maxBody = options.MaxRequestBodyBytes;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = options.MaxConnections ?? DefaultConnectionCap();
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.MaxRequestBodySize = maxBody;
            k.Limits.Http2.MaxStreamsPerConnection = 32;
        });
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueCountLimit = 128;
            o.ValueLengthLimit = (int)Math.Min(int.MaxValue, maxBody);
            o.KeyLengthLimit = 128;
            o.MultipartBodyLengthLimit = maxBody;
        });

        // Request lines name the session ("api:user:SESSION"): the hosting's and routing's request logs stay off.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var perMinute = options.LoginsPerAddressPerMinute;
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                var module = LimitedModule(http.Request.Path);
                if (module is null) return RateLimitPartition.GetNoLimiter("");
                var key = module + "|" + (http.Connection.RemoteIpAddress?.ToString() ?? "");
                return RateLimitPartition.GetFixedWindowLimiter(key, _ => PerMinute(perMinute));
            });
            o.OnRejected = (context, token) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                return new ValueTask(WriteJson(context.HttpContext, StatusCodes.Status429TooManyRequests, TooManyRefusal, token));
            };
        });
    }

    public static void Use(WebApplication app, ILogger log)
    {
        // A fault anywhere still answers in JSON (the modules' own faults are caught in the dispatcher).
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException && !http.Response.HasStarted)
            {
                log.LogError(e, "A request failed outside the modules.");
                http.Response.Clear();
                await WriteJson(http, StatusCodes.Status500InternalServerError, "api:failed", http.RequestAborted).ConfigureAwait(false);
            }
        });
        // Anything answered without a body (no such address, a method not served, too large) gets a JSON refusal.
        app.UseStatusCodePages(context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            return WriteJson(context.HttpContext, status, status switch
            {
                StatusCodes.Status404NotFound => "api:unknown",
                StatusCodes.Status405MethodNotAllowed => "api:method",
                StatusCodes.Status413PayloadTooLarge => "api:toolarge",
                StatusCodes.Status429TooManyRequests => TooManyRefusal,
                _ => "api:badrequest",
            }, context.HttpContext.RequestAborted);
        });
        // Only the limited modules' requests pass the limiter: a partitioned limiter looks its partition up under
        // one lock, which every world command would otherwise take too.
        app.UseWhen(http => IsLimitedPath(http.Request.Path.Value), branch => branch.UseRateLimiter());
    }

    /// <summary>Whether a path is "/api:" and a limited module with nothing after it (the test <see cref="LimitedModule"/> makes, without allocating).</summary>
    static bool IsLimitedPath(string? path)
    {
        const string prefix = "/api:";
        if (path is null || !path.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var module = path.AsSpan(prefix.Length);
        foreach (var limited in LimitedModules)
            if (module.SequenceEqual(limited)) return true;
        return false;
    }

    /// <summary>The limited module a request path names ("/api:login"), or null.</summary>
    static string? LimitedModule(PathString path)
    {
        var value = path.Value;
        if (value is null || value.Length < 2) return null;
        if (!ApiDispatcher.TryParseTarget(value[1..], out var module, out var session) || session is not null) return null;
        return Array.IndexOf(LimitedModules, module) >= 0 ? module : null;
    }

    public static FixedWindowRateLimiterOptions PerMinute(int permits) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>A limiter per login (or session) for the login screen's requests, past the per-address one.</summary>
    public static PartitionedRateLimiter<string> PerAccountLimiter(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => PerMinute(perMinute)));

    static Task WriteJson(HttpContext http, int status, string info, CancellationToken token)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        return http.Response.WriteAsync($"{{\"status\":\"error\",\"info\":\"{info}\"}}", token);
    }

    /// <summary>
    /// A quarter of the process's open-file limit (Linux), between 64 and 4096: every connection takes a
    /// descriptor, and the database, the logs and the game hosting the server need theirs.
    /// </summary>
    static long DefaultConnectionCap()
    {
        long limit = 4096;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft)) limit = soft / 4;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Math.Clamp(limit, 64, 4096);
    }
}
