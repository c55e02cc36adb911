using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>
/// Catches mouse presses between two polls. The window library keeps only the buttons' current state, so a
/// click pressed and released within one frame would never be seen; its windowing layer's mouse-button
/// callback is chained here (the window library's own callback still runs first) and every press is noted
/// until the next poll takes it, with how many key presses and characters the keyboard queue held then, so the
/// poll can put the click in its place among them (typing, a click on the next field, typing on: each part goes
/// to the field that had the focus).
/// The windowing functions are not exported by the shipped native library; on Linux they are found in its
/// symbol table. Where they cannot be found, mouse buttons are polled as before.
/// </summary>
internal sealed unsafe class MouseButtonQueue
{
    const int ButtonCount = 3, PressAction = 1;
    const string SetCallbackName = "glfwSetMouseButtonCallback", CurrentContextName = "glfwGetCurrentContext";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ButtonCallback(nint window, int button, int action, int mods);

    readonly bool[] pressed = new bool[ButtonCount];
    readonly int[] typingBefore = new int[ButtonCount];
    readonly KeyboardQueue? keyboard;
    readonly ButtonCallback callback;
    readonly nint callbackPointer;
    readonly delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;
    readonly nint window;
    readonly nint previous;
    bool installed;

    MouseButtonQueue(nint setCallback, nint window, KeyboardQueue? keyboard)
    {
        this.keyboard = keyboard;
        this.setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
        this.window = window;
        // Held in a field: the native side keeps only the pointer.
        callback = OnButton;
        callbackPointer = Marshal.GetFunctionPointerForDelegate(callback);
        previous = this.setCallback(window, callbackPointer);
        installed = true;
    }

    /// <summary>Chains the callback of the open window; null (and one line in the log) where it cannot.</summary>
    public static MouseButtonQueue? TryInstall(Log log, KeyboardQueue? keyboard)
    {
        var why = FindFunctions(out var set, out var current);
        if (why is null)
        {
            var window = ((delegate* unmanaged[Cdecl]<nint>)current)();
            if (window != 0) return new MouseButtonQueue(set, window, keyboard);
            why = "the window has no current context";
        }
        log.Info($"Mouse clicks shorter than a frame are not caught ({why}); mouse buttons are polled.");
        return null;
    }

    /// <summary>
    /// A press was seen since the last call (the button may be up again), after this many of the keyboard
    /// queue's steps (the first press, where there were several).
    /// </summary>
    public bool TakePress(int button, out int afterSteps)
    {
        var p = pressed[button];
        afterSteps = p ? typingBefore[button] : 0;
        pressed[button] = false;
        return p;
    }

    /// <summary>Puts the window library's own callback back (before the window closes).</summary>
    public void Uninstall()
    {
        if (!installed) return;
        setCallback(window, previous);
        installed = false;
        GC.KeepAlive(callback);
    }

    void OnButton(nint win, int button, int action, int mods)
    {
        if (previous != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous)(win, button, action, mods);
        if (action != PressAction || (uint)button >= ButtonCount || pressed[button]) return;
        pressed[button] = true;
        typingBefore[button] = keyboard?.Steps.Count ?? 0;
    }

    // ---- Finding the windowing functions --------------------------------------------------------

    static string? FindFunctions(out nint set, out nint current)
    {
        set = current = 0;
        var why = FindWindowingFunctions([SetCallbackName, CurrentContextName], out var found);
        if (why is not null) return why;
        set = found[0];
        current = found[1];
        return null;
    }

    /// <summary>
    /// The addresses of the window library's windowing functions of these names: exported, or (on Linux) read
    /// from the library's symbol table; null, or why they cannot be found.
    /// </summary>
    internal static string? FindWindowingFunctions(string[] names, out nint[] found)
    {
        found = new nint[names.Length];
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "the window library is not loaded";
        var exported = true;
        for (var i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(lib, names[i], out found[i])) exported = false;
        if (exported) return null;
        if (!OperatingSystem.IsLinux()) return "the window library does not export its windowing functions";
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var init) || !NativeLibrary.TryGetExport(lib, "CloseWindow", out var close))
            return "the window library has no InitWindow";
        var file = MappedFileOf(init);
        if (file is null) return "the window library's file was not found";
        var wanted = new List<string>(names) { "InitWindow", "CloseWindow" };
        var values = ElfSymbols.Find(file, wanted);
        if (values is null) return "the window library has no symbol table";
        if (Array.IndexOf(values, 0UL) >= 0) return "the windowing functions are not in the window library's symbol table";
        // Both exported functions must agree on where the library was loaded, or the file is not the one in memory.
        var loadBase = init - (nint)values[names.Length];
        if (loadBase + (nint)values[names.Length + 1] != close) return "the window library's symbol table does not match the loaded library";
        for (var i = 0; i < names.Length; i++) found[i] = loadBase + (nint)values[i];
        return null;
    }

    /// <summary>The file mapped at an address of this process (Linux).</summary>
    static string? MappedFileOf(nint address)
    {
        try
        {
            var a = (ulong)address;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var dash = line.IndexOf('-');
                var space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)) continue;
                if (a < start || a >= end) continue;
                var slash = line.IndexOf('/');
                return slash < 0 ? null : line[slash..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>Reads function addresses from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    const int SymbolTableType = 2, FunctionType = 2, SectionHeaderSize = 64, SymbolSize = 24;

    /// <summary>The value of each named function (0 where absent), or null when the file has no readable symbol table.</summary>
    public static ulong[]? Find(string path, IReadOnlyList<string> names)
    {
        byte[] elf;
        try { elf = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try { return Find(elf, names); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    public static ulong[]? Find(ReadOnlySpan<byte> elf, IReadOnlyList<string> names)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
        var sectionsAt = (long)U64(elf, 0x28);
        var sectionSize = U16(elf, 0x3A);
        var sectionCount = U16(elf, 0x3C);
        if (sectionSize != SectionHeaderSize || sectionsAt <= 0 || sectionsAt + (long)sectionCount * SectionHeaderSize > elf.Length) return null;
        var found = new ulong[names.Count];
        var any = false;
        for (var s = 0; s < sectionCount; s++)
        {
            var h = (int)sectionsAt + s * SectionHeaderSize;
            if (U32(elf, h + 4) != SymbolTableType) continue;
            var at = (long)U64(elf, h + 24);
            var size = (long)U64(elf, h + 32);
            var link = (int)U32(elf, h + 40);
            if (link >= sectionCount || at < 0 || size < 0 || at + size > elf.Length) return null;
            var sh = (int)sectionsAt + link * SectionHeaderSize;
            var stringsAt = (long)U64(elf, sh + 24);
            var stringsSize = (long)U64(elf, sh + 32);
            if (stringsAt < 0 || stringsSize < 0 || stringsAt + stringsSize > elf.Length) return null;
            var strings = elf.Slice((int)stringsAt, (int)stringsSize);
            any = true;
            for (var p = at; p + SymbolSize <= at + size; p += SymbolSize)
            {
                var sym = (int)p;
                if ((elf[sym + 4] & 0xF) != FunctionType) continue;
                var nameAt = (int)U32(elf, sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var i = 0; i < names.Count; i++)
                    if (found[i] == 0 && name.Length == names[i].Length && Matches(name, names[i])) found[i] = U64(elf, sym + 8);
            }
        }
        return any ? found : null;
    }

    static bool Matches(ReadOnlySpan<byte> ascii, string name)
    {
        for (var i = 0; i < name.Length; i++) if (ascii[i] != name[i]) return false;
        return true;
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4));
    static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b.Slice(at, 8));
}
