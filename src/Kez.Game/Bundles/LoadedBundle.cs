using Kez.Shared.Bundles;

namespace Kez.Game.Bundles;

/// <summary>
/// A downloaded bundle, open for taking its assets. Parsing happens off the main thread
/// (<see cref="ParseAll"/>); scene objects are made from the result on the main thread. Unloading closes
/// the file; what was already taken stays valid.
/// </summary>
public sealed class LoadedBundle
{
    readonly BundleArchive archive;

    public LoadedBundle(string name, BundleArchive archive)
    {
        Name = name;
        this.archive = archive;
    }

    public string Name { get; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyList<BundleAssetRef> Assets => archive.Assets;

    /// <summary>The parsed assets of a kind, in manifest order, and the problems met (an asset with a problem is left out).</summary>
    public sealed record Parsed(List<(string Name, object Asset)> Assets, List<string> Problems);

    public Parsed ParseAll(BundleAssetKind kind)
    {
        var result = new Parsed(new(), new());
        if (IsUnloaded) { result.Problems.Add("the bundle is unloaded"); return result; }
        foreach (var a in archive.Assets)
        {
            if (a.Kind != kind) continue;
            if (!archive.TryRead(a, out var bytes, out var error)) { result.Problems.Add(error); continue; }
            object? asset = null;
            var ok = kind switch
            {
                BundleAssetKind.Template => Parse(BundleFormat.TryParseModel(bytes, a.Name, out var m, out error), m, ref asset),
                BundleAssetKind.Material => Parse(BundleFormat.TryParseMaterial(bytes, a.Name, out var mat, out error), mat, ref asset),
                _ => PngCodec.TryDecode(bytes, out var w, out var h, out var rgba, out error) && Parse(true, new BundleImage(a.Name, w, h, rgba), ref asset),
            };
            if (ok) result.Assets.Add((a.Name, asset!));
            else result.Problems.Add($"asset '{a.Name}': {error}");
        }
        return result;
    }

    static bool Parse(bool ok, object? value, ref object? asset)
    {
        if (ok) asset = value;
        return ok;
    }

    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        archive.Dispose();
    }
}
