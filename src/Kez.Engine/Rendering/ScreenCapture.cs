namespace Kez.Engine.Rendering;

/// <summary>
/// Asks the window to save what it draws. A request made during a frame is written after that frame is
/// drawn, so objects hidden earlier in the frame are left out. A scale above 1 draws the frame again at that
/// whole multiple of the window's resolution for the file. Headless runs have no window: the request stays
/// pending and reports nothing.
/// </summary>
public sealed class ScreenCapture
{
    public const int MaxScale = 4;

    readonly Queue<(string Path, int Scale, Action<bool>? Done)> pending = new();

    /// <summary>The runtime's capture service, made on first use.</summary>
    public static ScreenCapture Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<ScreenCapture>();
        if (s is null) { s = new ScreenCapture(); runtime.SetService(s); }
        return s;
    }

    /// <summary>Requests a PNG of the next drawn frame at path; done gets whether the file was written.</summary>
    public void Request(string path, Action<bool>? done = null) => Request(path, 1, done);

    /// <summary>Requests a PNG at scale times the window's resolution (1 to <see cref="MaxScale"/>).</summary>
    public void Request(string path, int scale, Action<bool>? done = null) =>
        pending.Enqueue((path, Math.Clamp(scale, 1, MaxScale), done));

    public int PendingCount => pending.Count;

    /// <summary>For the backend: the next request, if any.</summary>
    public bool TryTake(out string path, out Action<bool>? done) => TryTake(out path, out _, out done);

    /// <summary>For the backend: the next request with its scale, if any.</summary>
    public bool TryTake(out string path, out int scale, out Action<bool>? done)
    {
        if (pending.TryDequeue(out var r)) { path = r.Path; scale = r.Scale; done = r.Done; return true; }
        path = "";
        scale = 1;
        done = null;
        return false;
    }
}
