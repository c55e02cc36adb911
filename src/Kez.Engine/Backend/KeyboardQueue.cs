using System.Runtime.InteropServices;

namespace Kez.Engine.Backend;

/// <summary>
/// Keeps every key press and typed character between two polls in the order they came. The window library
/// queues presses and characters apart (so a character typed before a BackSpace cannot be told from one typed
/// after it) and keeps at most sixteen of each; its windowing layer's key and character callbacks are chained
/// here (the window library's own callbacks still run first) and each press and character is noted until the
/// next poll takes them. Where the callbacks cannot be found, the window library's own queues are read.
/// </summary>
internal sealed unsafe class KeyboardQueue
{
    const int PressAction = 1;
    const string SetKeyName = "glfwSetKeyCallback", SetCharName = "glfwSetCharCallback", CurrentContextName = "glfwGetCurrentContext";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void KeyCallback(nint window, int key, int scancode, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void CharCallback(nint window, uint codePoint);

    /// <summary>A key press (CodePoint 0) or a typed character (Key 0).</summary>
    internal readonly record struct Step(int Key, int CodePoint);

    readonly List<Step> steps = new(64);
    readonly KeyCallback keyCallback;
    readonly CharCallback charCallback;
    readonly delegate* unmanaged[Cdecl]<nint, nint, nint> setKey, setChar;
    readonly nint window, previousKey, previousChar;
    bool installed;

    KeyboardQueue(nint setKey, nint setChar, nint window)
    {
        this.setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
        this.setChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setChar;
        this.window = window;
        // Held in fields: the native side keeps only the pointers.
        keyCallback = OnKey;
        charCallback = OnChar;
        previousKey = this.setKey(window, Marshal.GetFunctionPointerForDelegate(keyCallback));
        previousChar = this.setChar(window, Marshal.GetFunctionPointerForDelegate(charCallback));
        installed = true;
    }

    /// <summary>Chains the callbacks of the open window; null (and one line in the log) where it cannot.</summary>
    public static KeyboardQueue? TryInstall(Log log)
    {
        var why = MouseButtonQueue.FindWindowingFunctions([SetKeyName, SetCharName, CurrentContextName], out var found);
        if (why is null)
        {
            var window = ((delegate* unmanaged[Cdecl]<nint>)found[2])();
            if (window != 0) return new KeyboardQueue(found[0], found[1], window);
            why = "the window has no current context";
        }
        log.Info($"Typing keeps the window library's queues ({why}).");
        return null;
    }

    /// <summary>The presses and characters since the last call, in order; the list is reused.</summary>
    public IReadOnlyList<Step> Steps => steps;

    public void Clear() => steps.Clear();

    /// <summary>Puts the window library's own callbacks back (before the window closes).</summary>
    public void Uninstall()
    {
        if (!installed) return;
        setKey(window, previousKey);
        setChar(window, previousChar);
        installed = false;
        GC.KeepAlive(keyCallback);
        GC.KeepAlive(charCallback);
    }

    void OnKey(nint win, int key, int scancode, int action, int mods)
    {
        if (previousKey != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previousKey)(win, key, scancode, action, mods);
        if (action == PressAction && key > 0) steps.Add(new Step(key, 0));
    }

    void OnChar(nint win, uint codePoint)
    {
        if (previousChar != 0) ((delegate* unmanaged[Cdecl]<nint, uint, void>)previousChar)(win, codePoint);
        if (codePoint != 0 && codePoint <= 0x10FFFF) steps.Add(new Step(0, (int)codePoint));
    }
}
