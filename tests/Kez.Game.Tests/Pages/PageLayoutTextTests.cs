/*
 * Checks PageLayoutText, which turns a page's list of texts into typed elements. The first text is
 * a header with the preferred size, and the later ones are records of fields split by | and read
 * by position. TryParseRecord handles one record and gives a reason when it refuses; Parse runs
 * over the whole list, keeps the good records and notes the bad ones in Skipped. Tests of single
 * kinds build their input with Record and read it through the local Parse, which fails with that
 * reason.
 */
using System.Numerics;
using Kez.Engine.UI;
using Kez.Game.Pages;
using Kez.Shared;

namespace Kez.Game.Tests.Pages;

public class PageLayoutTextTests
{
    /// <summary>
    /// The number of fonts given to the parser, which makes 0 and 1 the valid indexes for a text
    /// record.
    /// </summary>
    const int Fonts = 2;

    // kind, x, y, w, h, then the nine placement fields, then the kind's own fields.
    const string Placement = "aMin_x^0|aMin_y^0|aMax_x^0|aMax_y^0|pivot_x^0.5|pivot_y^0.5|rot_x^0|rot_y^0|rot_z^15";

    /// <summary>
    /// The kind, four geometry fields and nine placement fields take positions 0 to 13, so a kind's
    /// own values start at 14. The names f14, f15 and so on are made up, which works because fields
    /// are read by position and not by name.
    /// </summary>
    static string Record(string kind, params string[] own) =>
        string.Join('|', [kind, "x^10", "y^-20", "w^200", "h^30", Placement, .. own.Select((v, i) => $"f{14 + i}^{v}")]);

    static PageElement Parse(string record)
    {
        Assert.True(PageLayoutText.TryParseRecord(record, Fonts, out var element, out var reason), reason);
        return element;
    }

    [Fact]
    public void Eleven_field_text_record_with_the_pivot_shorthand_reads_as_nineteen_fields()
    {
        const string record = "text|x^12|y^-8|w^300|h^40|pivot:1|align^UL|text^{Персонаж}|font^0|size^18|color^FFFFFF,1";
        // The shorthand is one field that stands for nine, so 11 - 1 + 9 = 19, the count a full
        // text record needs. It sets both anchors and the pivot to (0, 1) with no rotation, as the
        // asserts below show.
        Assert.Equal(11, record.Split('|').Length);
        Assert.Equal(19, PageLayoutText.ExpandPivot(record).Split('|').Length);

        var text = Assert.IsType<PageText>(Parse(record));
        Assert.Equal(new Vector2(12, -8), text.Geometry.Position);
        Assert.Equal(new Vector2(300, 40), text.Geometry.Size);
        Assert.Equal(new Vector2(0, 1), text.Geometry.AnchorMin);
        Assert.Equal(new Vector2(0, 1), text.Geometry.AnchorMax);
        Assert.Equal(new Vector2(0, 1), text.Geometry.Pivot);
        Assert.Equal(Vector3.Zero, text.Geometry.Rotation);
        Assert.Equal(TextAnchor.UpperLeft, text.Alignment);
        Assert.Equal("{Персонаж}", text.Text);
        Assert.Equal(18, text.FontSize);
        Assert.Equal(new TextColourSpec(new Color(1, 1, 1), 1, 0), text.Colour);
    }

    /// <summary>
    /// Each row breaks one rule in an otherwise plausible record. With the shorthand counted as
    /// nine fields, the first row has 10 written fields and so 18, the second 12 and so 20. Fields
    /// that the element does not expose are still checked, as the invimage flag and the textmesh
    /// font index show.
    /// </summary>
    public static TheoryData<string, string> SkippedRecords => new()
    {
        { "text with 18 fields", "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12" },
        { "text with 20 fields", "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF|extra^1" },
        { "kind with a capital", "Text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF" },
        { "unknown kind", "label|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF" },
        { "empty record", "" },
        { "field without ^", "text|x^0|y0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF" },
        { "position not a number", "text|x^left|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF" },
        { "infinite size", "text|x^0|y^0|w^Infinity|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF" },
        { "font size not an integer", "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12.5|c^FFF" },
        { "font index outside the fonts", "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^2|s^12|c^FFF" },
        { "negative font index", "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^-1|s^12|c^FFF" },
        { "bad shadow distance", "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF,x" },
        { "four colour parts", "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^0|s^12|c^FFF,1,1,1" },
        { "button flag not a flag", "button|x^0|y^0|w^1|h^1|pivot:1|s^0|a^MC|c^Ok|f^0|z^12|col^FFF|i^yes|p^main|pa^|v^" },
        { "dropdown lists of different lengths", "dropdown|x^0|y^0|w^1|h^1|pivot:1|l^FFF|b^000|n^count|v^1;2;3|t^one;two|c^1" },
        { "invimage unused flag not a flag", "invimage|x^0|y^0|w^1|h^1|pivot:1|s^1|m^sword|a^0|st^0|f^maybe|p^main|pa^|v^" },
        { "textmesh unused font index not an integer", "textmesh|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^hi|f^x|s^12|c^FFF" },
    };

    [Theory]
    [MemberData(nameof(SkippedRecords))]
    public void Malformed_records_are_skipped_and_the_rest_of_the_page_is_drawn(string why, string bad)
    {
        // A good record stands on both sides of the bad one, so the test also shows that parsing
        // goes on after a skip.
        var good = "textmoney|x^0|y^0|w^1|h^1|pivot:1|money^1234";
        var page = PageLayoutText.Parse(["300|200", good, bad, good], Fonts);
        Assert.NotNull(page);
        Assert.Equal(2, page.Elements.Count);
        var skipped = Assert.Single(page.Skipped);
        // The index counts from the header at 0, which puts the bad record at 2.
        Assert.True(skipped.Index == 2, why);
    }

    /// <summary>
    /// Short forms double each digit, so 0f08 reads as 00, ff, 00, 88 and its alpha is 136. Either
    /// case of letter is accepted, but a leading # or space is not.
    /// </summary>
    public static TheoryData<string, Color?> Colours => new()
    {
        { "zz", null }, { "", null }, { "#FFF", null }, { "FFFFF", null }, { " FFF", null },
        { "F00", new Color(1, 0, 0) }, { "FF000080", Color.FromBytes(255, 0, 0, 128) },
        { "0f08", Color.FromBytes(0, 255, 0, 136) }, { "00ff00", new Color(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colours_read_three_four_six_or_eight_digits(string text, Color? expected) =>
        Assert.Equal(expected, PageLayoutText.ParseColour(text));

    [Theory]
    [InlineData("UL", TextAnchor.UpperLeft)]
    [InlineData("MC", TextAnchor.MiddleCenter)]
    [InlineData("LR", TextAnchor.LowerRight)]
    [InlineData("ul", null)]
    [InlineData("CM", null)]
    [InlineData("", null)]
    public void Alignment_codes_are_two_capitals_vertical_first(string code, TextAnchor? expected) =>
        Assert.Equal(expected, PageLayoutText.ParseAlignment(code));

    [Fact]
    public void Every_kind_reads_its_fields_by_position()
    {
        var target = new PageTarget("shop", "form_data", "hidden id:7");
        // The expected element borrows the geometry of the same parsed record, so this line really
        // tests the amount only.
        Assert.Equal(new PageMoney(Parse(Record("textmoney", "150")).Geometry, 150), Parse(Record("textmoney", "150")));

        // The colour zz cannot be read, yet the button is kept with a null caption colour; a bad
        // colour does not reject the record, while a bad flag does. TRUE shows that flags ignore
        // case.
        var button = Assert.IsType<PageButton>(Parse(Record("button", "-1", "MC", "[purchase_price]", "1", "14", "zz", "TRUE", "shop", "form_data", "hidden id:7")));
        Assert.Equal((-1, TextAnchor.MiddleCenter, "[purchase_price]", 1, 14, (Color?)null, true, target),
            (button.SpriteIndex, button.Alignment, button.Caption, button.FontIndex, button.FontSize, button.CaptionColour, button.Interactable, button.Target));
        Assert.Equal(new Vector3(0, 0, 15), button.Geometry.Rotation);

        var inv = Assert.IsType<PageInvImage>(Parse(Record("invimage", "1.5", "sword", "2", "3", "false", "shop", "form_data", "hidden id:7")));
        Assert.Equal((1.5f, "sword", 2, 3, target), (inv.Scale, inv.ModelName, inv.Aura, inv.Stars, inv.Target));

        var item = Assert.IsType<PageItemImage>(Parse(Record("itemimage", "ore", "0", "4", "2", "12")));
        Assert.Equal(("ore", 0, 4, 2, 12), (item.ModelName, item.Aura, item.Level, item.Stars, item.Count));

        var res = Assert.IsType<PageResImage>(Parse(Record("resimage", "ore", "3", "1")));
        Assert.Equal(("ore", 3, 1), (res.ModelName, res.Required, res.Owned));

        var field = Assert.IsType<PageInputField>(Parse(Record("inputfield", "000", "FFFFFFCC", "note", "Write...", "1", "hello")));
        Assert.Equal(("note", "Write...", true, "hello"), (field.Name, field.Placeholder, field.MultiLine, field.InitialText));

        // Values and labels are split at semicolons and paired by position, so their counts must
        // match. The last field names the chosen value and not its position: 5 is the second entry
        // here.
        var list = Assert.IsType<PageDropdown>(Parse(Record("dropdown", "FFF", "333", "count", "1;5;10", "{один};{пять};{десять}", "5")));
        Assert.Equal(["1", "5", "10"], list.Values);
        Assert.Equal(["{один}", "{пять}", "{десять}"], list.Labels);
        Assert.Equal("5", list.ChosenValue);

        var bar = Assert.IsType<PageProgressBar>(Parse(Record("progressbar", "62.5", "0F0")));
        Assert.Equal((62.5f, (Color?)new Color(0, 1, 0)), (bar.Percent, bar.Colour));

        var panel = Assert.IsType<PagePanel>(Parse(Record("panel", "000000", "0.5")));
        Assert.Equal(0.5f, panel.Opacity);

        Assert.Equal(3, Assert.IsType<PageImage>(Parse(Record("image", "3", "FFF"))).SpriteIndex);
        Assert.Equal("coin", Assert.IsType<PageRemoteImage>(Parse(Record("remoteimage", "coin", ""))).SpriteName);
        Assert.Equal("axe", Assert.IsType<PageModelImage>(Parse(Record("modelimage", "axe"))).ModelName);
        Assert.Equal(2, Assert.IsType<PagePurchasePrice>(Parse(Record("text_purchaseprice", "UC", "2", "0", "12", "FFF"))).PurchaseId);
        // Font index 9 lies beyond the two fonts and is still accepted, because textmesh only
        // requires an integer there; a text record with such an index is skipped.
        Assert.Equal("<b>hi</b>", Assert.IsType<PageRichText>(Parse(Record("textmesh", "ML", "<b>hi</b>", "9", "12", "FFF"))).Text);
    }

    [Fact]
    public void A_value_ends_at_a_second_caret_and_an_empty_value_is_an_empty_text()
    {
        // The value is what stands between the first caret and the second, so "f15^first^second"
        // gives "first". The empty colour gives null without losing the record.
        var text = Assert.IsType<PageText>(Parse(Record("text", "UL", "first^second", "0", "12", "")));
        Assert.Equal("first", text.Text);
        Assert.Null(text.Colour.Colour);
    }

    [Fact]
    public void The_shorthand_also_changes_a_caption_that_holds_it()
    {
        // The shorthand is replaced wherever it occurs, the caption included. Each of the two
        // replacements adds eight fields, so 11 + 8 + 8 = 27 and the record is refused.
        const string record = "text|x^0|y^0|w^1|h^1|pivot:1|a^UL|t^see pivot:1 here|f^0|s^12|c^FFF";
        Assert.False(PageLayoutText.TryParseRecord(record, Fonts, out _, out var reason));
        Assert.Contains("27 fields", reason);
    }

    /// <summary>
    /// Width and height are read separately, and a part that is missing or not a number becomes 0.
    /// A negative width is kept as it is, and even an empty header still gives a page.
    /// </summary>
    [Theory]
    [InlineData("300|200", 300f, 200f)]
    [InlineData("0|400", 0f, 400f)]
    [InlineData("wide|tall", 0f, 0f)]
    [InlineData("", 0f, 0f)]
    [InlineData("-5", -5f, 0f)]
    public void The_header_gives_the_preferred_size_or_none(string header, float width, float height)
    {
        var page = PageLayoutText.Parse([header], Fonts)!;
        Assert.Equal((width, height), (page.PreferredWidth, page.PreferredHeight));
        Assert.Empty(page.Elements);
    }

    [Fact]
    public void No_texts_at_all_is_no_page() => Assert.Null(PageLayoutText.Parse([], Fonts));

}
