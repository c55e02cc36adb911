/*
 * Tests the bundles manager from registering an entry to handing over its contents. The order of
 * calls matters: RegisterBundleEntry fills the table, LoadAllBundles downloads and opens the
 * entries in turn, and LoadToDictionary or LoadToInstantiate then builds the objects and passes
 * them to a callback. Entries and materials stay with the manager reached through the runtime, so
 * a test can alter a registered entry and the next load sees it. The last class adds the world
 * scene's unpacker, whose two routines spread the loaded contents over the weapon, shield, sprite
 * and game asset tables.
 */
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Rendering;
using Kez.Engine.Tests.Net;
using Kez.Game.Tests.Server;
using Kez.Game.Bundles;
using Kez.Game.WebApi;
using Kez.Game.Terrain;
using Kez.Shared.Bundles;

namespace Kez.Game.Tests.World;

/// <summary>
/// Rules of the manager that need no server: nothing is downloaded here, so the addresses may lead
/// nowhere.
/// </summary>
public sealed class BundleRegistrationTests : BundleTest
{
    [Fact]
    public void Registering_a_name_again_updates_only_a_new_address_or_version_and_keeps_the_loaded_bundle()
    {
        var first = new BundleEntry("http://h/b/monsters", 3, "templates", 100);
        BundlesManager.Of(Rt).RegisterBundleEntry("monsters", first);
        Assert.Same(first, BundlesManager.Of(Rt).Bundles["monsters"]);

        // Address and version are the same, so the call changes nothing: the entry keeps templates
        // and 100, although the new one says other and 999.
        BundlesManager.Of(Rt).RegisterBundleEntry("monsters", new BundleEntry("http://h/b/monsters", 3, "other", 999));
        Assert.Equal(("templates", 100), (first.Type, first.Size));

        // A bundle without assets still has its manifest, which is enough for it to open.
        var archive = BundleFormat.TryOpen(MakeBundle(), out var a, out _) ? a! : throw new InvalidOperationException();
        first.SetLoadedBundle(new LoadedBundle("monsters", archive));
        // With a new address and version the four values are copied into the entry already in the
        // table. The object is not replaced, so references to it and the bundle it holds survive.
        BundlesManager.Of(Rt).RegisterBundleEntry("monsters", new BundleEntry("http://h/b/monsters2", 4, "gameAsset", 7));
        Assert.Same(first, BundlesManager.Of(Rt).Bundles["monsters"]);
        Assert.Equal(("http://h/b/monsters2", 4, "gameAsset", 7), (first.Url, first.Version, first.Type, first.Size));
        Assert.NotNull(first.Bundle);
    }

    [Fact]
    public void An_empty_list_loads_nothing_with_a_warning()
    {
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.True(Logged(LogLevel.Warning, "BundlesManager: Bundles Count = 0!"));
    }

    /// <summary>
    /// A megabyte is 1048576 bytes, and the label rounds to two decimals: 9000 bytes are 0.0086 and
    /// show as 0.01, while 3000 are 0.0029 and show as 0. A total of zero gives progress 0 instead
    /// of a division by zero, and 9000 of 3000 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1048576L, 3145728L, 1f / 3f, "1 Mb / 3 Mb")]
    [InlineData(0L, 3145728L, 0f, "0 Mb / 3 Mb")]
    [InlineData(1572864L, 3145728L, 0.5f, "1.5 Mb / 3 Mb")]
    [InlineData(5000L, 0L, 0f, "0 Mb / 0 Mb")]
    [InlineData(9000L, 3000L, 1f, "0.01 Mb / 0 Mb")]
    public void Progress_is_a_fraction_of_the_listed_size_and_its_label_counts_megabytes(long received, long total, float progress, string text)
    {
        BundlesManager.Of(Rt).SetProgress(received, total);
        Assert.Equal(progress, BundlesManager.Of(Rt).Progress, 5);
        Assert.Equal(text, BundlesManager.Of(Rt).ProgressText);
    }

    [Fact]
    public void The_cache_file_is_named_by_a_hash_of_address_and_version()
    {
        // The address holds ../ steps to show that it does not reach the path: the file name is 64
        // hex digits, the length of a SHA-256, and stays directly in the cache directory. Below, a
        // change of version or address alone gives another name.
        var a = BundlesManager.Of(Rt).CachePath("http://h/bundles/../../etc/passwd", 1);
        Assert.Equal(CacheDir, Path.GetDirectoryName(a));
        Assert.Matches("^[0-9a-f]{64}\\.kzb$", Path.GetFileName(a));
        Assert.NotEqual(a, BundlesManager.Of(Rt).CachePath("http://h/bundles/../../etc/passwd", 2));
        Assert.NotEqual(a, BundlesManager.Of(Rt).CachePath("http://h/bundles/other", 1));
    }
}

/// <summary>Downloads against the real stand-in server over loopback, with its built bundles.</summary>
public sealed class BundleDownloadTests : BundleTest, IClassFixture<TestServer>
{
    readonly TestServer server;

    public BundleDownloadTests(TestServer server) => this.server = server;

    /// <summary>
    /// Registers the catalog's bundles in the catalog's order, which the tests below use to pick
    /// the first, second or last to load. No hash is given, so the hash check does not come into
    /// play until a test sets Sha256 itself.
    /// </summary>
    void RegisterServerList()
    {
        foreach (var b in server.Server.Context.Bundles.All)
            BundlesManager.Of(Rt).RegisterBundleEntry(b.Name, new BundleEntry(server.BaseAddress + "/bundles/" + b.Name, b.Version, b.Type, (int)b.Size));
    }

    [Fact]
    public void Every_listed_bundle_downloads_with_its_materials_loaded_at_once()
    {
        RegisterServerList();
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.All(BundlesManager.Of(Rt).Bundles.Values, e => Assert.True(e.HasLoadedBundle, e.Url));
        Assert.Equal(1f, BundlesManager.Of(Rt).Progress);
        // Nothing has asked for the contents of the materials bundle here: LoadAllBundles filled
        // the table itself.
        Assert.True(BundlesManager.Of(Rt).Materials.ContainsKey("steel"), "the materials bundle is loaded right after its download");
        Assert.Equal(BundlesManager.Of(Rt).Bundles.Count, Directory.GetFiles(CacheDir, "*.kzb").Length);
    }

    [Fact]
    public void A_failed_bundle_ends_the_loading_and_the_bundles_after_it_stay_unloaded()
    {
        RegisterServerList();
        var names = BundlesManager.Of(Rt).Bundles.Keys.ToList();
        // The second entry breaks, so there is one before it that must stay loaded and others
        // after it that must not be reached. Its Url is changed in place, because the table hands
        // out the entry itself.
        var broken = names[1];
        BundlesManager.Of(Rt).Bundles[broken].Url = server.BaseAddress + "/bundles/no_such_bundle";
        ExpectError("Failed to load AssetBundle: ");
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        var errors = Host.Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(["Failed to load AssetBundle: " + server.BaseAddress + "/bundles/no_such_bundle"], errors);
        Assert.True(BundlesManager.Of(Rt).Bundles[names[0]].HasLoadedBundle);
        Assert.All(names.Skip(1), n => Assert.False(BundlesManager.Of(Rt).Bundles[n].HasLoadedBundle, n));
    }

    [Fact]
    public void A_download_of_another_size_than_listed_only_warns_and_one_of_another_hash_is_refused()
    {
        RegisterServerList();
        var m = BundlesManager.Of(Rt);
        var names = m.Bundles.Keys.ToList();
        // Three entries, three outcomes: a size one byte off brings a warning, the catalog's own
        // hash passes, and a wrong hash is refused. The wrong one has to be the last, since a
        // failure ends the loading and the others are expected to load.
        m.Bundles[names[0]].Size += 1;
        m.Bundles[names[1]].Sha256 = server.Server.Context.Bundles.Find(names[1])!.Sha256;
        m.Bundles[names[^1]].Sha256 = new string('0', 64);
        ExpectError("Failed to load AssetBundle: ");
        Run(m.LoadAllBundles());
        Assert.True(Logged(LogLevel.Warning, "the list says"));
        Assert.True(Logged(LogLevel.Info, "its SHA-256 differs from the list's"));
        Assert.True(Logged(LogLevel.Error, "Failed to load AssetBundle: " + server.BaseAddress + "/bundles/" + names[^1]));
        Assert.All(names.SkipLast(1), n => Assert.True(m.Bundles[n].HasLoadedBundle, n));
        Assert.False(m.Bundles[names[^1]].HasLoadedBundle);
    }

    /// <summary>
    /// Three addresses turned down for different reasons: plain HTTP off loopback, HTTPS on a host
    /// that is not the web API's, and a relative address. The error line is the same for them; the
    /// cause goes to a separate info line.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/bundles/monsters", "off loopback a bundle must come over HTTPS")]
    [InlineData("https://elsewhere.example/bundles/monsters", "not on the web API's host")]
    [InlineData("bundles/monsters", "not an absolute address")]
    public void Off_loopback_a_bundle_comes_over_https_from_the_web_api_s_host(string url, string why)
    {
        ExpectError("Failed to load AssetBundle: ");
        var m = BundlesManager.Of(Rt);
        m.RegisterBundleEntry("monsters", new BundleEntry(url, 1, "", 100));
        Run(m.LoadAllBundles());
        Assert.True(Logged(LogLevel.Error, "Failed to load AssetBundle: " + HttpService.DropQuery(url)));
        Assert.True(Logged(LogLevel.Info, why));
        Assert.False(m.Bundles["monsters"].HasLoadedBundle);
    }

    [Fact]
    public void A_remote_web_api_s_list_cannot_send_the_client_to_this_machine()
    {
        // This registration decides the outcome: the same loopback address downloads in the tests
        // that register no remote web API. It is asserted so that the refusal below cannot have
        // another cause.
        Assert.NotNull(WebApiEndpoint.Register(Rt, "https://kez.example/api:"));
        ExpectError("Failed to load AssetBundle: ");
        var m = BundlesManager.Of(Rt);
        m.RegisterBundleEntry("monsters", new BundleEntry(server.BaseAddress + "/bundles/monsters", 1, "", 100));
        Run(m.LoadAllBundles());
        Assert.True(Logged(LogLevel.Info, "a remote web API's list may not name this machine"));
        Assert.False(m.Bundles["monsters"].HasLoadedBundle);
    }

    [Fact]
    public void A_listed_size_of_zero_gives_a_whole_progress_not_a_broken_one()
    {
        // With 0 as the listed size, dividing the received bytes by it would give infinity or NaN.
        // After the download the received size serves as the total too, so progress is 1 and both
        // halves of the label are equal.
        var b = server.Server.Context.Bundles.Find("playershields")!;
        BundlesManager.Of(Rt).RegisterBundleEntry("playershields", new BundleEntry(server.BaseAddress + "/bundles/playershields", b.Version, b.Type, 0));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        Assert.True(BundlesManager.Of(Rt).Bundles["playershields"].HasLoadedBundle);
        Assert.True(float.IsFinite(BundlesManager.Of(Rt).Progress));
        Assert.Equal(1f, BundlesManager.Of(Rt).Progress);
        var mb = BundlesManager.Megabytes(b.Size);
        Assert.Equal(mb + " Mb / " + mb + " Mb", BundlesManager.Of(Rt).ProgressText);
    }

    [Fact]
    public void Templates_come_out_as_objects_named_by_their_asset_names()
    {
        RegisterServerList();
        Run(BundlesManager.Of(Rt).LoadAllBundles());
        // The callback hands the result out through a captured variable. Run returns once the
        // routine has ended, so the variable can be read right after it.
        Dictionary<string, SceneObject>? swords = null;
        Run(BundlesManager.Of(Rt).LoadToDictionary<SceneObject>("playerswords", m => swords = m));
        Assert.NotNull(swords);
        Assert.Contains("sword_1", swords!.Keys);
        var sword = swords["sword_1"];
        Assert.Equal("sword_1", sword.Name);
        // The template is kept inactive, which is why the renderers are looked up with
        // includeInactive. A copy made by Instantiate further down comes out active.
        Assert.False(sword.ActiveInHierarchy);
        var renderers = sword.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.InRange(renderers.Count, 1, 4); // merged by material, not one per part
        Assert.Contains(renderers, r => r.Material.Name == "steel" && r.Material.Specular > 0.4f);
        // Parts naming a material take its colour from the materials bundle.
        var steel = Rgba32.From(BundlesManager.Of(Rt).Materials["steel"].Color);
        // The colour is looked for in the vertices, because parts merged into one mesh carry their
        // colours there.
        Assert.Contains(steel, ModelBuilder.VertexColors(sword));
        Assert.False(BundlesManager.Of(Rt).Bundles["playerswords"].HasLoadedBundle, "taking the contents unloads the bundle");

        var copy = Rt.Instantiate(sword);
        Assert.True(copy.ActiveInHierarchy);

        Dictionary<string, BundleImage>? pictures = null;
        // The type argument picks what is taken: SceneObject gives the templates, BundleImage the
        // sprites.
        Run(BundlesManager.Of(Rt).LoadToDictionary<BundleImage>("lavkaitemimgs", m => pictures = m));
        Assert.Equal(96, pictures!["sword_1"].Width);

        List<SceneObject>? placed = null;
        // This call takes no bundle name; it gathers the objects of the bundles whose type is
        // gameAsset. A position other than zero shows that the placing stored in the bundle was
        // applied.
        Run(BundlesManager.Of(Rt).LoadToInstantiate(l => placed = l));
        Assert.Contains(placed!, o => o.Name == "WellOfMeadow" && o.Transform.Position != System.Numerics.Vector3.Zero);
    }

    [Fact]
    public void Taking_an_unknown_or_unloaded_bundle_logs_and_never_calls_back()
    {
        // Two ways to fail: a name that is not in the table (here the name is the word nothing),
        // and a registered entry whose bundle was not loaded. Both routines end normally, so a
        // caller learns of the failure from the log and from the callback that did not come.
        var called = false;
        ExpectError("BundlesManager: nothing not found in list!");
        ExpectError("BundlesManager: monsters assetBundle is null!");
        Run(BundlesManager.Of(Rt).LoadToDictionary<SceneObject>("nothing", _ => called = true));
        BundlesManager.Of(Rt).RegisterBundleEntry("monsters", new BundleEntry("http://127.0.0.1:9/x", 1, "templates", 10));
        Run(BundlesManager.Of(Rt).LoadToDictionary<SceneObject>("monsters", _ => called = true));
        Assert.False(called);
        Assert.True(Logged(LogLevel.Error, "BundlesManager: nothing not found in list!"));
        Assert.True(Logged(LogLevel.Error, "BundlesManager: monsters assetBundle is null!"));
    }

    [Fact]
    public void Game_assets_are_an_empty_list_when_no_bundle_is_of_that_type()
    {
        // An entry of another type does not count. Unlike LoadToDictionary on a missing bundle,
        // this still calls back, with an empty list instead of null.
        BundlesManager.Of(Rt).RegisterBundleEntry("monsters", new BundleEntry("http://127.0.0.1:9/x", 1, "templates", 10));
        List<SceneObject>? placed = null;
        Run(BundlesManager.Of(Rt).LoadToInstantiate(l => placed = l));
        Assert.NotNull(placed);
        Assert.Empty(placed!);
    }
}

/// <summary>
/// Runs the unpacker on the server's bundles. Both tests call LoadServerList first, because the
/// unpacker takes what the manager has already loaded.
/// </summary>
public sealed class BundlesStarterTests : BundleTest, IClassFixture<TestServer>
{
    readonly TestServer server;

    public BundlesStarterTests(TestServer server) => this.server = server;

    /// <summary>
    /// Registers the catalog without the names in skip and loads the rest to the end, so a test can
    /// leave out a bundle as if the server had not listed it.
    /// </summary>
    void LoadServerList(params string[] skip)
    {
        foreach (var b in server.Server.Context.Bundles.All)
            if (!skip.Contains(b.Name))
                BundlesManager.Of(Rt).RegisterBundleEntry(b.Name, new BundleEntry(server.BaseAddress + "/bundles/" + b.Name, b.Version, b.Type, (int)b.Size));
        Run(BundlesManager.Of(Rt).LoadAllBundles());
    }

    /// <summary>The unpacker as the world scene installs it, with the interface's sprites.</summary>
    BundlesStarter Install(Kez.Game.Ui.SpriteLibrary sprites)
    {
        // The sprites are provided before Build, so the installer can find them in the context;
        // after it, Require returns the starter that Build put there.
        var c = new Kez.Game.Common.WorldContext(Rt, Kez.Game.Scenes.WorldScene.Name);
        c.Provide<Kez.Game.Ui.ISprites>(sprites);
        BundlesInstaller.Build(c);
        return c.Require<BundlesStarter>();
    }

    [Fact]
    public void Weapons_shields_pictures_and_game_assets_reach_their_tables()
    {
        LoadServerList();
        var sprites = Rt.CreateObject("Sprites").AddComponent<Kez.Game.Ui.SpriteLibrary>();
        var starter = Install(sprites);
        // The first routine fills the weapon and shield tables; pictures and game assets wait for
        // the second, further down.
        Run(starter.BundlesStartFirst());
        Assert.Contains("sword_2", starter.RemoteSwords.Keys);
        Assert.Contains("shield_3", starter.RemoteShields.Keys);
        Assert.True(Logged(LogLevel.Info, "remoteSwords.Count = " + starter.RemoteSwords.Count));

        var hand = Rt.CreateObject("Hand");
        starter.CopyWeaponsUnder(hand);
        // One child for each table entry, under the same name. Both sides are sorted, since the
        // order of the children is not part of the rule.
        Assert.Equal(starter.RemoteSwords.Keys.Order(), hand.Children.Select(c => c.Name).Order());
        Assert.All(hand.Children, c => Assert.True(c.ActiveInHierarchy));

        Run(starter.BundlesStartSecond());
        // The pictures land in the sprite library given to Install, not in the starter.
        Assert.True(sprites.RemoteSprites.TryGetValue("icon_gold", out var gold));
        Assert.Equal(64, gold!.Width);
        var placed = starter.GameAssetsRoot!.Children;
        Assert.Contains(placed, o => o.Name == "WellOfMeadow");
        // The object keeps the position stored in its bundle after it is put under the root.
        Assert.Equal(new System.Numerics.Vector3(6, 0, 10), placed.First(o => o.Name == "WellOfMeadow").Transform.Position);
    }

    [Fact]
    public void A_list_without_shields_leaves_the_shield_table_empty_and_copies_nothing()
    {
        LoadServerList(skip: ["playershields", "worlddecor"]);
        var starter = Install(Rt.CreateObject("Sprites").AddComponent<Kez.Game.Ui.SpriteLibrary>());
        Run(starter.BundlesStartFirst());
        Assert.Empty(starter.RemoteShields);
        var arm = Rt.CreateObject("Arm");
        // With an empty table the copying is a plain no-op, so callers need not check for shields
        // first.
        starter.CopyShieldsUnder(arm);
        Assert.Empty(arm.Children);

        Run(starter.BundlesStartSecond());
        // The root is made even when there is nothing to place, so its children can be read after
        // the second routine.
        Assert.Empty(starter.GameAssetsRoot!.Children);
    }
}
