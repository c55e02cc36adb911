using System.CommandLine;
using System.Globalization;
using Kez.Engine;
using Kez.Engine.Backend;
using Kez.Game;

namespace Kez.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sceneOption = new Option<string>("--scene") { Description = "The first scene to open.", DefaultValueFactory = _ => GameSetup.FirstScene };
        var framesOption = new Option<long>("--frames") { Description = "Exit after this many frames (0: run until the window closes)." };
        var screenshotOption = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this path (with --frames)." };
        var widthOption = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var heightOption = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };

        var root = new RootCommand("Kez 2 desktop client");
        root.Options.Add(sceneOption);
        root.Options.Add(framesOption);
        root.Options.Add(screenshotOption);
        root.Options.Add(widthOption);
        root.Options.Add(heightOption);
        root.SetAction(parse => Run(
            parse.GetValue(sceneOption)!, parse.GetValue(framesOption), parse.GetValue(screenshotOption),
            parse.GetValue(widthOption), parse.GetValue(heightOption)));
        return root.Parse(args).Invoke();
    }

    static int Run(string scene, long frames, string? screenshot, int width, int height)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var logPath = Path.Combine(UserPaths.StateDir, "logs",
            "kez2-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log");
        using var file = TryFileSink(logPath, log);

        var settings = new JsonFileSettingsStore(Path.Combine(UserPaths.ConfigDir, "settings.json"), log);
        var runtime = new EngineRuntime(log, settings, Environment.ProcessId);
        GameSetup.Register(runtime);
        if (!runtime.Scenes.Has(scene))
        {
            log.Error($"Unknown scene '{scene}'. Known: {string.Join(", ", runtime.Scenes.Names)}.");
            return 1;
        }

        var host = new WindowHost(new WindowOptions(width, height));
        var code = host.Run(runtime, () => runtime.Scenes.Load(scene), frames, screenshot);
        settings.Save();
        return code;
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
