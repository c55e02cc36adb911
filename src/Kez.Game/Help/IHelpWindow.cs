using System.Collections;

namespace Kez.Game.Help;

/// <summary>The help window: opened by its button, and by the world session on the player's first entry.</summary>
public interface IHelpWindow
{
    /// <summary>Whether the window shows.</summary>
    bool IsOpen { get; }

    /// <summary>Loads the text when the window has none yet, then shows the window (also when loading failed).</summary>
    IEnumerator HelpOpen();

    void HelpClose();
}
