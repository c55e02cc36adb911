using System.Reflection;
using System.Text.RegularExpressions;

namespace Kez.Game.Tests.House;

/// <summary>
/// docs/glossary.md maps the system's own names to the code's: every code name its code-name column gives
/// in backticks names a type of the compiled program (game, engine, shared code, servers, demos) or a member
/// of one, so the glossary cannot go on naming what was renamed or removed.
/// </summary>
public sealed partial class GlossaryTests
{
    static readonly Assembly[] Program =
    [
        typeof(GameSetup).Assembly, typeof(Kez.Engine.EngineRuntime).Assembly, typeof(Kez.Shared.GameConfig).Assembly,
        typeof(Kez.Server.Api.ApiReply).Assembly, typeof(Kez.Demos.InventoryPreviewScene).Assembly,
    ];

    const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    [Fact]
    public void Every_code_name_of_the_glossary_is_in_the_program()
    {
        var types = Program.SelectMany(TypesOf).GroupBy(t => TypeName(t)).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var (line, cell) in CodeNameCells())
        {
            string? lastType = null;
            foreach (Match m in Backticked().Matches(cell))
            {
                var name = Clean(m.Groups[1].Value);
                if (name is null) continue;
                // ".Member" and a bare member name after a type are that type's members; a bare name with
                // nothing before it to belong to is not checked.
                if (name.StartsWith('.'))
                {
                    if (lastType is null) continue;
                    name = lastType + name;
                }
                else if (!name.Contains('.'))
                {
                    if (lastType is not null && Resolves(types, lastType + "." + name)) continue;
                    if (!types.ContainsKey(name))
                    {
                        if (lastType is null) continue;
                        name = lastType + "." + name;
                    }
                }
                if (!Resolves(types, name) && !(lastType is not null && name.Contains('.') && Resolves(types, lastType + "." + name)))
                    missing.Add($"line {line}: {name}");
                else if (name.Split('.').FirstOrDefault(types.ContainsKey) is { } type) lastType = type;
            }
        }
        Assert.True(missing.Count == 0, "docs/glossary.md names what the program does not have:\n  " + string.Join("\n  ", missing));
    }

    /// <summary>A backticked text that reads as a code name: PascalCase parts joined by dots (the rest is data).</summary>
    static string? Clean(string text)
    {
        var t = text.Trim();
        var paren = t.IndexOf('(');
        if (paren >= 0) t = t[..paren];
        var angle = t.IndexOf('<');
        if (angle >= 0) t = t[..angle];
        // A file path ("Kez.Server/Chest/ChestCommands") is a place, not a name.
        if (t.Contains('/')) return null;
        var dots = t.IndexOf("..", StringComparison.Ordinal);
        if (dots >= 0) t = t[..dots];
        t = t.TrimEnd('.');
        return CodeName().IsMatch(t) ? t : null;
    }

    /// <summary>
    /// The name's first part that is a type (a namespace may stand before it), then each further part a nested
    /// type of the one before, the last one a member or a nested type.
    /// </summary>
    static bool Resolves(Dictionary<string, List<Type>> types, string name)
    {
        // A type named with its namespace under Kez.Game ("Inventory.InventorySlot").
        if (Program.SelectMany(TypesOf).Any(t => t.FullName == "Kez.Game." + name || t.FullName == name)) return true;
        var parts = name.Split('.');
        for (var start = 0; start < parts.Length; start++)
        {
            if (!types.TryGetValue(parts[start], out var found)) continue;
            IEnumerable<Type> current = found;
            for (var i = start + 1; i < parts.Length; i++)
            {
                var part = parts[i];
                if (i == parts.Length - 1) return current.Any(t => HasMember(t, part) || t.GetNestedTypes(Members).Any(n => TypeName(n) == part));
                // The next part is a nested type, or a property or field whose own type holds the rest.
                current = current.SelectMany(t => t.GetNestedTypes(Members).Where(n => TypeName(n) == part)
                    .Concat(t.GetProperties(Members).Where(p => p.Name == part).Select(p => p.PropertyType))
                    .Concat(t.GetFields(Members).Where(f => f.Name == part).Select(f => f.FieldType))).ToList();
            }
            if (current.Any()) return true;
        }
        return false;
    }

    static bool HasMember(Type t, string name)
    {
        for (var x = t; x is not null; x = x.BaseType)
            if (x.GetMember(name, Members | BindingFlags.DeclaredOnly).Length > 0) return true;
        foreach (var i in t.GetInterfaces())
            if (i.GetMember(name, Members).Length > 0) return true;
        // Extension members (C# 14 extension blocks compile to static methods named after the member).
        return false;
    }

    static string TypeName(Type t)
    {
        var n = t.Name;
        var tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }

    static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    /// <summary>The code-name column (the second) of every table row, with its line number.</summary>
    static IEnumerable<(int Line, string Cell)> CodeNameCells()
    {
        var path = Path.Combine(RepositoryRoot(), "docs", "glossary.md");
        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith('|') || line.StartsWith("| ---", StringComparison.Ordinal)) continue;
            var cells = SplitRow(line);
            if (cells.Count < 3 || cells[1].Trim() == "code name") continue;
            yield return (i + 1, cells[1]);
        }
    }

    /// <summary>The cells of a table row; a "|" inside backticks belongs to its cell.</summary>
    static List<string> SplitRow(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        var inCode = false;
        foreach (var ch in line.Trim('|'))
        {
            if (ch == '`') inCode = !inCode;
            if (ch == '|' && !inCode)
            {
                cells.Add(cell.ToString());
                cell.Clear();
            }
            else cell.Append(ch);
        }
        cells.Add(cell.ToString());
        return cells;
    }

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kez.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root (with Kez.slnx) is not above the test's directory.");
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();

    [GeneratedRegex(@"^\.?[A-Z][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex CodeName();
}
