using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Server;

/// <summary>One built bundle the server offers.</summary>
/// <summary>One built bundle the server offers, with the SHA-256 of its bytes (lower-case hex) for the client to check.</summary>
public sealed record BundleFile(string Name, string Type, int Version, long Size, string FilePath, string Sha256);

/// <summary>
/// The bundles in the bundle folder, read from its index (bundles.index.json, written by the bundle
/// tool). Only names in the index are ever served, so a request cannot reach any other file.
/// </summary>
public sealed class BundleCatalog
{
    public const string IndexFileName = "bundles.index.json";

    readonly Dictionary<string, BundleFile> byName = new(StringComparer.Ordinal);
    readonly List<BundleFile> ordered = new();

    public IReadOnlyList<BundleFile> All => ordered;
    public string Directory { get; }

    public BundleCatalog(string directory, Action<string>? warn = null)
    {
        Directory = directory;
        var index = Path.Combine(directory, IndexFileName);
        if (!File.Exists(index))
        {
            warn?.Invoke($"No bundle index at {index}; the bundle list is empty.");
            return;
        }
        JsonArray? list;
        try { list = JsonNode.Parse(File.ReadAllText(index))?["bundles"] as JsonArray; }
        catch (Exception e) when (e is JsonException or IOException)
        {
            warn?.Invoke($"Bundle index {index} is unreadable ({e.Message}); the bundle list is empty.");
            return;
        }
        foreach (var node in list ?? new JsonArray())
        {
            if (node is not JsonObject o) continue;
            var name = (string?)o["name"];
            var file = (string?)o["file"];
            var type = (string?)o["type"] ?? "";
            var version = o["version"] is JsonValue v && v.TryGetValue(out int ver) ? ver : 0;
            if (name is null || file is null || !Api.ApiRegistry.IsModuleName(name) || Path.GetFileName(file) != file || byName.ContainsKey(name))
            {
                warn?.Invoke($"Bundle index {index}: skipped a bad entry.");
                continue;
            }
            var path = Path.Combine(directory, file);
            if (!File.Exists(path))
            {
                warn?.Invoke($"Bundle {name}: file {file} is missing; not listed.");
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            var entry = new BundleFile(name, type, version, bytes.Length, path,
                Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
            byName[name] = entry;
            ordered.Add(entry);
        }
    }

    public BundleFile? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The address of a bundle under a public base ("http://host:port").</summary>
    public static string Address(string publicBase, BundleFile b) => $"{publicBase}/bundles/{b.Name}";
}
