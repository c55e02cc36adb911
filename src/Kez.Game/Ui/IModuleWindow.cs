using Kez.Engine;

namespace Kez.Game.Ui;

/// <summary>
/// The module window: a panel that shows the server-described page of one module, full size or small. It
/// must be closed before another module is shown. What fills it is the page feature's
/// (<see cref="SetContent"/>).
/// </summary>
public interface IModuleWindow
{
    /// <summary>The window's panel; its content area is the child "Content".</summary>
    SceneObject Panel { get; }

    bool IsOpen { get; }

    /// <summary>The module whose page the window shows.</summary>
    string ModuleName { get; }

    /// <summary>Opens the window for a module at a top offset and height (does nothing while it is open).</summary>
    void WindowOpen(string module, int top, int height);

    /// <summary>Opens the window full size.</summary>
    void WindowOpen(string module);

    /// <summary>Opens the window small, under the top of the screen.</summary>
    void MiniWindowOpen(string module);

    void WindowClose();

    /// <summary>What shows a module's main page in the window when it opens; set by the page feature.</summary>
    void SetContent(IModuleContent content);
}

/// <summary>Fills the module window with a module's main page.</summary>
public interface IModuleContent
{
    void ShowModule(string module);
}
