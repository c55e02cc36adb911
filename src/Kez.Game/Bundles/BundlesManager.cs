using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.UI;
using Kez.Shared.Bundles;

namespace Kez.Game.Bundles;

/// <summary>
/// The server's bundle list, its download through the bundle cache before the world scene loads (with
/// progress for the login screen), and the hand-over of bundle contents as name-keyed maps or template
/// lists. The cache keys each file by a hash of its address and version, never by a name the server
/// gives; a download is checked against the listed size; bundles hold data only (templates, pictures,
/// materials), never code.
/// </summary>
public sealed class BundlesManager
{
    public const string TemplatesRootName = "BundleTemplates";

    readonly EngineRuntime runtime;
    readonly OrderedDictionary<string, BundleEntry> bundleList = new(StringComparer.Ordinal);
    readonly Dictionary<string, BundleMaterial> materials = new(StringComparer.Ordinal);
    // The names each "materials" bundle added, so that bundle loaded anew replaces its own.
    readonly Dictionary<string, List<string>> materialsOf = new(StringComparer.Ordinal);
    string? cacheDirectory;

    // The web API's base address, asked when a list is checked: the program may register its server after start.
    readonly Func<string?> apiBase;

    internal BundlesManager(EngineRuntime runtime, Func<string?> apiBase)
    {
        this.runtime = runtime;
        this.apiBase = apiBase;
    }

    /// <summary>The runtime's bundle manager (for tools and tests; features are handed it by the bundles' installer).</summary>
    public static BundlesManager Of(EngineRuntime runtime) => BundlesInstaller.Manager(runtime);

    /// <summary>The server's bundle list by bundle name, in the order it was registered.</summary>
    public OrderedDictionary<string, BundleEntry> Bundles => bundleList;

    /// <summary>Fraction downloaded of the bundle now downloading (0 to 1); keeps its last value.</summary>
    public float Progress { get; private set; }

    /// <summary>"1.5 Mb / 3 Mb" for the bundle now downloading; keeps its last value.</summary>
    public string ProgressText { get; private set; } = "";

    /// <summary>Materials of the "materials" bundles, by name; model parts that name one take its colour.</summary>
    public IReadOnlyDictionary<string, BundleMaterial> Materials => materials;

    /// <summary>Where downloaded bundles are kept; the per-user cache folder unless set (tests).</summary>
    public string CacheDirectory
    {
        get => cacheDirectory ?? Path.Combine(UserPaths.CacheDir, "bundles");
        set => cacheDirectory = value;
    }

    /// <summary>Forgets the list, the materials and the progress, unloading what is loaded (tests, a fresh start).</summary>
    public void Reset()
    {
        foreach (var e in bundleList.Values) e.Bundle?.Unload();
        bundleList.Clear();
        materials.Clear();
        materialsOf.Clear();
        Progress = 0;
        ProgressText = "";
    }

    public void RegisterBundleEntry(string name, BundleEntry entry)
    {
        if (!bundleList.TryGetValue(name, out var stored))
        {
            bundleList.Add(name, entry);
            return;
        }
        stored.Sha256 = entry.Sha256;
        if (stored.Url == entry.Url && stored.Version == entry.Version) return;
        stored.Url = entry.Url;
        stored.Version = entry.Version;
        stored.Type = entry.Type;
        stored.Size = entry.Size;
    }

    /// <summary>
    /// The cache file of an address and version: a hash of both, so no server text picks a path. The port is
    /// left out of the address, since the in-process server listens on a new one every run and its bundles are
    /// the same.
    /// </summary>
    public string CachePath(string url, int version)
    {
        var key = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Host + uri.PathAndQuery : url;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key + "\n" + Numbers.Format(version)));
        return Path.Combine(CacheDirectory, Convert.ToHexStringLower(hash) + BundleFormat.FileExtension);
    }

    /// <summary>Megabytes as the progress label shows them: rounded to two decimals.</summary>
    public static string Megabytes(long bytes) => Numbers.Format(Math.Round(bytes / 1048576.0, 2));

    internal void SetProgress(long received, long total)
    {
        Progress = total > 0 ? (float)Math.Clamp((double)received / total, 0, 1) : 0f;
        ProgressText = Megabytes(received) + " Mb / " + Megabytes(Math.Max(total, 0)) + " Mb";
    }

    // ---- Download ----------------------------------------------------------------------------

    /// <summary>
    /// Waiting task: downloads (or takes from the cache) every registered bundle in list order. A bundle
    /// that fails ends the loading: it and the bundles after it stay unloaded, and whoever asks for their
    /// contents later is told "assetBundle is null!". The error line names only the address; why it failed
    /// follows on a line of its own.
    /// </summary>
    public IEnumerator LoadAllBundles()
    {
        var log = runtime.Log;
        if (bundleList.Count == 0)
        {
            log.Warning("BundlesManager: Bundles Count = 0!");
            yield break;
        }
        var cacheReady = TryPrepareCache(log);
        var http = HttpService.For(runtime);
        var names = bundleList.Keys.ToArray();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!bundleList.TryGetValue(name, out var entry)) continue;
            if (!IsAllowedAddress(entry.Url, out var why))
            {
                Failed(log, http, name, entry.Url, why);
                yield break;
            }
            if (entry.Bundle is not null)
            {
                if (!entry.Bundle.IsUnloaded) log.Warning("BundlesManager: " + name + " is loaded. Unload.");
                entry.Bundle.Unload();
                entry.SetLoadedBundle(null);
            }

            var url = entry.Url;
            var expected = entry.Size;
            byte[]? data = null;
            var cachePath = cacheReady ? CachePath(url, entry.Version) : null;
            if (cachePath is not null) listed.Add(Path.GetFullPath(cachePath));
            if (cachePath is not null && TryReadCached(cachePath, entry.Sha256, out var cached))
            {
                data = cached;
                SetProgress(data.Length, data.Length);
            }
            else
            {
                if (expected > HttpService.MaxDownloadBytes)
                {
                    Failed(log, http, name, url, $"listed size {expected} is over the limit");
                    yield break;
                }
                var request = http.Download(url);
                SetProgress(0, expected);
                yield return new ProgressWait(this, request, expected);
                if (!request.Succeeded)
                {
                    Failed(log, http, name, url, Describe(request));
                    yield break;
                }
                data = request.BodyBytes;
                // The listed size is for the progress bar; the hash, where the list gives one, is the check.
                if (expected > 0 && data.Length != expected)
                    log.Warning($"BundlesManager: {http.Redact(url)} is {data.Length} bytes, the list says {expected}.");
                if (entry.Sha256 is { } sha && Sha256Of(data) != sha)
                {
                    Failed(log, http, name, url, "its SHA-256 differs from the list's");
                    yield break;
                }
                SetProgress(data.Length, expected > 0 ? expected : data.Length);
            }

            if (!BundleFormat.TryOpen(data, out var archive, out var error))
            {
                Failed(log, http, name, url, error);
                if (cachePath is not null) TryDelete(cachePath);
                yield break;
            }
            if (cachePath is not null && !File.Exists(cachePath)) TryWriteCache(cachePath, data, log);
            var loaded = new LoadedBundle(name, archive!);

            if (entry.Type == "materials")
            {
                var parse = new BackgroundOperation<LoadedBundle.Parsed>(_ => Task.Run(() => loaded.ParseAll(BundleAssetKind.Material)));
                yield return parse;
                if (parse.Succeeded) AddMaterials(name, parse.Result, log);
                else log.Error($"BundlesManager: {name} materials could not be read.", parse.Error);
            }
            entry.SetLoadedBundle(loaded);
        }
        if (cacheReady) RemoveUnlisted(listed, log);
    }

    /// <summary>The fixed failure line (the address without its query), and the cause on a line of its own.</summary>
    static void Failed(Log log, HttpService http, string name, string url, string why)
    {
        log.Error("Failed to load AssetBundle: " + http.Redact(url));
        log.Info($"BundlesManager: {name} failed: {why}");
    }

    static string Sha256Of(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// Bundles come over HTTPS from the web API's own host; plain HTTP only on loopback (the in-process
    /// server and tests), so a list cannot send the client to fetch from anywhere else.
    /// </summary>
    bool IsAllowedAddress(string url, out string why)
    {
        why = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = "not an absolute address"; return false; }
        var api = apiBase();
        Uri? apiUri = api is not null && Uri.TryCreate(api, UriKind.Absolute, out var parsed) ? parsed : null;
        if (uri.IsLoopback && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            // Only a server on this machine may send the client to this machine; a remote one must not reach local services.
            if (apiUri is null || apiUri.IsLoopback) return true;
            why = "a remote web API's list may not name this machine";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps) { why = "off loopback a bundle must come over HTTPS"; return false; }
        if (apiUri is null || !string.Equals(apiUri.Host, uri.Host, StringComparison.OrdinalIgnoreCase))
        {
            why = "not on the web API's host";
            return false;
        }
        return true;
    }

    /// <summary>Cached bundles the list no longer names are removed, so the folder does not grow run after run.</summary>
    void RemoveUnlisted(HashSet<string> listed, Log log)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(CacheDirectory, "*" + BundleFormat.FileExtension))
                if (!listed.Contains(Path.GetFullPath(file))) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"BundlesManager: could not tidy the bundle cache ({e.Message}).");
        }
    }

    static string Describe(HttpRequest r) => r.Failure switch
    {
        HttpFailure.Status => "status " + Numbers.Format(r.StatusCode),
        HttpFailure.Timeout => "timed out",
        HttpFailure.Cancelled => "cancelled",
        _ => r.ErrorText,
    };

   void AddMaterials(string bundle, LoadedBundle.Parsed parsed, Log log)
    {
        foreach (var p in parsed.Problems) log.Warning($"BundlesManager: {bundle}: {p}");
        if (materialsOf.Remove(bundle, out var previous))
            foreach (var name in previous) materials.Remove(name);
        var added = new List<string>();
        foreach (var (name, asset) in parsed.Assets)
            if (materials.TryAdd(name, (BundleMaterial)asset)) added.Add(name);
            else log.Warning($"BundlesManager: {bundle} holds a second material named {name}; kept the first.");
        materialsOf[bundle] = added;
    }

    /// <summary>Reports the download's progress every frame while it runs; ends with it, and cancels it if the task ends first.</summary>
    sealed class ProgressWait : IBackgroundWait
    {
        readonly BundlesManager manager;
        readonly HttpRequest request;
        readonly long expected;

        public ProgressWait(BundlesManager manager, HttpRequest request, long expected)
        {
            this.manager = manager;
            this.request = request;
            this.expected = expected;
        }

        public bool IsDone
        {
            get
            {
                var total = expected > 0 ? expected : request.ContentLength;
                manager.SetProgress(request.BytesReceived, total);
                return request.IsDone;
            }
        }

        public void Cancel() => request.Cancel();
    }

   bool TryPrepareCache(Log log)
    {
        try
        {
            Directory.CreateDirectory(CacheDirectory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"BundlesManager: no bundle cache ({e.Message}); bundles are downloaded every time.");
            return false;
        }
    }

    static bool TryReadCached(string path, string? sha256, out byte[] data)
    {
        data = [];
        try
        {
            if (!File.Exists(path)) return false;
            data = File.ReadAllBytes(path);
            // A cached file the list's hash disowns is downloaded again.
            return sha256 is null || Sha256Of(data) == sha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static void TryWriteCache(string path, byte[] data, Log log)
    {
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"BundlesManager: could not keep a bundle in the cache ({e.Message}).");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- Taking contents ---------------------------------------------------------------------

    /// <summary>
    /// Waiting task: every asset of the kind that <typeparamref name="T"/> names (SceneObject for templates,
    /// Sprite or BundleImage for pictures, BundleMaterial for materials) of the named bundle, by asset name, handed to
    /// the callback; the bundle is then unloaded. Not called back when the bundle is unknown or not loaded,
    /// nor when two of its assets share a name (a broken bundle: the load fails with an error and the
    /// bundle stays as it was).
    /// </summary>
    public IEnumerator LoadToDictionary<T>(string name, Action<Dictionary<string, T>> callback) where T : class
    {
        var log = runtime.Log;
        if (!bundleList.TryGetValue(name, out var entry))
        {
            log.Error("BundlesManager: " + name + " not found in list!");
            yield break;
        }
        if (!entry.HasLoadedBundle)
        {
            log.Error("BundlesManager: " + name + " assetBundle is null!");
            yield break;
        }
        var loaded = entry.Bundle!;
        var kind = KindOf<T>();
        var parse = new BackgroundOperation<LoadedBundle.Parsed>(_ => Task.Run(() => loaded.ParseAll(kind)));
        yield return parse;
        if (!parse.Succeeded)
        {
            loaded.Unload();
            log.Error($"BundlesManager: {name} could not be read.", parse.Error);
            yield break;
        }
        foreach (var p in parse.Result.Problems) log.Warning($"BundlesManager: {name}: {p}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (assetName, _) in parse.Result.Assets)
            if (!seen.Add(assetName))
            {
                log.Error($"BundlesManager: {name} holds two assets named {assetName}; nothing is taken from it.");
                yield break;
            }
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (assetName, asset) in parse.Result.Assets) map.Add(assetName, (T)Make(asset, typeof(T)));
        loaded.Unload();
        callback(map);
    }

    /// <summary>
    /// Waiting task: the templates of every loaded "gameAsset" bundle in list order, as one list, handed to
    /// the callback; each bundle is unloaded once taken. A "gameAsset" bundle that is not loaded is skipped
    /// with a warning.
    /// </summary>
    public IEnumerator LoadToInstantiate(Action<List<SceneObject>> callback)
    {
        var log = runtime.Log;
        if (bundleList.Count == 0)
        {
            log.Error("BundlesManager: Bundles Count = 0!");
            yield break;
        }
        var list = new List<SceneObject>();
        foreach (var (name, entry) in bundleList.ToArray())
        {
            if (entry.Type != "gameAsset") continue;
            if (!entry.HasLoadedBundle)
            {
                log.Warning("BundlesManager: " + name + " assetBundle is null!");
                continue;
            }
            var loaded = entry.Bundle!;
            var parse = new BackgroundOperation<LoadedBundle.Parsed>(_ => Task.Run(() => loaded.ParseAll(BundleAssetKind.Template)));
            yield return parse;
            loaded.Unload();
            if (!parse.Succeeded)
            {
                log.Error($"BundlesManager: {name} could not be read.", parse.Error);
                continue;
            }
            foreach (var p in parse.Result.Problems) log.Warning($"BundlesManager: {name}: {p}");
            foreach (var (_, asset) in parse.Result.Assets) list.Add((SceneObject)Make(asset, typeof(SceneObject)));
        }
        callback(list);
    }

    static BundleAssetKind KindOf<T>() =>
        typeof(T) == typeof(SceneObject) ? BundleAssetKind.Template
        : typeof(T) == typeof(BundleImage) || typeof(T) == typeof(Sprite) ? BundleAssetKind.Sprite
        : typeof(T) == typeof(BundleMaterial) ? BundleAssetKind.Material
        : throw new ArgumentException($"Bundles hold no assets of type {typeof(T).Name}.");

   object Make(object asset, Type wanted) => asset switch
    {
        ModelNode model => ModelBuilder.Build(runtime, model, TemplatesRoot(runtime), materials),
        BundleImage image when wanted == typeof(Sprite) => Sprite.FromPixels(image.Name, image.Width, image.Height, image.Rgba),
        _ => asset,
    };

    /// <summary>The inactive holder of the scene's templates, so they are neither drawn nor updated.</summary>
    public static SceneObject TemplatesRoot(EngineRuntime rt)
    {
        var root = rt.Find("/" + TemplatesRootName);
        if (root is null || root.IsDestroyed)
        {
            root = rt.CreateObject(TemplatesRootName);
            root.SetActive(false);
        }
        return root;
    }
}
