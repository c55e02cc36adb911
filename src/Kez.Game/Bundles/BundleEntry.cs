namespace Kez.Game.Bundles;

/// <summary>
/// One downloadable bundle of the server's list, kept by <see cref="BundlesManager"/> under the bundle's
/// name. Made either empty or with address, version, type and size at once.
/// </summary>
public sealed class BundleEntry
{
    /// <summary>Download address; the cache keys the file by this and <see cref="version"/>.</summary>
    public string url = "";

    public int version;

    /// <summary>"gameAsset": objects placed into the world scene; "materials": loaded right after the download.</summary>
    public string type = "";

    /// <summary>Download size in bytes; 0 when the list did not say.</summary>
    public int size;

    /// <summary>The loaded bundle, or null until <see cref="BundlesManager.LoadAllBundles"/> has loaded it.</summary>
    public LoadedBundle? bundle;

    public BundleEntry() { }

    public BundleEntry(string url, int version, string type, int size)
    {
        this.url = url ?? "";
        this.version = version;
        this.type = type ?? "";
        this.size = size;
    }

    public void SetLoadedBundle(LoadedBundle? loaded) => bundle = loaded;

    /// <summary>Holds a bundle whose contents can still be taken.</summary>
    public bool HasLoadedBundle => bundle is { IsUnloaded: false };
}
