/*
 * Turns the bytes of a bundle file into an open archive with a checked asset list, turns the JSON
 * of models and materials into records, and writes model records back as JSON. TryOpen reads the
 * manifest and hands the open zip to a BundleArchive, whose TryRead later unpacks one listed asset
 * per call; those bytes suit TryParseModel, TryParseMaterial or, for a sprite, PngCodec. Refusals
 * come back as a false result with an error text. The writing half leaves out values that the
 * reading half fills in by default, so the two must change together.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Shared.Bundles;

/// <summary>What an asset of a bundle is.</summary>
public enum BundleAssetKind { Template, Sprite, Material }

/// <summary>One procedural primitive of a model: shape, size, placement and colour (or a named material).</summary>
public sealed record ModelPart(string Name, string Shape, Vector3 Size, Vector3 Offset, Vector3 Rotation, Color Color, string? Material);

/// <summary>A node of a model template: a placement, its primitives and child nodes.</summary>
public sealed record ModelNode(string Name, string Tag, Vector3 Position, Vector3 Rotation, Vector3 Scale,
    IReadOnlyList<ModelPart> Parts, IReadOnlyList<ModelNode> Children);

/// <summary>A material of a "materials" bundle: parts that name it take its colour.</summary>
public sealed record BundleMaterial(string Name, Color Color, float Metallic, float Smoothness, Color Emission = default);

/// <summary>A picture of a bundle, decoded: RGBA bytes, top row first.</summary>
public sealed record BundleImage(string Name, int Width, int Height, byte[] Rgba);

/// <summary>An entry of a bundle's manifest.</summary>
public sealed record BundleAssetRef(string Name, BundleAssetKind Kind, string Path);

/// <summary>
/// Our bundle file (".kzb"): a zip holding "manifest.json" and the assets it lists. Model templates and
/// materials are JSON data, sprites are PNG; a bundle holds no code, and anything it names that is not
/// one of these kinds is refused. Reading checks every size and field, so a damaged or hostile file gives
/// an error, never an exception or an unbounded allocation.
/// </summary>
public static class BundleFormat
{
    /// <summary>
    /// Open compares this for equality, so raising it makes bundles already written unreadable.
    /// </summary>
    public const int FormatVersion = 1;
    public const string ManifestName = "manifest.json";
    public const string FileExtension = ".kzb";
    public const int MaxAssets = 4096;
    /// <summary>
    /// Limit on one entry's unpacked size, the manifest's included.
    /// </summary>
    public const long MaxEntryBytes = 16L * 1024 * 1024;
    /// <summary>
    /// Counted over the whole node tree of a model, not per node.
    /// </summary>
    public const int MaxPartsPerModel = 512;
    /// <summary>
    /// The root is depth 0, so a model may have 17 levels. The limit also bounds the recursion of
    /// TryParseNode.
    /// </summary>
    public const int MaxModelDepth = 16;
    /// <summary>
    /// Names must match exactly, letter case included. A shape added here passes through
    /// ModelShapes.Expand unchanged unless it gets a case there.
    /// </summary>
    public static readonly string[] Shapes = ["box", "sphere", "cylinder", "capsule", "plane"];

    /// <summary>
    /// A kind added to the enum would come out as "material" until it has an arm here and one in
    /// TryParseKind.
    /// </summary>
    public static string KindName(BundleAssetKind k) => k switch
    {
        BundleAssetKind.Template => "template",
        BundleAssetKind.Sprite => "sprite",
        _ => "material",
    };

    /// <summary>
    /// On false, kind holds -1, which is no member of the enum, so use it only after a true result.
    /// </summary>
    public static bool TryParseKind(string? s, out BundleAssetKind kind)
    {
        kind = s switch { "template" => BundleAssetKind.Template, "sprite" => BundleAssetKind.Sprite, "material" => BundleAssetKind.Material, _ => (BundleAssetKind)(-1) };
        return (int)kind >= 0;
    }

    // ---- Reading ---------------------------------------------------------------------------

    /// <summary>Reads the manifest of a bundle file's bytes; the archive stays open in the result.</summary>
    public static bool TryOpen(byte[] data, out BundleArchive? archive, out string error)
    {
        archive = null;
        // This catch is needed besides those in Open: a zip's directory may be read only when an
        // entry is first looked up, after the constructor has succeeded.
        try { return Open(data, out archive, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            error = "the bundle archive is damaged";
            return false;
        }
    }

    /// <summary>
    /// Once the zip is open, each refusal disposes it, because no BundleArchive exists yet to own
    /// it. A check added here must do the same before it returns false.
    /// </summary>
    static bool Open(byte[] data, out BundleArchive? archive, out string error)
    {
        archive = null;
        ZipArchive zip;
        // The stream wraps the array without copying it, so the caller must leave the bytes
        // unchanged while the archive is in use.
        try { zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            error = "not a bundle archive";
            return false;
        }
        var manifestEntry = zip.GetEntry(ManifestName);
        if (manifestEntry is null) { zip.Dispose(); error = "the manifest is missing"; return false; }
        if (!TryReadEntry(manifestEntry, out var manifestBytes, out error)) { zip.Dispose(); return false; }

        var root = StrictJson.ParseUtf8(manifestBytes) as JsonObject;
        if (root is null) { zip.Dispose(); error = "the manifest is not a JSON object"; return false; }
        // The fallback 0 is not the known version, so a missing or non-integer "format" is refused
        // like a wrong one.
        if (Int(root, "format", 0) != FormatVersion) { zip.Dispose(); error = "unknown bundle format"; return false; }
        if (root["assets"] is not JsonArray assets || assets.Count > MaxAssets) { zip.Dispose(); error = "the manifest's asset list is missing or too long"; return false; }

        var refs = new List<BundleAssetRef>(assets.Count);
        foreach (var node in assets)
        {
            // One bad entry refuses the whole bundle. Whether the path exists in the zip is not
            // checked until BundleArchive.TryRead, and entries with the same name are all kept.
            if (node is not JsonObject a || Str(a, "name") is not { Length: > 0 and <= 128 } name
                || !TryParseKind(Str(a, "kind"), out var kind) || Str(a, "path") is not { Length: > 0 } path)
            {
                zip.Dispose();
                error = "a manifest entry is malformed";
                return false;
            }
            // The ending must agree with the kind: "a.png" passes as a sprite but not as a
            // template. The comparison is ordinal, so "a.PNG" is refused even for a sprite.
            if (kind == BundleAssetKind.Sprite ? !path.EndsWith(".png", StringComparison.Ordinal) : !path.EndsWith(".json", StringComparison.Ordinal))
            {
                zip.Dispose();
                error = $"asset '{name}' is not of a data kind its path allows";
                return false;
            }
            refs.Add(new BundleAssetRef(name, kind, path));
        }
        // From here the archive owns the zip, and the caller must dispose the archive.
        archive = new BundleArchive(zip, Str(root, "name") ?? "", refs);
        error = "";
        return true;
    }

    internal static bool TryReadEntry(ZipArchiveEntry entry, out byte[] bytes, out string error)
    {
        bytes = [];
        // The length comes from the file itself, so it is checked before the buffer is allocated:
        // an entry announcing 20 MiB is refused at no cost in memory.
        if (entry.Length < 0 || entry.Length > MaxEntryBytes) { error = $"entry {entry.FullName} is too large"; return false; }
        try
        {
            using var s = entry.Open();
            var buffer = new byte[entry.Length];
            var read = 0;
            while (read < buffer.Length)
            {
                // Read may return fewer bytes than asked for, hence the loop. A stream that ends
                // early leaves the count short and fails the size check below.
                var n = s.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            // A lying header must not let more through than it announced.
            if (read != buffer.Length || s.ReadByte() != -1) { error = $"entry {entry.FullName} has the wrong size"; return false; }
            bytes = buffer;
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = $"entry {entry.FullName} is damaged";
            return false;
        }
    }

    /// <summary>
    /// The given name is used only when the root object has no "name" string of its own.
    /// </summary>
    public static bool TryParseModel(byte[] json, string name, out ModelNode? model, out string error)
    {
        model = null;
        var root = StrictJson.ParseUtf8(json) as JsonObject;
        if (root is null) { error = "not a JSON object"; return false; }
        // Passed by reference through the tree so that all nodes draw on one count: ten nodes of
        // 60 parts exceed 512 together, though none does alone.
        var budget = MaxPartsPerModel;
        return TryParseNode(root, name, 0, ref budget, out model, out error);
    }

    /// <summary>
    /// Works depth first: the node's parts, then its children by recursion, then its own placement.
    /// A "parts" or "children" value that is absent or not an array counts as empty, while one bad
    /// element inside fails the whole model.
    /// </summary>
    static bool TryParseNode(JsonObject o, string fallbackName, int depth, ref int partBudget, out ModelNode? node, out string error)
    {
        node = null;
        if (depth > MaxModelDepth) { error = "the model nests too deeply"; return false; }
        var parts = new List<ModelPart>();
        if (o["parts"] is JsonArray pa)
            foreach (var p in pa)
            {
                // The 512th part brings the budget to 0 and passes; the 513th brings it to -1 and
                // is refused.
                if (--partBudget < 0) { error = "the model has too many parts"; return false; }
                // TryParsePart leaves its error text empty on failure, so the message is set here.
                if (p is not JsonObject po || !TryParsePart(po, out var part, out error)) { error = "a part is malformed"; return false; }
                parts.Add(part!);
            }
        var children = new List<ModelNode>();
        if (o["children"] is JsonArray ca)
            foreach (var c in ca)
            {
                if (c is not JsonObject co) { error = "a child is malformed"; return false; }
                if (!TryParseNode(co, "child", depth + 1, ref partBudget, out var child, out error)) return false;
                children.Add(child!);
            }
        if (!TryVec(o, "position", Vector3.Zero, out var pos) || !TryVec(o, "rotation", Vector3.Zero, out var rot) || !TryVec(o, "scale", Vector3.One, out var scale))
        {
            error = "a placement is malformed";
            return false;
        }
        node = new ModelNode(Str(o, "name") ?? fallbackName, Str(o, "tag") ?? "", pos, rot, scale, parts, children);
        error = "";
        return true;
    }

    /// <summary>
    /// Only "shape" is required. The defaults are size one, no offset or rotation, white, and the
    /// shape's name as the part's name.
    /// </summary>
    static bool TryParsePart(JsonObject o, out ModelPart? part, out string error)
    {
        part = null;
        error = "";
        var shape = Str(o, "shape");
        if (shape is null || Array.IndexOf(Shapes, shape) < 0) return false;
        if (!TryVec(o, "size", Vector3.One, out var size) || !TryVec(o, "offset", Vector3.Zero, out var offset) || !TryVec(o, "rotation", Vector3.Zero, out var rot))
            return false;
        // Stricter than TryVec's bound on each component: (8000, 8000, 0) passes there, but its
        // length of about 11314 is over 10000. A zero size is accepted.
        if (size.X < 0 || size.Y < 0 || size.Z < 0 || size.Length() > 1e4f) return false;
        var color = Color.White;
        // An absent or non-string colour leaves white, while a string that does not parse refuses
        // the part.
        if (Str(o, "color") is { } hex && !Color.TryParseHex(hex, out color)) return false;
        part = new ModelPart(Str(o, "name") ?? shape, shape, size, offset, rot, color, Str(o, "material"));
        return true;
    }

    /// <summary>
    /// The name comes from the caller; a "name" in the JSON is not read. The colour is required,
    /// the emission defaults to black.
    /// </summary>
    public static bool TryParseMaterial(byte[] json, string name, out BundleMaterial? material, out string error)
    {
        material = null;
        var o = StrictJson.ParseUtf8(json) as JsonObject;
        if (o is null || Str(o, "color") is not { } hex || !Color.TryParseHex(hex, out var color)) { error = "a material needs a colour"; return false; }
        var emission = Color.Black;
        if (Str(o, "emission") is { } glow && !Color.TryParseHex(glow, out emission)) { error = "a material's emission is not a colour"; return false; }
        // Numbers out of range are clamped, not refused: a "metallic" of 3 becomes 1.
        material = new BundleMaterial(name, color, Math.Clamp(Flt(o, "metallic", 0), 0, 1), Math.Clamp(Flt(o, "smoothness", 0.5f), 0, 1), emission);
        error = "";
        return true;
    }

    // ---- JSON helpers ----------------------------------------------------------------------

    // A repeated key is refused while parsing; the node tree would otherwise throw on first access.

    static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// A number that is no whole int, such as 1.5, gives the fallback just as a missing key does.
    /// </summary>
    static int Int(JsonObject o, string key, int fallback) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : fallback;

    static float Flt(JsonObject o, string key, float fallback) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && float.IsFinite(v.GetValue<float>()) ? v.GetValue<float>() : fallback;

    /// <summary>
    /// An absent or null key succeeds with the fallback. A value that is present must be an array
    /// of three finite numbers within ±100000, or the result is false; it is never quietly
    /// replaced.
    /// </summary>
    static bool TryVec(JsonObject o, string key, Vector3 fallback, out Vector3 value)
    {
        value = fallback;
        var n = o[key];
        if (n is null) return true;
        if (n is not JsonArray a || a.Count != 3) return false;
        Span<float> f = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
            f[i] = v.GetValue<float>();
            if (!float.IsFinite(f[i]) || MathF.Abs(f[i]) > 1e5f) return false;
        }
        value = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    // ---- Writing (the bundle tool) ---------------------------------------------------------

    public static JsonObject ModelToJson(ModelNode n)
    {
        var o = new JsonObject { ["name"] = n.Name };
        // The fields skipped here are those equal to TryParseNode's defaults, so reading restores
        // them. Changing a default there would change the meaning of models already written.
        if (n.Tag.Length > 0) o["tag"] = n.Tag;
        if (n.Position != Vector3.Zero) o["position"] = Vec(n.Position);
        if (n.Rotation != Vector3.Zero) o["rotation"] = Vec(n.Rotation);
        if (n.Scale != Vector3.One) o["scale"] = Vec(n.Scale);
        if (n.Parts.Count > 0)
        {
            var parts = new JsonArray();
            foreach (var p in n.Parts)
            {
                var po = new JsonObject { ["name"] = p.Name, ["shape"] = p.Shape, ["size"] = Vec(p.Size) };
                if (p.Offset != Vector3.Zero) po["offset"] = Vec(p.Offset);
                if (p.Rotation != Vector3.Zero) po["rotation"] = Vec(p.Rotation);
                po["color"] = Hex(p.Color);
                if (p.Material is not null) po["material"] = p.Material;
                parts.Add(po);
            }
            o["parts"] = parts;
        }
        if (n.Children.Count > 0)
        {
            var children = new JsonArray();
            // A JSON node can have only one parent, so each call builds a fresh object to add.
            foreach (var c in n.Children) children.Add(ModelToJson(c));
            o["children"] = children;
        }
        return o;
    }

    static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    /// <summary>
    /// Keeps the text short: 0.1f widened to double would be written as 0.10000000149011612, but
    /// rounds to 0.1. Offsets smaller than 0.00005 are written as 0.
    /// </summary>
    static double Round(float f) => Math.Round(f, 4);

    /// <summary>
    /// Alpha is written only when below 1: red 1, green 0.5, blue 0 gives "#ff8000", and with alpha
    /// 0.5 "#ff800080". Channels outside 0 to 1 are clamped.
    /// </summary>
    public static string Hex(Color c)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        var s = $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}";
        return c.A < 1f ? s + $"{B(c.A):x2}" : s;
    }
}

/// <summary>An open bundle file: its manifest and a way to read each listed asset's bytes.</summary>
public sealed class BundleArchive : IDisposable
{
    /// <summary>
    /// Also the lock object: the entries share one underlying stream, so reads from several threads
    /// must take turns.
    /// </summary>
    readonly ZipArchive zip;

    internal BundleArchive(ZipArchive zip, string name, IReadOnlyList<BundleAssetRef> assets)
    {
        this.zip = zip;
        Name = name;
        Assets = assets;
    }

    public string Name { get; }
    public IReadOnlyList<BundleAssetRef> Assets { get; }

    /// <summary>
    /// Looks the asset up by path and unpacks it anew on each call; nothing is cached.
    /// </summary>
    public bool TryRead(BundleAssetRef asset, out byte[] bytes, out string error)
    {
        bytes = [];
        lock (zip)
        {
            try
            {
                var entry = zip.GetEntry(asset.Path);
                if (entry is null) { error = $"asset '{asset.Name}' is listed but missing"; return false; }
                return BundleFormat.TryReadEntry(entry, out bytes, out error);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
            {
                // A disposed archive also ends here, so a late read gives an error instead of an
                // exception.
                error = $"asset '{asset.Name}' is damaged";
                return false;
            }
        }
    }

    public void Dispose()
    {
        // Taking the lock lets a read in progress finish before the zip closes.
        lock (zip) zip.Dispose();
    }
}
