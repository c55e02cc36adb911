using Kez.Engine;

namespace Kez.Game.Ui;

/// <summary>
/// Whether taps and clicks may reach the 3D world: every window that covers the world clears the flag when
/// it opens and sets it when it closes. Not counted: the last call wins.
/// </summary>
public sealed class CanvasController : Component, IWorldClicks
{

    /// <summary>True while no covering window is open.</summary>
    public bool WorldClicksAllowed { get; private set; } = true;

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    public void CanvasOpen() => WorldClicksAllowed = false;

    public void CanvasClose() => WorldClicksAllowed = true;
}
