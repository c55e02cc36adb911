namespace Kez.Game.Bundles;

/// <summary>
/// One downloadable bundle of the server's list, kept by <see cref="BundlesManager"/> under the bundle's
/// name. Made either empty or with address, version, type and size at once.
/// </summary>
public sealed class BundleEntry
{
    /// <summary>Download address; the cache keys the file by this and <see cref="version"/>.</summary>
    public string Url { get; set; } = "";

    public int Version { get; set; }

    /// <summary>"gameAsset": objects placed into the world scene; "materials": loaded right after the download.</summary>
    public string Type { get; set; } = "";

    /// <summary>Download size in bytes; 0 when the list did not say.</summary>
    public int Size { get; set; }

    /// <summary>SHA-256 of the file (lower-case hex) when the list gives one; a download that differs is refused.</summary>
    public string? Sha256 { get; set; }

    /// <summary>The loaded bundle, or null until <see cref="BundlesManager.LoadAllBundles"/> has loaded it.</summary>
    public LoadedBundle? Bundle { get; set; }

    public BundleEntry() { }

    public BundleEntry(string Url, int Version, string Type, int Size, string? Sha256 = null)
    {
        this.Sha256 = Sha256;
        this.Url = Url ?? "";
        this.Version = Version;
        this.Type = Type ?? "";
        this.Size = Size;
    }

    public void SetLoadedBundle(LoadedBundle? loaded) => Bundle = loaded;

    /// <summary>Holds a bundle whose contents can still be taken.</summary>
    public bool HasLoadedBundle => Bundle is { IsUnloaded: false };
}
