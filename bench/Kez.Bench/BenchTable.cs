using System.Globalization;

namespace Kez.Bench;

/// <summary>One line of a bench table: the project's figure beside its reference's, taken in the same run.</summary>
public sealed record BenchRow(string Case, string Project, string Reference, string Ratio, string Aim)
{
    public static string Ms(double v) => double.IsNaN(v) ? "–" : v.ToString(v < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + " ms";
    public static string Mb(double v) => double.IsNaN(v) ? "–" : v.ToString("0", CultureInfo.InvariantCulture) + " MB";
    public static string Times(double a, double b) =>
        double.IsNaN(a) || double.IsNaN(b) || b <= 0 ? "–" : (a / b).ToString("0.00", CultureInfo.InvariantCulture) + "×";

    public static void Print(string title, IEnumerable<BenchRow> rows)
    {
        Console.WriteLine();
        Console.WriteLine(title);
        Console.WriteLine();
        Console.WriteLine("| case | project | reference | ratio | aim |");
        Console.WriteLine("| --- | ---: | ---: | ---: | --- |");
        foreach (var r in rows) Console.WriteLine($"| {r.Case} | {r.Project} | {r.Reference} | {r.Ratio} | {r.Aim} |");
    }
}

/// <summary>
/// What `--compare` runs after its own cases: each section measures its case against its reference in this
/// run and hands back its rows (the crowd against the raw program, the servers against their bare
/// counterparts). A section that cannot run says so in a row rather than failing the comparison.
/// </summary>
public static class CompareSections
{
    public sealed record Run(string Repo, string Home, int Rounds, string[] Args)
    {
        public string? Option(string name)
        {
            var i = Array.IndexOf(Args, name);
            return i >= 0 && i + 1 < Args.Length ? Args[i + 1] : null;
        }
    }

    /// <summary>The sections in the order they print: a key for --sections, a title and the measurement.</summary>
    public static readonly List<(string Key, string Title, Func<Run, IReadOnlyList<BenchRow>> Measure)> All = new()
    {
        ("crowd", "The crowded world against the raw Raylib-cs program drawing the same frame", CrowdCompare.Section),
        ("steady", "Steady frames: what the main thread allocates in the town and in a fight", SteadyFrames.Section),
        ("memory", "Memory in the world: the client and the servers inside it, against an outside server and the raw program", MemoryCompare.Section),
        ("servers", "The servers against their bare counterparts, in the same run", ServerCompare.Section),
    };
}
