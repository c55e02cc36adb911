/*
 * Writes a handmade smaps file, has WindowHost.ResidentParts total it, and checks the three sums
 * in megabytes. Once the file is deleted, the same call must give null.
 */
using Kez.Engine.Backend;

namespace Kez.Engine.Tests.Backend;

public class ResidentPartsTests
{
    [Fact]
    public void The_memory_line_sorts_resident_mappings_into_anonymous_driver_and_code()
    {
        // A cut of /proc/self/smaps as Linux writes it: a header per mapping, then its figures.
        static string Mapping(string header, int rssKb) => $"{header}\nSize:  {rssKb * 2} kB\nRss:  {rssKb} kB\nAnonymous:  {rssKb} kB\nVmFlags: rd wr mr mw me ac\n";
        // Each mapping gets an Anonymous figure equal to its Rss and a Size twice as large.
        // Summing Size would double the totals, and the Anonymous figure cannot tell the groups
        // apart, so the sorting has to come from the header.
        var text =
            Mapping("5624dc977000-5624e0d77000 rw-p 00000000 00:00 0                          [heap]", 10240)
            + Mapping("7fa114c00000-7fa116c10000 rw-p 00000000 00:00 0 ", 20480)
            + Mapping("7ffd1c0e0000-7ffd1c101000 rw-p 00000000 00:00 0                          [stack]", 1024)
            + Mapping("7fa0a0000000-7fa0a4000000 r-xp 00000000 fe:01 123  /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 5120)
            + Mapping("7fa0a8000000-7fa0a8800000 r-xp 00000000 fe:01 124  /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 2048)
            + Mapping("7fa0b0000000-7fa0b0400000 rw-s 00000000 00:01 0    /SYSV00000000 (deleted)", 1024)
            + Mapping("7fa0c0000000-7fa0c1000000 r-xp 00000000 fe:01 125  /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/libcoreclr.so", 3072)
            + Mapping("7fa0d0000000-7fa0d1000000 rwxp 00000000 00:01 7    /memfd:doublemapper (deleted)", 4096)
            + Mapping("7fa0e0000000-7fa0e0100000 r--p 00000000 fe:01 126  /work/out/Kez.Engine.dll", 512);
        var path = Path.Combine(Path.GetTempPath(), "kez-smaps-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, text);
        try
        {
            var parts = WindowHost.ResidentParts(path);
            Assert.NotNull(parts);
            // Heap, nameless mapping and stack: 10240 + 20480 + 1024 = 31744 kB, which is 31 MB.
            Assert.Equal(31.0, parts.Value.Anonymous);
            // The LLVM and swrast libraries and the SYSV shared memory: 5120 + 2048 + 1024 = 8192
            // kB.
            Assert.Equal(8.0, parts.Value.Driver);
            // The runtime library, the doublemapper memory and the engine's assembly: 3072 + 4096
            // + 512 = 7680 kB.
            Assert.Equal(7.5, parts.Value.Code);
        }
        finally { File.Delete(path); }
        Assert.Null(WindowHost.ResidentParts(path));
    }
}
