using Kez.Shared.WebApi;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Realtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kez.Server;

/// <summary>
/// The stand-in web API: an ASP.NET Core minimal API over SQLite (or PostgreSQL). Every request of the game reaches one
/// dispatcher at &lt;base&gt;/api:&lt;module&gt; (plain) or &lt;base&gt;/api:&lt;module&gt;:&lt;session&gt; (through the world
/// frame); built bundles are served at &lt;base&gt;/bundles/&lt;name&gt;. Tests and the desktop program start it
/// in-process on a free loopback port; <c>dotnet run --project src/Kez.Server</c> runs it alone.
/// </summary>
public sealed class StandInServer : IAsyncDisposable, IDisposable
{
    readonly WebApplication app;
    readonly RealtimeHost? realtime;

    public ServerContext Context { get; }
    public ApiRegistry Registry { get; }

    /// <summary>Where the server listens, e.g. http://127.0.0.1:40123 (no trailing slash).</summary>
    public string BaseAddress { get; }

    /// <summary>The realtime game server running in this process, if any.</summary>
    public RealtimeGameServer? Realtime => realtime?.Server;

    /// <summary>The API base address the client uses: <see cref="BaseAddress"/> + "/api:".</summary>
    public string ApiBase => BaseAddress + "/api:";

    /// <summary>The authoring tools' coordinate endpoint: <see cref="BaseAddress"/> + "/authoring/".</summary>
    public string AuthoringBase => BaseAddress + Authoring.CoordinateEndpoint.BasePath;

    StandInServer(WebApplication app, ServerContext context, ApiRegistry registry, string baseAddress, RealtimeHost? realtime)
    {
        this.app = app;
        this.realtime = realtime;
        Context = context;
        Registry = registry;
        BaseAddress = baseAddress;
    }

    public static StandInServer Start(StandInServerOptions? options = null) =>
        StartAsync(options ?? new StandInServerOptions()).GetAwaiter().GetResult();

    public static async Task<StandInServer> StartAsync(StandInServerOptions options)
    {
        var hostOptions = new WebApplicationOptions
        {
            // Inside another program the configuration files are read once, not watched for changes.
            Args = options.Lean ? [.. options.Args, "--hostBuilder:reloadConfigOnChange=false"] : options.Args,
            ContentRootPath = AppContext.BaseDirectory,
        };
        var builder = options.Lean ? WebApplication.CreateSlimBuilder(hostOptions) : WebApplication.CreateBuilder(hostOptions);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.ExtraLog is not null) builder.Logging.AddProvider(options.ExtraLog);
        builder.Logging.SetMinimumLevel(options.ConsoleLevel);
        ServerGuards.Configure(builder, options);
        if (!options.OwnsProcessSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // --urls on the command line (or ASPNETCORE_URLS) wins over the options.
        if (options.ListenSocket is { } listening)
            builder.WebHost.ConfigureKestrel(k => k.ListenHandle((ulong)listening.Handle));
        else if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(options.Urls);

        var dbPath = options.DatabasePath ?? builder.Configuration["db"] ?? ServerDatabase.DefaultPath;
        var config = GameConfig.Load(options.ConfigPath, out var configError);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kez.Server");
        if (configError is not null) log.LogError("{Error}", configError);

        var registry = ApiRegistry.Discover();
        var db = new ServerDatabase(dbPath, options.Time);
        db.CreateSchema(registry.Schema, registry.Columns);
        var bundleDir = options.BundleDirectory ?? builder.Configuration["bundles"] ?? Path.Combine(AppContext.BaseDirectory, "bundles");
        var bundles = new BundleCatalog(bundleDir, m => log.LogWarning("{Message}", m));
        var sessions = new SessionStore(db, options.SessionLifetime);
        var passwords = new PasswordQueue(options.PasswordWorkers, options.PasswordQueueLength);
        var context = new ServerContext(db, sessions, options.Time, config, options, bundles, passwords, log)
        {
            RealtimeTickets = new DatabaseTicketStore(db),
            RealtimePort = config.RealtimePort,
            SharedMonsters = new Monsters.SharedMonsterStore(db, Monsters.SharedMonsterStore.Builtin(), options.Time),
        };
        var realtimePort = options.RealtimePort;
        if (builder.Configuration["realtime-port"] is { } portText)
            realtimePort = portText == "off" ? null : int.TryParse(portText, System.Globalization.CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
                ? p : throw new InvalidOperationException($"--realtime-port wants \"off\" or a port, not '{portText}'.");

        ServerGuards.Use(app, log);
        var dispatcher = new ApiDispatcher(context, registry);
        // Plain request delegates, which read their route value themselves: a handler with parameters would be
        // compiled into one at the start from expression trees, which takes time and memory for nothing here.
        app.MapMethods("/{target}", ["GET", "POST"], (RequestDelegate)(http => dispatcher.HandleAsync(http, (string)http.Request.RouteValues["target"]!)));
        Authoring.CoordinateEndpoint.Map(app, context);
        app.MapGet("/bundles/{name}", (RequestDelegate)(http =>
        {
            var b = bundles.Find((string)http.Request.RouteValues["name"]!);
            return (b is null ? Results.NotFound() : Results.File(b.FilePath, "application/octet-stream")).ExecuteAsync(http);
        }));

        await app.StartAsync().ConfigureAwait(false);
        RealtimeHost? realtime = null;
        if (realtimePort is int port)
        {
            options.Realtime.Port = port;
            options.Realtime.BindAddress = builder.Configuration["realtime-bind"] ?? options.RealtimeBind;
            try { realtime = RealtimeHost.Start(context.RealtimeTickets, options.Realtime, m => log.LogWarning("{Message}", m), monsters: context.SharedMonsters,
                places: new DatabaseStoredPlaces(db)); }
            catch
            {
                await app.StopAsync().ConfigureAwait(false);
                throw;
            }
            context.RealtimePort = realtime.Port;
            log.LogInformation("Realtime game server on UDP {Bind}:{Port}", options.Realtime.BindAddress, realtime.Port);
        }
        var address = options.ListenSocket?.LocalEndPoint is System.Net.IPEndPoint bound
            ? "http://" + bound.ToString()
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        address = address.Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://localhost", "://127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        var publicBase = options.PublicBaseAddress ?? builder.Configuration["publicbase"];
        context.PublicBase = string.IsNullOrEmpty(publicBase) ? address : publicBase.TrimEnd('/');
        log.LogInformation("Stand-in server at {Address}/api: with database {Db}", address, db.Description);
        return new StandInServer(app, context, registry, address, realtime);
    }

    /// <summary>
    /// Makes an account as a registration does (its character row and all) with a live session, but with no
    /// password that could ever match: for tests and tools that need a player without the login screen.
    /// </summary>
    public (long UserId, string Session) AddAccount(string login, string stat = "M") =>
        Context.Database.Write(tx =>
        {
            var user = Users.TryCreate(tx, login, stat, ([], System.Security.Cryptography.RandomNumberGenerator.GetBytes(16), PasswordHasher.MinIterations))
                ?? throw new InvalidOperationException($"The login '{login}' is taken.");
            foreach (var work in Registry.AccountCreated) work(tx, user.Id);
            return (user.Id, Context.Sessions.Create(tx, user.Id));
        });

    /// <summary>Puts a character somewhere as the server's own move (tests that stand a figure at a place by hand).</summary>
    public void PlaceCharacter(long userId, System.Numerics.Vector3 at) =>
        Context.Database.Write(tx => World.CharacterCommands.Place(tx, userId, at.X, at.Y, at.Z));

    /// <summary>Runs until the process is stopped (Ctrl+C).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public void Stop() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void Dispose() => Stop();

    bool stopped;

    public async ValueTask DisposeAsync()
    {
        if (stopped) return;
        stopped = true;
        realtime?.Dispose();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Context.Passwords.Dispose();
        Context.AccountLimiter.Dispose();
        Context.Database.Dispose();
    }
}

/// <summary>A host lifetime that leaves the process's signals to whoever embeds the server.</summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
