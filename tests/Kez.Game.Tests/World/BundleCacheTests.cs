/*
 * Drives the bundles manager's downloads against a scripted loopback server and judges them by the
 * requests the server saw, the log and the entries' loaded state. A test builds a bundle in
 * memory, scripts the answers, registers entries and then steps LoadAllBundles to its end through
 * Run. The manager is reached through the runtime, so repeated BundlesManager.Of(Rt) calls work on
 * the same entries. The base class gives a test its own cache directory, so a request count that
 * stays put means the bytes came from that cache.
 */
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Tests.Net;
using Kez.Game.Bundles;
using Kez.Game.Terrain;

namespace Kez.Game.Tests.World;

/// <summary>Cache, bad files and duplicate names, against a scripted loopback server.</summary>
public sealed class BundleCacheTests : BundleTest
{
    readonly ScriptedHttpServer http = new();

    /// <summary>
    /// Scripts the server by path and hands the bundle back, so a test builds and serves it in one
    /// statement. The three good paths share the same bytes: what fails /hashed is the hash in its
    /// entry, not its body. Paths not named here answer 404, which the missing cases rely on.
    /// </summary>
    byte[] Serve(byte[] bundle)
    {
        http.Script = seen => seen.Path switch
        {
            "/good" or "/hashed" or "/after" => new ScriptedHttpServer.Answer { Body = bundle },
            "/garbage" => new ScriptedHttpServer.Answer { Body = "<html>not a bundle</html>"u8.ToArray() },
            _ => new ScriptedHttpServer.Answer { Status = 404 },
        };
        return bundle;
    }

    [Fact]
    public void The_same_address_and_version_come_from_the_cache_and_a_new_version_downloads_again()
    {
        var bundle = Serve(MakeBundle(("a", "template", "templates/a.json", Model())));
        var entry = new BundleEntry(http.Base + "/good", 1, "templates", bundle.Length);
        BundlesManager.Of(Rt).RegisterBundleEntry("b", entry);
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.True(entry.HasLoadedBundle);
        Assert.Single(http.Requests);

        // The second pass warns that b is loaded and unloads it, yet the entry ends up loaded with
        // the request count still at one.
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.True(Logged(LogLevel.Warning, "BundlesManager: b is loaded. Unload."));
        Assert.True(entry.HasLoadedBundle);
        Assert.Single(http.Requests);

        // The address stays and the version goes from 1 to 2. The version takes part in the cache
        // file's name, so the old file does not match and a second request goes out.
        BundlesManager.Of(Rt).RegisterBundleEntry("b", new BundleEntry(http.Base + "/good", 2, "templates", bundle.Length));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.Equal(2, http.Requests.Count);
    }

    [Fact]
    public void The_same_bundle_from_the_same_server_on_another_port_comes_from_the_cache_and_unlisted_files_go()
    {
        var bundle = Serve(MakeBundle(("a", "template", "templates/a.json", Model())));
        var m = BundlesManager.Of(Rt);
        m.RegisterBundleEntry("b", new BundleEntry(http.Base + "/good", 1, "templates", bundle.Length));
        Run(m.LoadAllBundles());
        Assert.Single(http.Requests);
        // A file with the cache's extension that belongs to no registered entry. The next load has
        // to delete it and keep the one b uses, which leaves a single file.
        var stale = Path.Combine(m.CacheDirectory, "0123456789abcdef" + Kez.Shared.Bundles.BundleFormat.FileExtension);
        File.WriteAllBytes(stale, [1, 2, 3]);

        // The in-process server listens on a new port every run.
        using var other = new ScriptedHttpServer { Script = _ => new ScriptedHttpServer.Answer { Body = bundle } };
        // Host and path match the first entry and the port does not, so a cache name that included
        // the port would show up here as a request to the new server.
        m.RegisterBundleEntry("b", new BundleEntry(other.Base + "/good", 1, "templates", bundle.Length));
        Run(m.LoadAllBundles());
        Assert.Empty(other.Requests);
        Assert.True(m.Bundles["b"].HasLoadedBundle);
        Assert.False(File.Exists(stale));
        Assert.Single(Directory.GetFiles(m.CacheDirectory, "*" + Kez.Shared.Bundles.BundleFormat.FileExtension));
    }

    /// <summary>
    /// Whatever makes a bundle fail, the error line is the fixed text with the address and nothing after
    /// it, and the loading ends there: the bundle before stays loaded, the failing one and the one after are
    /// not loaded, and the one after is never asked for.
    /// </summary>
    [Theory]
    // what the second bundle is, the cause logged on its own line
    [InlineData("garbage", "not a bundle archive")]
    [InlineData("missing", "status 404")]
    [InlineData("missing-with-query", "status 404")]
    [InlineData("hash", "its SHA-256 differs from the list's")]
    [InlineData("plain-http-elsewhere", "off loopback a bundle must come over HTTPS")]
    public void A_failed_bundle_ends_the_loading_with_the_fixed_error_line(string kind, string cause)
    {
        var bundle = Serve(MakeBundle(("a", "template", "templates/a.json", Model())));
        var m = BundlesManager.Of(Rt);
        var failingUrl = kind switch
        {
            "garbage" => http.Base + "/garbage",
            "missing" => http.Base + "/nothing",
            "missing-with-query" => http.Base + "/nothing?session=s3cret",
            "hash" => http.Base + "/hashed",
            _ => "http://example.org/bundles/b",
        };
        m.RegisterBundleEntry("first", new BundleEntry(http.Base + "/good", 1, "templates", bundle.Length));
        // The hash has the right length, 64 hex digits, but differs from that of the served bytes,
        // so the download itself succeeds and the comparison after it fails. The other kinds pass
        // null and fail for their own reason.
        m.RegisterBundleEntry("failing", new BundleEntry(failingUrl, 1, "templates", 0, kind == "hash" ? new string('0', 64) : null));
        m.RegisterBundleEntry("after", new BundleEntry(http.Base + "/after", 1, "templates", bundle.Length));
        ExpectError("Failed to load AssetBundle: ");
        Run(m.LoadAllBundles());

        // Comparing the whole list, not searching it, proves that one error was logged and that
        // nothing follows the address in it.
        var errors = Host.Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // An address's query may carry a credential: the line shows the address without it.
        Assert.Equal(["Failed to load AssetBundle: " + HttpService.DropQuery(failingUrl)], errors);
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.Contains("s3cret", StringComparison.Ordinal));
        Assert.True(Logged(LogLevel.Info, "BundlesManager: failing failed: " + cause));
        Assert.True(m.Bundles["first"].HasLoadedBundle);
        Assert.False(m.Bundles["failing"].HasLoadedBundle);
        Assert.False(m.Bundles["after"].HasLoadedBundle);
        Assert.DoesNotContain(http.Requests, r => r.Path == "/after");
    }

    [Fact]
    public void A_materials_bundle_loaded_anew_replaces_its_own_materials()
    {
        // The asset name and path stay the same and the colour alone changes, so the second bundle
        // can replace steel but not add to it.
        static byte[] Steel(string color) => MakeBundle(("steel", "material", "materials/steel.json", System.Text.Encoding.UTF8.GetBytes($$"""{"color":"{{color}}"}""")));
        var red = Steel("#ff0000");
        var green = Steel("#00ff00");
        http.Script = seen => new ScriptedHttpServer.Answer { Body = seen.Path == "/v1" ? red : green };
        BundlesManager.Of(Rt).RegisterBundleEntry("materials", new BundleEntry(http.Base + "/v1", 1, "materials", red.Length));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.Equal(new Color(1, 0, 0), BundlesManager.Of(Rt).Materials["steel"].Color);

        // Loads version 1 again with nothing changed. A steel left over from the first pass would
        // then look like a duplicate, which the check for the "second material" warning at the end
        // would catch.
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        BundlesManager.Of(Rt).RegisterBundleEntry("materials", new BundleEntry(http.Base + "/v2", 2, "materials", green.Length));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.Equal(new Color(0, 1, 0), BundlesManager.Of(Rt).Materials["steel"].Color);
        Assert.False(Logged(LogLevel.Warning, "second material"));
    }

    [Fact]
    public void Two_assets_with_one_name_make_the_load_fail_without_a_callback()
    {
        // The twins have different paths on purpose: MakeBundle writes one file per distinct path,
        // so here two separate files claim one name.
        var bundle = Serve(MakeBundle(
            ("twin", "template", "templates/first.json", Model("box", "#ff0000")),
            ("twin", "template", "templates/second.json", Model("sphere", "#00ff00")),
            ("other", "template", "templates/other.json", Model())));
        BundlesManager.Of(Rt).RegisterBundleEntry("b", new BundleEntry(http.Base + "/good", 1, "templates", bundle.Length));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        // The bundle itself loads without trouble; the clash comes out when its contents are
        // taken. The routine then logs and ends without calling back, so the caller does not get
        // the sound asset either.
        var called = false;
        ExpectError("BundlesManager: b holds two assets named twin");
        Run(BundlesManager.Of(Rt).LoadToDictionary<SceneObject>("b", _ => called = true));
        Assert.False(called);
        Assert.True(Logged(LogLevel.Error, "BundlesManager: b holds two assets named twin"));
    }

    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }
}
