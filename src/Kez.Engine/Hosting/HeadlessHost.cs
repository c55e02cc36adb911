namespace Kez.Engine.Hosting;

/// <summary>
/// Runs a runtime with no window: a stepped clock, in-memory settings and a captured log.
/// Tests read as steps: do this, step 0.25 s, expect that.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineRuntime Runtime { get; }
    public CaptureLogSink Captured { get; } = new();

    public HeadlessHost(ISettingsStore? settings = null, int randomSeed = 12345, bool echoToConsole = false)
    {
        var log = new Log();
        log.AddSink(Captured);
        if (echoToConsole) log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Warning });
        Runtime = new EngineRuntime(log, settings ?? new MemorySettingsStore(), randomSeed);
    }

    public GameClock Clock => Runtime.Clock;
    public Input.InputState Input => Runtime.Input;
    public Log Log => Runtime.Log;

    /// <summary>One frame of dt seconds.</summary>
    public void Step(float dt = 1f / 60f) => Runtime.Step(dt);

    /// <summary>Frames of dt seconds until at least the given time has passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        var end = Runtime.Clock.Time + seconds - 1e-9;
        while (Runtime.Clock.Time < end) Runtime.Step((float)Math.Min(dt, end - Runtime.Clock.Time + 1e-9));
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps until the condition holds, failing after maxSeconds of game time.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f, float dt = 1f / 60f)
    {
        var end = Runtime.Clock.Time + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.Time >= end) return false;
            Runtime.Step(dt);
        }
        return true;
    }

    public IEnumerable<LogEntry> Errors => Captured.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose() { }
}
