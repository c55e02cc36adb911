/*
 * Command-line builder that turns a directory of JSON sources into zip bundles and an index of
 * them. Main reads the arguments and maps the outcome to an exit code, while Build does the work
 * in passes: parse all sources, fill the shared material and model tables, resolve copies, then
 * render, pack and write one bundle per source. The tables must be complete before packing starts,
 * because a picture may show another bundle's template. Each version is taken from a hash of the
 * bundle's bytes, so everything that feeds those bytes has to be deterministic.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kez.Shared.Bundles;

namespace Kez.BundleTool;

/// <summary>
/// Builds the game's bundles from the committed sources (content/bundles/*.json) into bundle files and
/// the index the stand-in server serves: <c>Kez.BundleTool --src content/bundles --out DIR</c>.
/// A source lists its assets: templates ("model", or "copy" of another bundle's template), sprites
/// ("render" of a template, "renderEach" for every template of a bundle, or "draw" of shapes) and
/// materials ("material"). The output is the same for the same sources, so versions change only with content.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 0 for success, 1 for a failed build, 2 for missing arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        string? src = null, outDir = null;
        // Arguments are read as name and value pairs. An unknown name is skipped with its value,
        // and a last name without a value is ignored, so "--src a --out" ends in the usage text.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--src") src = args[i + 1];
            else if (args[i] == "--out") outDir = args[i + 1];
        }
        if (src is null || outDir is null)
        {
            Console.Error.WriteLine("usage: Kez.BundleTool --src DIR --out DIR");
            return 2;
        }
        try
        {
            var built = Build(src, outDir);
            Console.WriteLine($"Kez.BundleTool: {built.Count} bundles in {outDir}");
            return 0;
        }
        catch (Exception e) when (e is FormatException or IOException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Besides the FormatExceptions thrown here for bad sources, JSON values of the wrong
            // type arrive as InvalidOperationException and are reported the same way.
            Console.Error.WriteLine($"Kez.BundleTool: error: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// File is the bare file name, kept for error messages; Order places the bundle in the index.
    /// </summary>
    sealed record Source(string Name, string Type, int Order, JsonArray Assets, string File);

    /// <summary>
    /// One finished bundle as listed in the index; Size is the length of the bundle file in bytes.
    /// </summary>
    public sealed record Built(string Name, string Type, string File, int Version, long Size);

    /// <summary>
    /// Zip entries store a write time. A constant one keeps the bytes, and so the version, equal
    /// from run to run.
    /// </summary>
    static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static List<Built> Build(string srcDir, string outDir)
    {
        // The directory listing comes in no guaranteed order, so it is sorted; the passes below
        // depend on that order when names repeat or copies refer to copies.
        var sources = Directory.GetFiles(srcDir, "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(Read).ToList();
        // The name becomes both the output file name and the prefix of model keys, so a second
        // bundle of that name would overwrite the first.
        var dupe = sources.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dupe is not null) throw new FormatException($"bundle '{dupe.Key}' is defined twice");

        // Materials and models first, so pictures and copies may use any bundle's.
        var materials = new Dictionary<string, BundleMaterial>(StringComparer.Ordinal);
        // Keyed "bundle/template", so two bundles may each have a template of the same name.
        // Materials are keyed by bare name and shared by all bundles.
        var models = new Dictionary<string, ModelNode>(StringComparer.Ordinal);
        foreach (var s in sources)
            foreach (var a in Objects(s))
            {
                // For a material name that occurs in several sources, the last one read wins.
                if ((string?)a["kind"] == "material") materials[Req(a, "name", s)] = ParseMaterial(a, Req(a, "name", s), s);
                else if ((string?)a["kind"] == "template" && a["model"] is JsonObject m) models[s.Name + "/" + Req(a, "name", s)] = ParseModel(m, Req(a, "name", s), s);
            }
        foreach (var s in sources)
            foreach (var a in Objects(s))
                if ((string?)a["kind"] == "template" && a["copy"] is JsonValue c)
                {
                    var key = (string)c!;
                    // Copies are resolved in source order, so a copy of another copy works only
                    // when that one was resolved earlier.
                    if (!models.TryGetValue(key, out var m)) throw new FormatException($"{s.File}: copy of unknown template '{key}'");
                    // Only the name changes; parts and children are those of the copied model.
                    models[s.Name + "/" + Req(a, "name", s)] = m with { Name = Req(a, "name", s) };
                }

        Directory.CreateDirectory(outDir);
        var built = new List<Built>();
        foreach (var s in sources.OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal))
        {
            var entries = new List<(string Path, byte[] Data, string Name, BundleAssetKind Kind)>();
            foreach (var a in Objects(s))
            {
                var kind = (string?)a["kind"];
                // This asset has no name of its own, as it yields one sprite per template, so it
                // is handled before a name is demanded.
                if (kind == "sprite" && a["renderEach"] is JsonObject each)
                {
                    var from = Req(each, "from", s);
                    // The slash in the prefix stops "items" from also matching "items2/...". The
                    // sprite takes the rest of the key: "items/sword" gives "sword". Sorting fixes
                    // the entry order, which is part of the hashed bytes.
                    foreach (var (key, model) in models.Where(p => p.Key.StartsWith(from + "/", StringComparison.Ordinal)).OrderBy(p => p.Key, StringComparer.Ordinal))
                        entries.Add(Sprite(key[(from.Length + 1)..], RenderModel(model, each, materials), (int?)each["size"] ?? 128));
                    continue;
                }
                var name = Req(a, "name", s);
                switch (kind)
                {
                    case "template":
                        // Written from the model table and not from the source, so a copy is
                        // stored as a full model under its new name.
                        entries.Add(($"templates/{name}.json", Encoding.UTF8.GetBytes(BundleFormat.ModelToJson(models[s.Name + "/" + name]).ToJsonString()), name, BundleAssetKind.Template));
                        break;
                    case "material":
                        var m = materials[name];
                        var mo = new JsonObject { ["color"] = BundleFormat.Hex(m.Color), ["metallic"] = m.Metallic, ["smoothness"] = m.Smoothness };
                        // Black or unset emission is left out of the file.
                        if (m.Emission != Color.Black && m.Emission != default) mo["emission"] = BundleFormat.Hex(m.Emission);
                        entries.Add(($"materials/{name}.json", Encoding.UTF8.GetBytes(mo.ToJsonString()), name, BundleAssetKind.Material));
                        break;
                    case "sprite" when a["render"] is JsonObject r:
                        var key = Req(r, "model", s);
                        if (!models.TryGetValue(key, out var model)) throw new FormatException($"{s.File}: picture of unknown template '{key}'");
                        entries.Add(Sprite(name, RenderModel(model, r, materials), (int?)r["size"] ?? 128));
                        break;
                    case "sprite" when a["draw"] is JsonObject d:
                        var size = (int?)d["size"] ?? 64;
                        entries.Add(Sprite(name, Draw2D.Render(size, d["shapes"] as JsonArray ?? throw new FormatException($"{s.File}: {name} has no shapes")), size));
                        break;
                    default:
                        // Also reached by a known kind without usable content, such as a sprite
                        // with neither "render" nor "draw".
                        throw new FormatException($"{s.File}: asset '{name}' has no content of kind '{kind}'");
                }
            }
            // Names must be unique within a kind only, so a template and its sprite may share one.
            // Sprites made by "renderEach" are checked too.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in entries)
                if (!seen.Add(e.Kind + "/" + e.Name)) throw new FormatException($"{s.File}: two assets are named '{e.Name}'");

            var file = s.Name + BundleFormat.FileExtension;
            var bytes = Zip(s.Name, entries);
            var path = Path.Combine(outDir, file);
            // An unchanged bundle is not written again, which leaves its file time alone.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(path, bytes);
            var hash = SHA256.HashData(bytes);
            // The first four hash bytes with the top bit cleared, to fit a non-negative int: FF 00
            // 00 01 becomes 0x7F000001. A result of 0 is replaced by 1 below.
            var version = (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash) & 0x7FFFFFFF);
            built.Add(new Built(s.Name, s.Type, file, version == 0 ? 1 : version, bytes.Length));
        }

        var index = new JsonObject
        {
            ["bundles"] = new JsonArray(built.Select(b => (JsonNode)new JsonObject
            {
                ["name"] = b.Name, ["type"] = b.Type, ["file"] = b.File, ["version"] = b.Version, ["size"] = b.Size,
            }).ToArray()),
        };
        var indexText = index.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var indexPath = Path.Combine(outDir, "bundles.index.json");
        if (!File.Exists(indexPath) || File.ReadAllText(indexPath) != indexText) File.WriteAllText(indexPath, indexText);
        return built;
    }

    /// <summary>
    /// Pairs encoded pixels with their path in the bundle; size must be the one the pixels were
    /// drawn at.
    /// </summary>
    static (string, byte[], string, BundleAssetKind) Sprite(string name, byte[] rgba, int size) =>
        ($"sprites/{name}.png", PngCodec.EncodeRgba(size, size, rgba), name, BundleAssetKind.Sprite);

    static byte[] RenderModel(ModelNode model, JsonObject view, IReadOnlyDictionary<string, BundleMaterial> materials)
    {
        // The default has to match the 128 that Build passes to Sprite, or the encoder would be
        // told the wrong dimensions.
        var size = (int?)view["size"] ?? 128;
        var angles = new Vector3((float?)view["pitch"] ?? 15f, (float?)view["yaw"] ?? 30f, (float?)view["roll"] ?? 0f);
        // A background that does not parse becomes null, which leaves the picture transparent
        // around the model.
        Color? bg = Color.TryParseHex((string?)view["background"], out var c) ? c : null;
        return ModelRaster.Render(model, materials, size, angles, bg);
    }

    /// <summary>
    /// Packs the manifest first and then the assets in the order given; the manifest lists them in
    /// that same order.
    /// </summary>
    static byte[] Zip(string name, List<(string Path, byte[] Data, string Name, BundleAssetKind Kind)> entries)
    {
        var manifest = new JsonObject
        {
            ["format"] = BundleFormat.FormatVersion,
            ["name"] = name,
            ["assets"] = new JsonArray(entries.Select(e => (JsonNode)new JsonObject
            {
                ["name"] = e.Name, ["kind"] = BundleFormat.KindName(e.Kind), ["path"] = e.Path,
            }).ToArray()),
        };
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the bytes are taken from the stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string path, byte[] data)
            {
                // PNG data is already compressed, so it is stored as it is.
                var entry = zip.CreateEntry(path, path.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
                // Must be set before the entry is opened, as an archive being created refuses the
                // change afterwards.
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(data);
            }
            Add(BundleFormat.ManifestName, Encoding.UTF8.GetBytes(manifest.ToJsonString()));
            foreach (var e in entries) Add(e.Path, e.Data);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Sources may hold comments and trailing commas. Name and assets are required; a missing type
    /// becomes empty and a missing order 100.
    /// </summary>
    static Source Read(string file)
    {
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException($"{file}: not a JSON object");
        var name = (string?)root["name"] ?? throw new FormatException($"{file}: no name");
        return new Source(name, (string?)root["type"] ?? "", (int?)root["order"] ?? 100,
            root["assets"] as JsonArray ?? throw new FormatException($"{file}: no assets"), Path.GetFileName(file));
    }

    /// <summary>
    /// Evaluated lazily, so a malformed asset throws only when a loop reaches it.
    /// </summary>
    static IEnumerable<JsonObject> Objects(Source s) =>
        s.Assets.Select(a => a as JsonObject ?? throw new FormatException($"{s.File}: an asset is not an object"));

    static string Req(JsonObject o, string key, Source s) => (string?)o[key] ?? throw new FormatException($"{s.File}: an asset lacks '{key}'");

    static ModelNode ParseModel(JsonObject m, string name, Source s)
    {
        // Fills in the asset's name only where the model has none, changing the parsed source in
        // place.
        if (m["name"] is null) m["name"] = name;
        if (!BundleFormat.TryParseModel(Encoding.UTF8.GetBytes(m.ToJsonString()), name, out var model, out var error))
            throw new FormatException($"{s.File}: template '{name}': {error}");
        return model!;
    }

    /// <summary>
    /// The settings are read from the nested "material" object, while the name comes from the asset
    /// around it.
    /// </summary>
    static BundleMaterial ParseMaterial(JsonObject a, string name, Source s)
    {
        if (a["material"] is not JsonObject m || !BundleFormat.TryParseMaterial(Encoding.UTF8.GetBytes(m.ToJsonString()), name, out var mat, out var error))
            throw new FormatException($"{s.File}: material '{name}' is malformed");
        return mat!;
    }
}
