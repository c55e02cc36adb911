using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Kez.Engine;
using Kez.Engine.Backend;
using Kez.Game;
using Kez.Game.Realtime;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;
using Kez.Server;

namespace Kez.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // What the start compiles just in time (generic code over the game's own types, which the ahead-of-time
        // build cannot hold) is written down at each run and compiled on a spare core at the next, ahead of
        // the main thread's need for it.
        StartJitProfile(Path.Combine(UserPaths.CacheDir, "jit"));
        var sceneOption = new Option<string>("--scene") { Description = "The first scene to open.", DefaultValueFactory = _ => GameSetup.FirstScene };
        var framesOption = new Option<long>("--frames") { Description = "Exit after this many frames (0: run until the window closes or the scene ends the run, as the tours do)." };
        var screenshotOption = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this path (after --frames, or when a tour ends the run)." };
        var shotScaleOption = new Option<int>("--screenshot-scale") { Description = "Make the --screenshot this whole multiple (1 to 4) of the window's size.", DefaultValueFactory = _ => 1 };
        var widthOption = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var heightOption = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var apiOption = new Option<string?>("--api") { Description = "Web API base address to use (e.g. https://host/api:); no local server is started." };
        var dbOption = new Option<string?>("--db") { Description = "SQLite file of the local stand-in server (default: the per-user data folder)." };
        var realtimeOption = new Option<string?>("--realtime") { Description = "Realtime server as HOST or HOST:PORT (default: the web API's host, at the port the login hands out)." };

        var root = new RootCommand("Kez 2 desktop client");
        root.Options.Add(sceneOption);
        root.Options.Add(framesOption);
        root.Options.Add(screenshotOption);
        root.Options.Add(shotScaleOption);
        root.Options.Add(widthOption);
        root.Options.Add(heightOption);
        root.Options.Add(apiOption);
        root.Options.Add(dbOption);
        root.Options.Add(realtimeOption);
        var unpacedOption = new Option<bool>("--unpaced") { Description = "Draw as fast as possible, ignoring the frame rate cap and vertical sync (for benchmarks)." };
        root.Options.Add(unpacedOption);
        var memorySplitOption = new Option<bool>("--memory-split") { Description = "At the close, split the memory line's resident rest into native allocations, the GL driver and code (for benchmarks)." };
        root.Options.Add(memorySplitOption);
        root.SetAction(parse => Run(
            parse.GetValue(sceneOption)!, parse.GetValue(framesOption), parse.GetValue(screenshotOption),
            parse.GetValue(widthOption), parse.GetValue(heightOption), parse.GetValue(apiOption), parse.GetValue(dbOption),
            parse.GetValue(shotScaleOption), parse.GetValue(realtimeOption), parse.GetValue(unpacedOption), parse.GetValue(memorySplitOption)));
        return root.Parse(args).Invoke();
    }

    static int Run(string scene, long frames, string? screenshot, int width, int height, string? api, string? db, int screenshotScale = 1,
        string? realtime = null, bool unpaced = false, bool memorySplit = false)
    {
        var log = new Log { TimeStamp = static () => DateTime.Now };
        log.AddSink(new ConsoleLogSink());
        var logDir = Path.Combine(UserPaths.StateDir, "logs");
        var logPath = Path.Combine(logDir,
            "kez2-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log");
        using var file = TryFileSink(logPath, log);
        RemoveOldLogs(logDir, KeptLogFiles);

        var settings = new JsonFileSettingsStore(Path.Combine(UserPaths.ConfigDir, "settings.json"), log);
        var runtime = new EngineRuntime(log, settings, Environment.ProcessId);
        // Ctrl+C and SIGTERM close the window like its close button, so settings are saved on the way out.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; runtime.RequestQuit(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; runtime.RequestQuit(); });
        GameSetup.Register(runtime);
        // The outside account: the token that the stand-in server's account command left in the config folder.
        Kez.Engine.Platform.AccountTokenServices.Register(runtime, UserPaths.ConfigDir, GameSetup.ConfigOf(runtime),
            static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Kez.Demos.DemoScenes.Register(runtime);
        if (!runtime.Scenes.Has(scene))
        {
            log.Error($"Unknown scene '{scene}'. Known: {string.Join(", ", runtime.Scenes.Names)}.");
            return 1;
        }

        // The web API: another server's address, or the stand-in server in this process on a free loopback
        // port. The stand-in server starts on the thread pool once the first frame is on the screen, so its
        // start takes nothing from the window, the first scene and that frame (the login screen sends no
        // request before a click); its address is known before it listens, so nothing waits for it but the
        // requests, each on its own thread.
        StandInServer? server = null;
        Task<StandInServer>? serverStarting = null;
        var startServer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        System.Net.Sockets.Socket? listening = null;
        if (api is not null)
        {
            if (WebApiEndpoint.Register(runtime, NormaliseApiBase(api)) is null) return 1;
        }
        else
        {
            listening = LoopbackListener();
            var serverBase = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listening.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture);
            // The realtime server runs beside it, on a free loopback UDP port that the login reply hands out.
            serverStarting = startServer.Task.ContinueWith(_ => StandInServer.Start(new StandInServerOptions
            {
                ListenSocket = listening, DatabasePath = db, RealtimePort = 0, Lean = true,
                // A preview scene stands the figure at places without walking there; the game itself never does.
                PreviewPlacement = scene != GameSetup.FirstScene,
                // Inside the game the servers serve this window (and a few on this machine): their pools and
                // workers start small, where a server of its own is sized for a crowd.
                PasswordWorkers = 1,
                PasswordQueueLength = 8,
                MaxConnections = 64,
                Realtime = new Kez.Server.Realtime.RealtimeServerOptions { MaxConnections = 16 },
            }), TaskScheduler.Default);
            if (WebApiEndpoint.Register(runtime, serverBase + "/api:") is null) return 1;
            Kez.Engine.Net.HttpService.For(runtime).HoldUntil(serverStarting);
        }

        var failed = 0;
        try
        {
            if (realtime is not null)
            {
                if (!RealtimeEndpoint.TryParse(realtime, out var realtimeHost, out var realtimePort))
                {
                    log.Error($"--realtime wants HOST or HOST:PORT, not '{realtime}'.");
                    return 1;
                }
                RealtimeEndpoint.Register(runtime, realtimeHost, realtimePort);
            }
            var host = new WindowHost(new WindowOptions(width, height) { ScreenshotScale = screenshotScale, Unpaced = unpaced, MemorySplit = memorySplit });
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var sinceLaunch = (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (serverStarting is not null)
            {
                // Started as the second frame begins, then looked at once a frame until it is up: then it is
                // logged, and a server that did not start ends the run (the requests held for it have failed
                // as unreachable).
                var told = false;
                var framesSeen = 0;
                runtime.AddSystem(FrameStage.Events, () =>
                {
                    if (framesSeen < 2 && ++framesSeen == 2) startServer.TrySetResult();
                    if (told || !serverStarting.IsCompleted) return;
                    told = true;
                    server = AwaitServer(serverStarting, log);
                    if (server is null)
                    {
                        failed = 1;
                        runtime.RequestQuit();
                        return;
                    }
                    log.Info(FormattableString.Invariant(
                        $"Local stand-in server at {server.BaseAddress}, up {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms after the window call."));
                });
            }
            var code = host.Run(runtime, () =>
            {
                var opened = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                runtime.Scenes.Load(scene);
                log.Info(FormattableString.Invariant(
                    $"Start: {sinceLaunch} ms to the window call, window {opened:0} ms, first scene {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - opened:0} ms."));
            }, frames, screenshot);
            log.Info("Quit.");
            // Requests sent as the game ended (the last position) reach the server before it stops; one sent
            // in a run that ended on its first frame starts the server it waits for.
            if (Kez.Engine.Net.HttpService.For(runtime).InFlightCount > 0) startServer.TrySetResult();
            Kez.Engine.Net.HttpService.For(runtime).WaitForInFlight(TimeSpan.FromSeconds(2));
            settings.Save();
            if (failed != 0) return failed;
            // A tour that failed a step says so in the exit code, as a window that failed does.
            return code != 0 ? code : Kez.Demos.TourOutcome.ExitCodeOf(runtime);
        }
        finally
        {
            // A run that ended while the server was starting waits for it, then stops it; one that ended before
            // it was started (no window, or a single frame) has none to stop.
            if (server is null && serverStarting is not null && startServer.Task.IsCompleted)
            {
                try { server = serverStarting.GetAwaiter().GetResult(); }
                catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException) { }
            }
            server?.Stop();
            if (!startServer.Task.IsCompleted) listening?.Dispose();
        }
    }

    /// <summary>Records the methods compiled just in time, and compiles those the last run recorded on a background thread.</summary>
    static void StartJitProfile(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("start.profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A loopback TCP socket bound to a free port and listening, for the stand-in server to serve: the address is
    /// known before the server starts, and no other program can take the port in between.
    /// </summary>
    static System.Net.Sockets.Socket LoopbackListener()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        socket.Listen(512);
        return socket;
    }

    static StandInServer? AwaitServer(Task<StandInServer> starting, Log log)
    {
        try
        {
            return starting.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Error($"The local stand-in server did not start: {e.Message}");
            return null;
        }
    }

    /// <summary>"https://host" and "https://host/" become "https://host/api:"; an address ending in "api:" stays.</summary>
    internal static string NormaliseApiBase(string address)
    {
        var a = address.Trim();
        return a.EndsWith("api:", StringComparison.Ordinal) ? a : a.TrimEnd('/') + "/api:";
    }

    /// <summary>Log files of this many runs are kept; older ones are removed at start.</summary>
    const int KeptLogFiles = 20;

    /// <summary>Keeps the newest log files (their names sort by start time) and removes the rest.</summary>
    internal static void RemoveOldLogs(string dir, int keep)
    {
        try
        {
            var files = Directory.GetFiles(dir, "kez2-*.log");
            Array.Sort(files, StringComparer.Ordinal);
            for (var i = 0; i < files.Length - keep; i++)
                try { File.Delete(files[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static FileLogSink? TryFileSink(string path, Log log)
    {
        try
        {
            var sink = new FileLogSink(path);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file ({e.Message}); logging to the console only.");
            return null;
        }
    }
}
