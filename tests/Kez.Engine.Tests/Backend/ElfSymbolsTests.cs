using Kez.Engine.Backend;

namespace Kez.Engine.Tests.Backend;

/// <summary>The symbol table reader that finds the windowing layer's mouse callback in the window library.</summary>
public sealed class ElfSymbolsTests
{
    static readonly string[] Names = ["glfwSetMouseButtonCallback", "glfwGetCurrentContext", "InitWindow", "NoSuchFunction"];

    public static TheoryData<byte[]> BadFiles() => new()
    {
        Array.Empty<byte>(),
        new byte[64],
        new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1 }.Concat(new byte[58]).ToArray(),
        // A 64-bit header whose section table lies past the end of the file.
        new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1 }.Concat(new byte[34]).Concat(BitConverter.GetBytes(1_000_000L)).Concat(new byte[10]).Concat(BitConverter.GetBytes((short)64)).Concat(BitConverter.GetBytes((short)3)).Concat(new byte[2]).ToArray(),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_readable_library_gives_nothing(byte[] file) =>
        Assert.Null(ElfSymbols.Find(file, Names));

    [Fact]
    public void The_window_library_lists_the_windowing_functions()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Find(lib, Names);
        Assert.NotNull(found);
        Assert.All(found.Take(3), v => Assert.NotEqual(0UL, v));
        Assert.Equal(0UL, found[3]);
    }
}
