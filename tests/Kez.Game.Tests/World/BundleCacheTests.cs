using Kez.Engine;
using Kez.Engine.Tests.Net;
using Kez.Game.Bundles;
using Kez.Game.Terrain;

namespace Kez.Game.Tests.World;

/// <summary>Cache, bad files and duplicate names, against a scripted loopback server.</summary>
public sealed class BundleCacheTests : BundleTest
{
    readonly ScriptedHttpServer http = new();

    byte[] Serve(byte[] bundle)
    {
        http.Script = seen => seen.Path switch
        {
            "/good" => new ScriptedHttpServer.Answer { Body = bundle },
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

        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.True(Logged(LogLevel.Warning, "BundlesManager: b is loaded. Unload."));
        Assert.True(entry.HasLoadedBundle);
        Assert.Single(http.Requests);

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
        var stale = Path.Combine(m.CacheDirectory, "0123456789abcdef" + Kez.Shared.Bundles.BundleFormat.FileExtension);
        File.WriteAllBytes(stale, [1, 2, 3]);

        // The in-process server listens on a new port every run.
        using var other = new ScriptedHttpServer { Script = _ => new ScriptedHttpServer.Answer { Body = bundle } };
        m.RegisterBundleEntry("b", new BundleEntry(other.Base + "/good", 1, "templates", bundle.Length));
        Run(m.LoadAllBundles());
        Assert.Empty(other.Requests);
        Assert.True(m.Bundles["b"].HasLoadedBundle);
        Assert.False(File.Exists(stale));
        Assert.Single(Directory.GetFiles(m.CacheDirectory, "*" + Kez.Shared.Bundles.BundleFormat.FileExtension));
    }

    [Fact]
    public void A_file_that_is_not_a_bundle_is_refused_and_the_next_bundle_still_loads()
    {
        var bundle = Serve(MakeBundle(("a", "template", "templates/a.json", Model())));
        BundlesManager.Of(Rt).RegisterBundleEntry("bad", new BundleEntry(http.Base + "/garbage", 1, "templates", 0));
        BundlesManager.Of(Rt).RegisterBundleEntry("missing", new BundleEntry(http.Base + "/nothing", 1, "templates", 10));
        BundlesManager.Of(Rt).RegisterBundleEntry("good", new BundleEntry(http.Base + "/good", 1, "templates", bundle.Length));
        ExpectError("Failed to load AssetBundle: ");
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.True(Logged(LogLevel.Error, "Failed to load AssetBundle: " + http.Base + "/garbage (not a bundle archive)"));
        Assert.True(Logged(LogLevel.Error, "Failed to load AssetBundle: " + http.Base + "/nothing (status 404)"));
        Assert.False(BundlesManager.Of(Rt).Bundles["bad"].HasLoadedBundle);
        Assert.True(BundlesManager.Of(Rt).Bundles["good"].HasLoadedBundle);
        Assert.Single(Directory.GetFiles(CacheDir, "*.kzb"));
    }

    [Fact]
    public void A_materials_bundle_loaded_anew_replaces_its_own_materials()
    {
        static byte[] Steel(string color) => MakeBundle(("steel", "material", "materials/steel.json", System.Text.Encoding.UTF8.GetBytes($$"""{"color":"{{color}}"}""")));
        var red = Steel("#ff0000");
        var green = Steel("#00ff00");
        http.Script = seen => new ScriptedHttpServer.Answer { Body = seen.Path == "/v1" ? red : green };
        BundlesManager.Of(Rt).RegisterBundleEntry("materials", new BundleEntry(http.Base + "/v1", 1, "materials", red.Length));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.Equal(new Color(1, 0, 0), BundlesManager.Of(Rt).Materials["steel"].Color);

        Run(BundlesManager.Of(Rt).LoadAllBundles());
        BundlesManager.Of(Rt).RegisterBundleEntry("materials", new BundleEntry(http.Base + "/v2", 2, "materials", green.Length));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.Equal(new Color(0, 1, 0), BundlesManager.Of(Rt).Materials["steel"].Color);
        Assert.False(Logged(LogLevel.Warning, "second material"));
    }

    [Fact]
    public void Two_assets_with_one_name_keep_the_first_with_a_warning()
    {
        var bundle = Serve(MakeBundle(
            ("twin", "template", "templates/first.json", Model("box", "#ff0000")),
            ("twin", "template", "templates/second.json", Model("sphere", "#00ff00")),
            ("other", "template", "templates/other.json", Model())));
        BundlesManager.Of(Rt).RegisterBundleEntry("b", new BundleEntry(http.Base + "/good", 1, "templates", bundle.Length));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Dictionary<string, SceneObject>? map = null;
        Run(BundlesManager.Of(Rt).LoadToDictionary<SceneObject>("b", m => map = m));
        Assert.NotNull(map);
        Assert.Equal(["twin", "other"], map!.Keys);
        Assert.Equal([new Kez.Engine.Rendering.Rgba32(255, 0, 0)], ModelBuilder.VertexColors(map["twin"]));
        Assert.True(Logged(LogLevel.Warning, "BundlesManager: b holds two assets named twin; kept the first."));
    }

    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }
}
