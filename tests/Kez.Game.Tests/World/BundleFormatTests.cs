/*
 * Tests the bundle format from raw bytes to parsed assets, then the built bundles by the same
 * route. BundleFormat.TryOpen yields an archive or an error text, a LoadedBundle wraps the
 * archive, ParseAll turns the assets of one kind into models, images or materials, and Unload ends
 * its use. The refusal tests feed in damaged archives, JSON and PNG data and expect false rather
 * than an exception. The second class finds the built files through the server's catalog and
 * checks the names on which the bundles and the item data must agree.
 */
using System.Text;
using Kez.Shared.Bundles;

namespace Kez.Game.Tests.World;

public sealed class BundleFormatTests
{
    /// <summary>
    /// One model and one sprite of 2 by 1 pixels: opaque red, then blue with alpha 128, so a lost
    /// or altered alpha would show. The truncated case below cuts this same array in half.
    /// </summary>
    static readonly byte[] Good = BundleTest.MakeBundle(("a", "template", "templates/a.json", BundleTest.Model()),
        ("p", "sprite", "sprites/p.png", PngCodec.EncodeRgba(2, 1, [255, 0, 0, 255, 0, 0, 255, 128])));

    [Fact]
    public void A_bundle_opens_and_its_assets_parse()
    {
        Assert.True(BundleFormat.TryOpen(Good, out var archive, out var error), error);
        var loaded = new Kez.Game.Bundles.LoadedBundle("t", archive!);
        var templates = loaded.ParseAll(BundleAssetKind.Template);
        var model = Assert.IsType<ModelNode>(Assert.Single(templates.Assets).Asset);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), model.Parts[0].Size);
        var sprite = Assert.IsType<BundleImage>(Assert.Single(loaded.ParseAll(BundleAssetKind.Sprite).Assets).Asset);
        // The blue pixel comes back as 0, 0, 255, 128: alpha is not multiplied into the colour.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 128], sprite.Rgba);
        loaded.Unload();
    }

    /// <summary>Bytes that are not UTF-8 in a key: refused as a whole, where the reader would throw on the key's first use.</summary>
    [Fact]
    public void Json_with_bytes_that_are_not_utf8_in_a_key_is_refused()
    {
        // 0xFF does not occur in UTF-8. A sound color key follows the broken one, so a parser that
        // merely skipped unknown keys would accept this material.
        byte[] material = [.. "{\"col"u8, 0xFF, .. "or\":\"#ff0000\",\"color\":\"#00ff00\"}"u8];
        Assert.False(BundleFormat.TryParseMaterial(material, "m", out _, out _));
        // 0xC3 opens a two-byte sequence, and the letter t after it cannot continue one.
        byte[] model = [.. "{\"par"u8, 0xC3, .. "ts\":[]}"u8];
        Assert.False(BundleFormat.TryParseModel(model, "m", out _, out _));
        // Two outcomes pass: the archive does not open, or it opens and yields no material. The
        // right side runs only after a successful open, when archive is set.
        Assert.False(BundleFormat.TryOpen(BundleTest.MakeBundle(("a", "material", "materials/a.json", material)), out var archive, out _)
            && new Kez.Game.Bundles.LoadedBundle("t", archive!).ParseAll(BundleAssetKind.Material).Assets.Count > 0);
    }

    /// <summary>
    /// A label, used as the assertion's message, and the bytes to refuse. The rows with an unlisted
    /// kind or a wrong file extension are whole archives, so what their manifest lists has to be
    /// the reason. The truncated one loses its second half, and with it the directory a zip keeps
    /// at its end.
    /// </summary>
    public static TheoryData<string, byte[]> BadBundles => new()
    {
        { "empty", [] },
        { "text", "hello"u8.ToArray() },
        { "no manifest", BundleTest.MakeBundle().Take(0).ToArray() },
        { "code kind", BundleTest.MakeBundle(("x", "script", "code/x.dll", [0x4d, 0x5a])) },
        { "a sprite that is not a png path", BundleTest.MakeBundle(("x", "sprite", "x.dll", [0x4d, 0x5a])) },
        { "a template that is not json", BundleTest.MakeBundle(("x", "template", "x.exe", [1])) },
        { "truncated", Good[..(Good.Length / 2)] },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_files_are_refused_with_an_error(string what, byte[] data)
    {
        Assert.False(BundleFormat.TryOpen(data, out _, out var error), what);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// One defect a row: an unknown shape, a size of two numbers, a negative size, a huge one, a
    /// colour with letters that are not hex, text for a position, an array at the root, JSON cut
    /// short, and a key given twice, where many readers would quietly take the last.
    /// </summary>
    [Theory]
    [InlineData("""{"parts":[{"shape":"teapot","size":[1,1,1]}]}""")]
    [InlineData("""{"parts":[{"shape":"box","size":[1,1]}]}""")]
    [InlineData("""{"parts":[{"shape":"box","size":[-1,1,1]}]}""")]
    [InlineData("""{"parts":[{"shape":"box","size":[1e30,1,1]}]}""")]
    [InlineData("""{"parts":[{"shape":"box","color":"#zz0000"}]}""")]
    [InlineData("""{"position":"here"}""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("""{"parts":""")]
    [InlineData("""{"parts":[{"shape":"box","shape":"sphere"}]}""")]
    public void Malformed_models_are_refused(string json) =>
        Assert.False(BundleFormat.TryParseModel(Encoding.UTF8.GetBytes(json), "m", out _, out _));

    [Fact]
    public void Models_nested_too_deeply_are_refused()
    {
        // Twenty children arrays, one inside the other, around an empty model. The brackets
        // balance, so the JSON is well formed and the refusal has to come from the depth, as the
        // error text confirms.
        var json = string.Concat(Enumerable.Repeat("{\"children\":[", 20)) + "{}" + string.Concat(Enumerable.Repeat("]}", 20));
        Assert.False(BundleFormat.TryParseModel(Encoding.UTF8.GetBytes(json), "m", out _, out var error));
        Assert.Contains("deep", error);
    }

    [Fact]
    public void Png_round_trips_and_refuses_damage()
    {
        // 3 by 2 pixels of 4 channels make 24 bytes, running 0, 10, 20 up to 230. No two are
        // equal, so swapped channels or rows would show.
        var rgba = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();
        var png = PngCodec.EncodeRgba(3, 2, rgba);
        Assert.True(PngCodec.TryDecode(png, out var w, out var h, out var back, out _));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(rgba, back);
        // Offset 40 lies past the 8-byte signature and the 25-byte header chunk, so width and
        // height are still intact and the damage must be noticed further on.
        png[40] ^= 0xFF;
        Assert.False(PngCodec.TryDecode(png, out _, out _, out _, out var error));
        Assert.NotEmpty(error);
    }
}

/// <summary>The bundles built from the committed sources, as the server serves them.</summary>
public sealed class BuiltBundleTests
{
    static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "bundles");

    [Theory]
    [InlineData("playerswords", BundleAssetKind.Template, "sword_1")]
    [InlineData("playershields", BundleAssetKind.Template, "shield_1")]
    [InlineData("monsters", BundleAssetKind.Template, "wolf")]
    [InlineData("worlditems", BundleAssetKind.Template, "noitem")]
    [InlineData("lavkaitemimgs", BundleAssetKind.Sprite, "sword_1")]
    [InlineData("remotesprites", BundleAssetKind.Sprite, "icon_gold")]
    [InlineData("materials", BundleAssetKind.Material, "steel")]
    [InlineData("worlddecor", BundleAssetKind.Template, "WellOfMeadow")]
    public void Each_named_bundle_is_built_with_real_content(string bundle, BundleAssetKind kind, string oneAsset)
    {
        var catalog = new Kez.Server.BundleCatalog(Dir);
        var file = catalog.Find(bundle);
        Assert.NotNull(file);
        Assert.True(BundleFormat.TryOpen(File.ReadAllBytes(file!.FilePath), out var archive, out var error), error);
        var loaded = new Kez.Game.Bundles.LoadedBundle(bundle, archive!);
        var parsed = loaded.ParseAll(kind);
        // Finding the named asset is not enough: the bundle could hold it and still have trouble
        // with another.
        Assert.Empty(parsed.Problems);
        Assert.Contains(parsed.Assets, a => a.Name == oneAsset);
        loaded.Unload();
    }

    [Fact]
    public void The_list_has_a_game_asset_and_a_materials_bundle()
    {
        var catalog = new Kez.Server.BundleCatalog(Dir);
        Assert.Contains(catalog.All, b => b.Type == "gameAsset");
        Assert.Contains(catalog.All, b => b.Type == "materials");
        // The order counts: bundles load in list order, and template parts take their colours from
        // the materials loaded before them.
        Assert.Equal("materials", catalog.All[0].Name);
    }

    [Fact]
    public void Every_world_item_has_a_shop_picture()
    {
        var catalog = new Kez.Server.BundleCatalog(Dir);
        // Returns the names of one kind, sorted so that the manifests' order does not matter.
        // ToArray finishes the reading before the archive is closed on return.
        string[] Names(string bundle, BundleAssetKind kind)
        {
            Assert.True(BundleFormat.TryOpen(File.ReadAllBytes(catalog.Find(bundle)!.FilePath), out var a, out _));
            using var open = a;
            return a!.Assets.Where(x => x.Kind == kind).Select(x => x.Name).Order().ToArray();
        }
        // Equality works both ways: a picture without a world item fails as well as an item
        // without a picture.
        Assert.Equal(Names("worlditems", BundleAssetKind.Template), Names("lavkaitemimgs", BundleAssetKind.Sprite));
    }

    [Fact]
    public void Every_item_the_server_hands_out_has_a_picture_in_the_bag()
    {
        // The bag and the shop draw an item by its model's name from the shop pictures; a name missing there
        // shows the no-image picture (a silver ring taken from the start meadow did).
        var catalog = new Kez.Server.BundleCatalog(Dir);
        Assert.True(BundleFormat.TryOpen(File.ReadAllBytes(catalog.Find("lavkaitemimgs")!.FilePath), out var a, out _));
        using var open = a;
        var pictures = a!.Assets.Where(x => x.Kind == BundleAssetKind.Sprite).Select(x => x.Name).ToHashSet(StringComparer.Ordinal);
        // This check runs one way, so a picture that no template uses passes. Distinct names a
        // model once in the message, even if several templates share it.
        var missing = Kez.Server.Inventory.ItemData.Templates.Select(t => t.ModelName).Where(m => !pictures.Contains(m)).Distinct().ToArray();
        Assert.True(missing.Length == 0, "no picture for: " + string.Join(", ", missing));
    }
}
