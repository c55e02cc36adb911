using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Physics;
using Kez.Game.Monsters;
using Kez.Game.Movement;
using Kez.Game.Player;
using Kez.Game.World;
using Kez.Game.WorldSession;
using Kez.Server;
using Kez.Shared.World;

namespace Kez.Bench;

/// <summary>
/// What the steady frames of the world scene allocate on the main thread, headless, against the stand-in
/// servers in this process:
///   --steady town [frames 1200]    a character standing in the town while its periodic requests run
///   --steady fight [frames 1200]   a character striking the start meadow's nearest wolf (kept alive) every frame
/// Each frame first lets the web API replies in flight land, and frames run at about the real pace, so the
/// realtime link behaves as in the program. Prints "steady CASE: ..." with the bytes a frame allocates, and the
/// same for the frames that send a web API request or apply its reply.
/// </summary>
static class SteadyFrames
{
    /// <summary>
    /// The comparison's rows (--sections steady): the town and a fight, each in its own process, with the bytes a
    /// steady frame allocates on the main thread, the frames that allocate, and the request frames' share.
    /// The crowd's own row is in the crowd section.
    /// </summary>
    public static IReadOnlyList<BenchRow> Section(CompareSections.Run run)
    {
        var frames = run.Option("--steady-frames") ?? "1200";
        var bench = typeof(SteadyFrames).Assembly.Location;
        var rows = new List<BenchRow>();
        foreach (var which in new[] { "town", "fight" })
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { bench, "--steady", which, frames }) psi.ArgumentList.Add(a);
            psi.Environment["KEZ2_HOME"] = run.Home;
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(4))) p.Kill(true);
            _ = stderr.Result;
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("steady " + which + ":", StringComparison.Ordinal))?.Trim();
            rows.Add(new BenchRow($"{which}: main-thread allocation in steady frames (headless)",
                line is null ? "failed" : line[(line.IndexOf(':') + 2)..], "", "", "none"));
        }
        return rows;
    }

    public static int Run(string[] args)
    {
        var which = args.Length >= 2 ? args[1] : "town";
        var frames = args.Length >= 3 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 1200;
        if (which is not ("town" or "fight")) { Console.Error.WriteLine("--steady town|fight [frames]"); return 2; }

        var home = Path.Combine(Path.GetTempPath(), "kez2-steady-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        var server = StandInServer.Start(new StandInServerOptions
        {
            Urls = ["http://127.0.0.1:0"], DatabasePath = Path.Combine(home, "steady.db"), RealtimePort = 0,
        });
        try { return Measure(server, which, frames); }
        finally
        {
            server.Stop();
            try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Measure(StandInServer server, string which, int frames)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink { MinLevel = Environment.GetEnvironmentVariable("KEZ_STEADY_LOG") == "info" ? LogLevel.Info : LogLevel.Warning });
        var rt = new EngineRuntime(log, new MemorySettingsStore());
        Kez.Game.GameSetup.Register(rt);
        Kez.Game.WebApi.WebApiEndpoint.Register(rt, server.ApiBase);
        // The realtime server in this process, as the program registers its own (the login would hand out its port).
        if (server.Context.RealtimePort is > 0 and var port) Kez.Game.Realtime.RealtimeEndpoint.Register(rt, "127.0.0.1", port);
        rt.Settings.SetString("user_language", "ru");
        rt.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        var (user, session) = server.AddAccount("steady" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // The town's square beside the first market, where a player stands among the stalls and keepers.
        if (which == "town") server.PlaceCharacter(user, WorldPlaces.Market1 + new Vector3(8f, 0.2f, -16f));
        rt.Settings.SetString("session", session);
        rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        var http = HttpService.For(rt);
        var pace = new Stopwatch();

        void Frame()
        {
            http.WaitForInFlight(TimeSpan.FromSeconds(10));
            rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
            pace.Restart();
            rt.Step(1f / 60f);
            var left = 16.7 - pace.Elapsed.TotalMilliseconds;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }

        for (var i = 0; i < 60 * 60 && rt.GetService<WorldSessionStart>()?.Started != true; i++) Frame();
        if (rt.GetService<WorldSessionStart>()?.Started != true) { Console.Error.WriteLine("steady: the world never started"); return 5; }
        // The way in settles: its loads, covers and first popups.
        for (var i = 0; i < 600; i++) Frame();
        var menu = rt.GetService<Kez.Game.Ui.MenuController>();
        if (!string.IsNullOrEmpty(menu?.OpenPopupType)) menu.ClosePopup();

        Action? strike = null;
        if (which == "fight")
        {
            strike = Fight(rt, server, user);
            if (strike is null) { Console.Error.WriteLine("steady: no wolf to fight"); return 5; }
            // The fight gets going: the first strikes and replies.
            for (var i = 0; i < 180; i++) { strike(); Frame(); }
        }
        // Each repeating command has gone out once.
        for (var i = 0; i < (strike is null ? 300 : 900); i++) { strike?.Invoke(); Frame(); }

        // Which world commands the measured frames make, counted where the server receives them.
        var made = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        foreach (var module in server.Registry.WorldModules.ToArray())
        {
            var answer = server.Registry.FindWorld(module)!;
            server.Registry.ReplaceWorld(module, r =>
            {
                made.AddOrUpdate(module, 1, (_, n) => n + 1);
                return answer(r);
            });
        }
        var bytes = new long[frames];
        var requestFrames = 0;
        long requestBytes = 0;
        var requestAllocating = 0;
        var sentBefore = false;
        var gc0 = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            strike?.Invoke();
            http.WaitForInFlight(TimeSpan.FromSeconds(10));
            rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
            pace.Restart();
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(1f / 60f);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            var sent = http.InFlightCount > 0;
            if (sent || sentBefore)
            {
                requestFrames++;
                requestBytes += bytes[i];
                if (bytes[i] > 0) requestAllocating++;
            }
            sentBefore = sent;
            var left = 16.7 - pace.Elapsed.TotalMilliseconds;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        var total = bytes.Sum();
        var allocating = bytes.Count(b => b > 0);
        Console.WriteLine(FormattableString.Invariant(
            $"steady {which}: {total / (double)frames:0} B a frame ({total} B over {frames} frames, {allocating} allocating, max {bytes.Max()} B); request frames {requestFrames}, {requestAllocating} allocating, {requestBytes} B; gen0 collections {GC.CollectionCount(0) - gc0}; requests {string.Join(", ", made.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + " " + kv.Value))}"));
        return 0;
    }

    /// <summary>
    /// Stands the character beside the start meadow's nearest wolf, which the server keeps alive, and hands back
    /// what a frame of the fight does before it runs: keep beside it, face it, press the attack button.
    /// </summary>
    static Action? Fight(EngineRuntime rt, StandInServer server, long user)
    {
        var world = rt.GetService<WorldObjects>();
        var figure = rt.GetService<LocalPlayer>()?.SceneObject;
        if (world?.MonstersRoot is not { } root || figure is null) return null;
        SceneObject? wolf = null;
        var best = float.MaxValue;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var m = root.GetChild(i);
            if (m.Tag != LocalMonster.Tag || m.GetComponent<LocalMonster>() is not { IsDead: false }) continue;
            var d = Vector3.Distance(m.Transform.Position, figure.Transform.Position);
            if (d < best) (best, wolf) = (d, m);
        }
        if (wolf is null) return null;
        var id = wolf.GetComponent<LocalMonster>()!.MonsterId;
        // Neither side falls while measured: the strikes go on as in a long fight.
        server.Context.Database.Write(tx => tx.Execute("UPDATE monsters SET lifenow = 1000000, lifefull = 1000000 WHERE id = @id", ("id", (long)id)));
        server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET lifenow = 1000000, lifefull = 1000000 WHERE user_id = @u", ("u", user)));
        var controller = figure.GetComponent<CharacterController>()!;
        var movement = figure.GetComponent<MovementController>()!;
        var actions = figure.GetComponent<PlayerActions>()!;
        var at = wolf.Transform.Position - new Vector3(MathF.Sin(0.4f), 0, MathF.Cos(0.4f)) * 1.4f + new Vector3(0, 0.3f, 0);
        controller.Teleport(at);
        server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
            ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", user)));
        movement.IsOverrideRotation = true;
        return () =>
        {
            var to = wolf.Transform.Position - figure.Transform.Position;
            to.Y = 0;
            if (to.Length() > 1.6f) controller.Teleport(wolf.Transform.Position - Vector3.Normalize(to) * 1.4f + new Vector3(0, 0.3f, 0));
            if (to.LengthSquared() > 1e-4f) movement.OverrideRotation = MathX.ToEuler(MathX.LookRotation(to));
            actions.PressAttackButton();
        };
    }
}
