namespace Kez.Engine;

/// <summary>
/// The one source of time for engine and game code. Hosts advance it; nothing else reads wall time.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame the clock accepts; a longer stall (debugger, suspend) counts as this.</summary>
    public const float MaxFrameTime = 0.5f;

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Physics step length; <see cref="DeltaTime"/> during a physics step is this value.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames begun since start (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics steps run, so components can tell which delta applies.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        if (dt > MaxFrameTime) dt = MaxFrameTime;
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }

    /// <summary>The delta a component should use right now (fixed during physics steps).</summary>
    public float StepDelta => InFixedStep ? FixedDeltaTime : DeltaTime;
}
