namespace Kez.Game.Ui;

/// <summary>
/// Whether taps and clicks may reach the 3D world: every window that covers the world says so when it
/// opens and when it closes. Not counted: the last call wins.
/// </summary>
public interface IWorldClicks
{
    /// <summary>True while no covering window is open.</summary>
    bool WorldClicksAllowed { get; }

    /// <summary>A window that covers the world opened.</summary>
    void CanvasOpen();

    /// <summary>A window that covered the world closed.</summary>
    void CanvasClose();
}
