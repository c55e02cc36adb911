namespace Kez.Engine.Rendering;

/// <summary>
/// Asks the window to save what it draws. A request made during a frame is written after that frame is
/// drawn, so objects hidden earlier in the frame are left out. Headless runs have no window: the request
/// stays pending and reports nothing.
/// </summary>
public sealed class ScreenCapture
{
    readonly Queue<(string Path, Action<bool>? Done)> pending = new();

    /// <summary>Requests a PNG of the next drawn frame at path; done gets whether the file was written.</summary>
    public void Request(string path, Action<bool>? done = null) => pending.Enqueue((path, done));

    public int PendingCount => pending.Count;

    /// <summary>For the backend: the next request, if any.</summary>
    public bool TryTake(out string path, out Action<bool>? done)
    {
        if (pending.TryDequeue(out var r)) { path = r.Path; done = r.Done; return true; }
        path = "";
        done = null;
        return false;
    }
}
