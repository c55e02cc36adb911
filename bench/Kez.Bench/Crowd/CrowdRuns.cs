using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kez.Engine;
using Kez.Engine.Backend;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Engine.Rendering;
using Kez.Game.Session;

namespace Kez.Bench;

/// <summary>
/// One side of the crowded-world bench in its own process.
///   --crowd-game FRAMES DUMP [empty] [--monsters N]   the real world scene in the window (1280x720, unpaced): frame times, where they
///                               went, the way in from Play, and a dump of what the last frame drew for the raw program
///   --crowd-logic FRAMES [--monsters N]                the same load headless: the game's own work a frame and what it allocates
/// Each prints "key value" lines that the comparison reads.
/// </summary>
static partial class CrowdRuns
{
    public static int Game(int frames, string dumpPath, int monsters, bool empty = false)
    {
        using var crowd = CrowdWorld.Start(120, monsters, empty);
        var log = new Log();
        log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Warning });
        var rt = crowd.NewRuntime(log);
        if (Environment.GetEnvironmentVariable("KEZ_CROWD_POSE_ALL") is "1") Kez.Engine.Animation.AnimationSystem.Of(rt).SkipsUnseenPoses = false;
        var driverObject = rt.CreateObject("CrowdDriver");
        rt.Scenes.KeepAcrossScenes(driverObject);
        var driver = driverObject.AddComponent<CrowdDriver>();
        driver.Empty = empty;
        (driver.Monsters, driver.OtherPlayers) = (crowd.Monsters, crowd.OtherPlayers);

        var split = new FrameSplit();
        var host = new WindowHost(new WindowOptions(1280, 720, "Kez 2 crowd bench") { Unpaced = true }) { Split = split };
        var total = new List<double>(frames);
        var logic = new List<double>(frames); var world = new List<double>(frames); var ui = new List<double>(frames); var present = new List<double>(frames);
        long meshes0 = 0, tris0 = 0, quads0 = 0, glyphs0 = 0, switches0 = 0, frames0 = 0;
        var watch = new Stopwatch();
        var measuring = false;
        var prober = driverObject.AddComponent<Probe>();
        var gc0 = 0;
        prober.Each = () =>
        {
            if (driver.Now == CrowdDriver.Phase.Done && empty) rt.RequestQuit();
            if (driver.Now != CrowdDriver.Phase.Measuring) return;
            var c = split.Counts!;
            if (!measuring)
            {
                measuring = true;
                watch.Restart();
                (meshes0, tris0, quads0, glyphs0, switches0, frames0) = (c.Meshes, c.Triangles, c.Quads, c.Glyphs, c.TextureSwitches, c.Frames);
                gc0 = GC.CollectionCount(0);
                return;
            }
            // This Update begins a frame: the one before it is complete.
            total.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            logic.Add(split.LogicMs); world.Add(split.WorldMs); ui.Add(split.UiMs); present.Add(split.PresentMs);
            if (total.Count == frames - 1 && Environment.GetEnvironmentVariable("KEZ_CROWD_SHOT") is { Length: > 0 } shot)
                ScreenCapture.Of(rt).Request(shot);
            if (total.Count < frames) return;
            var n = Math.Max(1, c.Frames - frames0);
            CrowdDump.Write(rt, dumpPath, (c.Quads - quads0) / n, (c.Glyphs - glyphs0) / n);
            Console.WriteLine(FormattableString.Invariant(
                $"drawn meshes {(c.Meshes - meshes0) / n} triangles {(c.Triangles - tris0) / n} quads {(c.Quads - quads0) / n} glyphs {(c.Glyphs - glyphs0) / n} switches {(c.TextureSwitches - switches0) / n}"));
            Console.WriteLine($"gen0 collections {GC.CollectionCount(0) - gc0}");
            driver.Finish();
            rt.RequestQuit();
        };
        var code = host.Run(rt, () => rt.Scenes.Load(LoginScene.Name), 0);
        Report("frame", total);
        Report("logic", logic);
        Report("world", world);
        Report("ui", ui);
        Report("present", present);
        Console.WriteLine(FormattableString.Invariant($"play-to-started {driver.SubmitToStartedMs:0.0}"));
        Console.WriteLine(FormattableString.Invariant($"play-to-world-frame {driver.SubmitToFirstWorldFrameMs:0.0}"));
        Console.WriteLine($"monsters {driver.MonstersShown} others {driver.OthersShown}");
        Console.WriteLine(FormattableString.Invariant($"peak-rss {PeakRssMb():0.0}"));
        return total.Count >= frames || empty ? code : 5;
    }

    public static int Logic(int frames, int monsters)
    {
        using var crowd = CrowdWorld.Start(120, monsters);
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var log = new Log();
        // The headless host's runtime is set up as the program's is.
        Kez.Game.GameSetup.Register(rt);
        Kez.Game.WebApi.WebApiEndpoint.Register(rt, crowd.Server.ApiBase);
        rt.Settings.SetString("user_language", "ru");
        rt.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        var driverObject = rt.CreateObject("CrowdDriver");
        rt.Scenes.KeepAcrossScenes(driverObject);
        var driver = driverObject.AddComponent<CrowdDriver>();
        (driver.Monsters, driver.OtherPlayers) = (crowd.Monsters, crowd.OtherPlayers);
        rt.Scenes.Load(LoginScene.Name);
        var http = HttpService.For(rt);
        var wall = Stopwatch.StartNew();
        // Stepped at the real pace, so the network's messages arrive as they would between frames.
        while (driver.Now != CrowdDriver.Phase.Measuring && wall.Elapsed.TotalSeconds < 90)
        {
            if (driver.Now == CrowdDriver.Phase.Entering)
            {
                http.WaitForInFlight(TimeSpan.FromSeconds(20));
                rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(20));
            }
            host.Step(1f / 60f);
            Thread.Sleep(5);
        }
        if (driver.Now != CrowdDriver.Phase.Measuring) { Console.Error.WriteLine("crowd: never settled"); return 5; }
        // KEZ_CROWD_POSE_ALL=1: every body posed every frame, as before bodies out of sight kept still (for a before and after).
        if (Environment.GetEnvironmentVariable("KEZ_CROWD_POSE_ALL") is "1") Kez.Engine.Animation.AnimationSystem.Of(rt).SkipsUnseenPoses = false;
        var stages = StageClock.Attach(rt, frames);
        var times = new List<double>(frames);
        var cpu = new List<double>(frames);
        var bytes = new long[frames];
        var w = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var cpu0 = ThreadCpuMs();
            w.Restart();
            stages.Begin();
            host.Step(1f / 60f);
            times.Add(w.Elapsed.TotalMilliseconds);
            cpu.Add(ThreadCpuMs() - cpu0);
            stages.End();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            // About a frame's worth of real time, so the simulated players keep their pace.
            var left = 16.7 - w.Elapsed.TotalMilliseconds;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        Report("logic-headless", times);
        Report("logic-headless-cpu", cpu);
        stages.Report();
        var allocating = bytes.Count(b => b > 0);
        Array.Sort(bytes);
        Console.WriteLine(FormattableString.Invariant(
            $"alloc frames {allocating} of {frames}, median {bytes[frames / 2]} B, p99 {bytes[(int)(frames * 0.99)]} B, max {bytes[^1]} B"));
        Console.WriteLine($"monsters {driver.MonstersShown} others {CrowdWorld.OtherPlayersShown(rt)}");
        var animation = Kez.Engine.Animation.AnimationSystem.Of(rt);
        Console.WriteLine($"animators {animation.AnimatorCount}: last frame posed {animation.Posed}, out of sight {animation.Deferred}, far and held {animation.Held}; bone followers {animation.FollowerCount}");
        var errors = host.Captured.Entries.Count(e => e.Level >= LogLevel.Error);
        if (errors > 0) Console.WriteLine($"errors logged {errors}");
        return 0;
    }

    /// <summary>The main thread's own processor time in milliseconds: on a loaded machine it says what the work cost, where the wall clock also counts the waits for a core.</summary>
    internal static double ThreadCpuMs()
    {
        ThreadClock.clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    static partial class ThreadClock
    {
        [StructLayout(LayoutKind.Sequential)]
        internal struct TimeSpec { public long Seconds, Nanoseconds; }

        [LibraryImport("libc", SetLastError = false)]
        internal static partial int clock_gettime(int clock, out TimeSpec time);
    }

    /// <summary>The process's peak resident memory (VmHWM), in MB.</summary>
    internal static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    internal static void Report(string name, List<double> v)
    {
        if (v.Count == 0) { Console.WriteLine($"{name} none"); return; }
        var s = v.OrderBy(x => x).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"{name} median {s[s.Count / 2]:0.000} p99 {s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]:0.000} mean {s.Average():0.000} n {s.Count}"));
    }

    /// <summary>
    /// Where a headless frame goes, stage by stage: markers put into the runtime's stages (first and last in the
    /// fixed step's, first and last in the animation's, first in the audio's) split the frame into FixedUpdate,
    /// physics, Update with tasks and timers, animation, LateUpdate, and the rest.
    /// </summary>
    sealed class StageClock
    {
        readonly List<string> names = ["fixed-update"];
        readonly List<List<double>> values = new();
        readonly List<List<double>> cpuValues = new();
        double[] sums = [], cpuSums = [];
        long[] bytes = [];
        long last, lastBytes;
        double lastCpu;

        public static StageClock Attach(EngineRuntime rt, int capacity)
        {
            var c = new StageClock();
            var stages = (List<Action>[])typeof(EngineRuntime).GetField("stages", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(rt)!;
            // Each system of the fixed step gets its own figure (physics, navigation).
            var fixedStep = stages[(int)FrameStage.FixedStep];
            var systems = fixedStep.ToList();
            fixedStep.Clear();
            fixedStep.Add(c.Marker(0));
            foreach (var system in systems)
            {
                fixedStep.Add(system);
                c.names.Add("fixed " + (system.Target?.GetType().Name ?? system.Method.Name));
                fixedStep.Add(c.Marker(c.names.Count - 1));
            }
            c.names.Add("update");
            stages[(int)FrameStage.Animation].Insert(0, c.Marker(c.names.Count - 1));
            c.names.Add("animation");
            stages[(int)FrameStage.Animation].Add(c.Marker(c.names.Count - 1));
            c.names.Add("late-update");
            stages[(int)FrameStage.Audio].Insert(0, c.Marker(c.names.Count - 1));
            c.names.Add("rest");
            c.sums = new double[c.names.Count];
            c.cpuSums = new double[c.names.Count];
            foreach (var _ in c.names) c.cpuValues.Add(new List<double>(capacity));
            c.bytes = new long[c.names.Count];
            // Room for every frame up front, so the clock's own lists do not grow (and allocate) while measured.
            foreach (var _ in c.names) c.values.Add(new List<double>(capacity));
            return c;
        }

        Action Marker(int slot) => () => Mark(slot);

        void Mark(int slot)
        {
            var now = Stopwatch.GetTimestamp();
            sums[slot] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            var cpu = ThreadCpuMs();
            cpuSums[slot] += cpu - lastCpu;
            lastCpu = cpu;
            var b = GC.GetAllocatedBytesForCurrentThread();
            bytes[slot] += b - lastBytes;
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Begin() { Array.Clear(sums); Array.Clear(cpuSums); last = Stopwatch.GetTimestamp(); lastCpu = ThreadCpuMs(); lastBytes = GC.GetAllocatedBytesForCurrentThread(); }

        public void End()
        {
            Mark(sums.Length - 1);
            for (var i = 0; i < sums.Length; i++) { values[i].Add(sums[i]); cpuValues[i].Add(cpuSums[i]); }
        }

        public void Report()
        {
            for (var i = 0; i < names.Count; i++) CrowdRuns.Report("stage " + names[i], values[i]);
            for (var i = 0; i < names.Count; i++) CrowdRuns.Report("stage-cpu " + names[i], cpuValues[i]);
            Console.WriteLine("stage allocation, bytes over the run: " + string.Join(", ", names.Select((n, i) => $"{n} {bytes[i]}")));
        }
    }

    /// <summary>Calls back at each Update (the driver's own object, so it runs in the world too).</summary>
    sealed class Probe : Component
    {
        public Action? Each;
        protected override void Update() => Each?.Invoke();
    }
}
