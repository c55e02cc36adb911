using System.Numerics;
using Kez.Engine.Input;
using Raylib_cs;
using GamepadButton = Kez.Engine.Input.GamepadButton;
using GamepadAxis = Kez.Engine.Input.GamepadAxis;

namespace Kez.Engine.Backend;

public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Kez 2", int TargetFps = 60)
{
    /// <summary>The last-frame screenshot is this whole multiple of the window's size.</summary>
    public int ScreenshotScale { get; init; } = 1;

    /// <summary>Draws as fast as it can, whatever the quality's frame rate and vertical sync say (benchmarks).</summary>
    public bool Unpaced { get; init; }

    /// <summary>The memory line at the close splits the resident rest by kind (reading every mapping takes some milliseconds).</summary>
    public bool MemorySplit { get; init; }
}

/// <summary>
/// Where the last frame's time went, for benchmarks: the runtime's frame (logic), each draw pass, and the
/// buffer swap (where a software renderer rasterises), with the window's running draw counts.
/// </summary>
internal sealed class FrameSplit
{
    public double LogicMs, WorldMs, UiMs, PresentMs;
    public DrawCounts? Counts;
}

/// <summary>A pass of drawing in the window, run in order after the frame's LateUpdate.</summary>
internal interface IDrawPass
{
    int Order { get; }
    void Draw(EngineRuntime runtime);
}

/// <summary>
/// Runs a runtime in a Raylib window: real frame time, input polled into the engine's input state,
/// then the draw passes. The only place (with its folder) that calls Raylib.
/// </summary>
public sealed class WindowHost
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();
    static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();

    readonly WindowOptions options;
    readonly List<IDrawPass> passes = new();
    MouseButtonQueue? mouseQueue;
    KeyboardQueue? keyboardQueue;

    public WindowHost(WindowOptions options) => this.options = options;

    /// <summary>Filled every frame when set (benchmarks).</summary>
    internal FrameSplit? Split { get; set; }

    /// <summary>A GPU device node is there to draw with (Linux); other systems are taken to have one.</summary>
    static bool HasGpuDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>Runs until the window closes, the game asks to quit or maxFrames frames have been drawn; optionally saves the last frame as a PNG.</summary>
    public int Run(EngineRuntime runtime, Action? afterWindowOpened = null, long maxFrames = 0, string? screenshotPath = null)
    {
        // Without an X or Wayland display the window library would crash the process; say so and stop.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            runtime.Log.Error("No display: set DISPLAY (or run under xvfb-run) to open the game's window.");
            return NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var software = Rendering.QualitySettings.LooksLikeSoftwareRenderer(Environment.GetEnvironmentVariable, HasGpuDevice());
        var samples = Rendering.RenderWorld.Of(runtime).Quality.ResolveAntialiasing(software);
        runtime.Log.Info($"Antialiasing {(samples > 0 ? samples + "x" : "off")}{(software ? " (software renderer)" : "")}.");
        var msaa = samples > 0 ? ConfigFlags.Msaa4xHint : 0;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | msaa);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("The window could not be opened (is there a display?).");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Unpaced ? 0 : options.TargetFps);
        runtime.Log.Info($"Window opened at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");
        keyboardQueue = KeyboardQueue.TryInstall(runtime.Log);
        mouseQueue = MouseButtonQueue.TryInstall(runtime.Log, keyboardQueue);

        var capture = runtime.GetService<Rendering.ScreenCapture>();
        if (capture is null) runtime.SetService(capture = new Rendering.ScreenCapture());
        SystemBrowser.Of(runtime).Launcher ??= SystemBrowser.LaunchWithDesktopOpener;
        var counts = new DrawCounts();
        if (Split is not null) Split.Counts = counts;
        var worldPass = new WorldPass(runtime.Log) { Unpaced = options.Unpaced, Counts = counts };
        passes.Add(worldPass);
        var audio = RaylibAudioDevice.TryOpen(runtime.Log);
        if (audio is not null) Audio.AudioSystem.Of(runtime).Device = audio;
        var uiPass = new UiPass(runtime.Log) { Counts = counts };
        passes.Add(uiPass);
        passes.Sort((a, b) => a.Order.CompareTo(b.Order));
        afterWindowOpened?.Invoke();

        long frame = 0;
        var exitCode = 0;
        var settled = new SettledHeap();
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            frame++;
            counts.Frames++;
            PollInput(runtime.Input, mouseQueue, keyboardQueue);
            if (ToggleFullScreenPressed(runtime.Input)) Raylib.ToggleBorderlessWindowed();
            var split = Split;
            var mark = split is null ? 0.0 : Raylib.GetTime();
            runtime.RunFrame(frame == 1 ? 1f / options.TargetFps : Raylib.GetFrameTime());
            if (split is not null) split.LogicMs = Lap(ref mark);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 24, 32, 255));
            foreach (var p in passes)
            {
                p.Draw(runtime);
                if (split is null) continue;
                if (p == worldPass) split.WorldMs = Lap(ref mark);
                else split.UiMs = Lap(ref mark);
            }

            // A game that asks to quit ends after this frame, which is then the last one the screenshot shows.
            var last = (maxFrames > 0 && frame >= maxFrames) || runtime.QuitRequested;
            while (capture.TryTake(out var shotPath, out var shotScale, out var shotDone))
            {
                // Written whether or not anyone waits for the answer.
                var saved = shotScale > 1 ? ScaledCapture.Save(runtime, passes, worldPass, shotScale, shotPath, runtime.Log) : SaveScreen(shotPath, runtime.Log);
                shotDone?.Invoke(saved);
            }
            if (last && screenshotPath is not null)
            {
                var scale = Math.Clamp(options.ScreenshotScale, 1, Rendering.ScreenCapture.MaxScale);
                var ok = scale > 1 ? ScaledCapture.Save(runtime, passes, worldPass, scale, screenshotPath, runtime.Log) : SaveScreen(screenshotPath, runtime.Log);
                if (!ok) exitCode = 3;
            }
            Raylib.EndDrawing();
            if (split is not null) split.PresentMs = Lap(ref mark);
            // Benchmarks time the way to the first picture by this line.
            if (frame == 1) runtime.Log.Info("First frame drawn.");
            runtime.FinishFrame();
            if (last) break;
            if (settled.Frame(GC.GetAllocatedBytesForCurrentThread())) ReturnLoadingGarbage(runtime.Log);
        }

        runtime.Log.Info(counts.Describe());
        runtime.Log.Info(MemoryLine(worldPass, options.MemorySplit));
        runtime.NotifyQuitting();
        uiPass.Dispose();
        worldPass.Dispose();
        if (audio is not null)
        {
            Audio.AudioSystem.Of(runtime).Device = new Audio.NullAudioDevice();
            audio.Dispose();
        }
        mouseQueue?.Uninstall();
        mouseQueue = null;
        keyboardQueue?.Uninstall();
        keyboardQueue = null;
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>
    /// One compacting collection of every generation that gives the freed memory back to the system (see
    /// <see cref="SettledHeap"/>); it runs between two frames, once a loading is over.
    /// </summary>
    static void ReturnLoadingGarbage(Log log)
    {
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        log.Info(FormattableString.Invariant($"Loading settled: the managed heap gave back {(before - after) / 1048576.0:0} MB ({after / 1048576.0:0} MB committed)."));
    }

    /// <summary>
    /// What the process holds as the window closes: resident memory now and at its peak, the managed heap
    /// (every part of the process, servers started inside it included), when asked the resident rest by kind
    /// (see <see cref="ResidentParts"/>), and the buffers handed to the GL.
    /// </summary>
    static string MemoryLine(WorldPass world, bool splitRest)
    {
        double rss = double.NaN, peak = double.NaN;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) / 1024.0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var info = GC.GetGCMemoryInfo();
        var heap = info.HeapSizeBytes / 1048576.0;
        var committed = info.TotalCommittedBytes / 1048576.0;
        var parts = splitRest ? ResidentParts() : null;
        var (meshes, textures) = world.GpuBytes;
        var split = parts is { } p
            ? FormattableString.Invariant($" native {Math.Max(0, p.Anonymous - committed):0} MB, GL driver {p.Driver:0} MB, code {p.Code:0} MB,")
            : "";
        return FormattableString.Invariant(
            $"Memory: resident {rss:0} MB (peak {peak:0} MB), managed heap {heap:0} MB ({committed:0} MB committed),{split} GL buffers: meshes {meshes / 1048576.0:0} MB, textures {textures / 1048576.0:0} MB.");
    }

    /// <summary>
    /// The resident memory of the process's mappings in megabytes, by kind: anonymous memory (the C heap, the
    /// managed heap, thread stacks: the native part is this less the managed heap's committed bytes), the GL
    /// driver's libraries and shared images (a software renderer's compiler among them, which a GPU's driver
    /// does not carry), and code (the runtime, its compiled code, the assemblies and other libraries). Null
    /// where the system does not tell (not Linux).
    /// </summary>
    internal static (double Anonymous, double Driver, double Code)? ResidentParts(string path = "/proc/self/smaps")
    {
        long anon = 0, driver = 0, code = 0;
        try
        {
            var kind = 0;
            foreach (var line in File.ReadLines(path))
            {
                var dash = line.IndexOf('-');
                if (dash > 0 && line.IndexOf(' ') > dash && char.IsAsciiHexDigit(line[0]))
                {
                    kind = MappingKind(line);
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                var kb = Kilobytes(line);
                if (kind == 0) anon += kb;
                else if (kind == 1) driver += kb;
                else code += kb;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return (anon / 1024.0, driver / 1024.0, code / 1024.0);
    }

    /// <summary>0 anonymous, 1 the GL driver's, 2 code and other files, for a mapping's header line of smaps.</summary>
    static int MappingKind(string header)
    {
        // "start-end perms offset dev inode [path]": the path is what follows the inode.
        var fields = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var path = fields.Length > 5 ? fields[5].Trim() : "";
        if (path.Length == 0 || path == "[heap]" || path.StartsWith("[stack", StringComparison.Ordinal)) return 0;
        if (path.Contains("/dri/", StringComparison.Ordinal) || path.Contains("libLLVM", StringComparison.Ordinal)
            || path.Contains("libGLX_mesa", StringComparison.Ordinal) || path.Contains("libgallium", StringComparison.Ordinal)
            || path.StartsWith("/SYSV", StringComparison.Ordinal)) return 1;
        return path.StartsWith('[') ? 0 : 2;
    }

    static long Kilobytes(string statusLine)
    {
        var parts = statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 1 && long.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    /// <summary>Milliseconds since the mark, by the window library's clock; moves the mark to now.</summary>
    static double Lap(ref double mark)
    {
        var now = Raylib.GetTime();
        var ms = (now - mark) * 1000.0;
        mark = now;
        return ms;
    }

    static bool SaveScreen(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            ScaledCapture.DropAlpha(ref image);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) { log.Error($"Screenshot could not be written to {path}."); return false; }
            log.Info($"Screenshot written to {path}.");
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The exit code of a run that found no display to open its window on.</summary>
    public const int NoDisplayExitCode = 4;

    static void FeedPress(InputState input, int code)
    {
        if (!Enum.IsDefined((Key)code)) return;
        if (Raylib.IsKeyDown((KeyboardKey)code)) input.PressKey((Key)code);
        else input.TapKey((Key)code);
    }

    /// <summary>Feeds the queued clicks that came before the keyboard's step of this index, once each.</summary>
    static void FeedClicks(InputState input, Span<int> clickAfter, int step)
    {
        for (var b = 0; b < clickAfter.Length; b++)
        {
            if (clickAfter[b] < 0 || clickAfter[b] > step) continue;
            clickAfter[b] = -2;
            var button = (Input.MouseButton)b;
            // A press already released again before this poll (a quick click) still counts, as keys do.
            if (Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b)) input.SetMouseButton(button, true);
            else input.TapMouseButton(button);
        }
    }

    // F11, or Alt with Enter, as desktop programs do.
    static bool ToggleFullScreenPressed(InputState input) =>
        input.IsKeyPressed(Key.F11)
        || ((input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt)) && (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter)));

    static void PollInput(InputState input, MouseButtonQueue? mouseQueue, KeyboardQueue? keyboardQueue)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.SetMousePosition(Raylib.GetMousePosition());
        // Each queued click, with how many of the keyboard's steps came before it.
        Span<int> clickAfter = stackalloc int[3];
        for (var b = 0; b < 3; b++)
            if (mouseQueue is null || !mouseQueue.TakePress(b, out clickAfter[b])) clickAfter[b] = -1;
        // A button with no queued press is polled (without the mouse's queue its press, if any, comes first).
        for (var b = 0; b < 3; b++)
            if (clickAfter[b] == -1) input.SetMouseButton((Input.MouseButton)b, Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b));
        // Every press since the last poll counts, in order with the characters and the clicks, before the keys'
        // states: a key pressed twice counts twice, and one released again before this poll (a quick tap) still
        // counts; characters typed before a click and after it stay apart.
        if (keyboardQueue is not null)
        {
            var steps = keyboardQueue.Steps;
            for (var i = 0; i < steps.Count; i++)
            {
                FeedClicks(input, clickAfter, i);
                var step = steps[i];
                if (step.Key == 0) input.Type(step.CodePoint);
                else FeedPress(input, step.Key);
            }
            FeedClicks(input, clickAfter, int.MaxValue);
            keyboardQueue.Clear();
            // The window library's own queues hold the same presses and characters.
            while (Raylib.GetKeyPressed() != 0) { }
            while (Raylib.GetCharPressed() != 0) { }
        }
        else
        {
            // Without the keyboard's queue the order is unknown: the clicks come first.
            FeedClicks(input, clickAfter, int.MaxValue);
            for (int code; (code = (int)Raylib.GetKeyPressed()) != 0;) FeedPress(input, code);
            for (int c; (c = Raylib.GetCharPressed()) != 0;) input.Type(c);
        }
        foreach (var k in AllKeys) input.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
        input.AddMouseWheel(Raylib.GetMouseWheelMove());

        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            foreach (var b in AllPadButtons) input.SetGamepadButton(b, Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b));
            for (var a = 0; a < 6; a++) input.SetGamepadAxis((GamepadAxis)a, Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a));
        }
    }
}
