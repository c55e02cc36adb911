/*
 * Checks the text label from parsing to hit testing. The first tests call TextLayout.Parse
 * directly and compare the shown characters and the style of each letter. The later ones put a
 * Text on a canvas through Label, change a property and read the outcome back from Layout,
 * LineCount or the preferred sizes. No frame is stepped in between, so a change has to show in the
 * very next read.
 */
using System.Numerics;
using Kez.Engine.UI;

namespace Kez.Engine.Tests.UI;

public class TextTests : UiTest
{
    static TextLayout Parse(string s)
    {
        var l = new TextLayout();
        l.Parse(s, true);
        return l;
    }

    /// <summary>
    /// A tag is taken out only when its name and value can be read and, for a closing tag, when
    /// something is open. A size of "abc" is no number and "nosuch" is no colour, so those tags
    /// stay in the text as typed.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Внимание:</color> текст", "Внимание: текст")]
    [InlineData("<b>жирный</b> <i>курсив</i> <size=20>крупно</size>", "жирный курсив крупно")]
    [InlineData("строка<br>вторая", "строка\nвторая")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<unknown>тег</unknown>", "<unknown>тег</unknown>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("</b>лишний", "</b>лишний")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<link=\"player:Ратибор\">Ратибор</link>: привет", "Ратибор: привет")]
    public void Tags_are_removed_and_broken_ones_show_as_written(string source, string shown) =>
        Assert.Equal(shown, Parse(source).ShownText());

    [Fact]
    public void Styles_nest_and_close_in_order()
    {
        // Seven letters are shown, each with its own style, so the index into Styles is the
        // letter's place: a is 0, d is 3, g is 6. Closing red at c must bring back the outer
        // green, not the default.
        var l = Parse("<color=#00ff00>a<color=red>b</color>c</color>d<b>e<i>f</i></b><size=30>g</size>");
        Assert.Equal(Color.FromBytes(0, 255, 0), l.Styles[0].Color);
        Assert.Equal(Color.FromBytes(255, 0, 0), l.Styles[1].Color);
        Assert.Equal(Color.FromBytes(0, 255, 0), l.Styles[2].Color);
        Assert.False(l.Styles[3].HasColor);
        Assert.True(l.Styles[4].Bold && !l.Styles[4].Italic);
        Assert.True(l.Styles[5].Bold && l.Styles[5].Italic);
        Assert.Equal(30f, l.Styles[6].Size);
        // A size of 0 means that no tag set one.
        Assert.Equal(0f, l.Styles[3].Size);
    }

    [Fact]
    public void Plain_text_keeps_its_tags_when_rich_text_is_off()
    {
        var l = new TextLayout();
        l.Parse("<b>x</b>", false);
        Assert.Equal("<b>x</b>", l.ShownText());
    }

    /// <summary>
    /// Makes a new canvas for each label, so a second label can be measured beside the first
    /// without touching it.
    /// </summary>
    Text Label(string s, Vector2 size, float fontSize = 20)
    {
        var c = NewCanvas();
        var t = Widget(c, "Label", size).SceneObject.AddComponent<Text>();
        t.Value = s;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>
    /// Writes the laid-out lines as one string with a bar between them, built from glyphs and not
    /// from Value. The space left at the end of a wrapped line is dropped, so the expected strings
    /// need not show it, and an empty line shows as two bars in a row.
    /// </summary>
    static string Lines(Text t)
    {
        var l = t.Layout;
        var sb = new System.Text.StringBuilder();
        foreach (var line in l.Lines)
        {
            if (sb.Length > 0) sb.Append('|');
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++) sb.Append(char.ConvertFromUtf32(l.Glyphs[g].CodePoint));
        }
        return sb.ToString().Replace(" |", "|");
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_words_wider_than_the_line()
    {
        var t = Label("Добро пожаловать в мир Кез", new Vector2(170, 200));
        Assert.Equal("Добро|пожаловать в|мир Кез", Lines(t));
        t.Value = "Сверхдлинноесловобезпробелов";
        Assert.True(t.LineCount > 1);
        // The word has no space to break at, so it must be split between letters; the extra 0.01
        // allows for rounding in the summed advances.
        foreach (var line in t.Layout.Lines) Assert.True(line.Width <= 170.01f, $"line of {line.Width}");
        t.Wrap = false;
        Assert.Equal(1, t.LineCount);
        t.Value = "раз\nдва\n\nчетыре";
        Assert.Equal("раз|два||четыре", Lines(t));
    }

    [Fact]
    public void Measuring_reads_the_fonts_advances()
    {
        var face = FontFace.Load(RepoFont)!;
        Assert.Equal(2048, face.UnitsPerEm);
        // Wider letters measure wider, and a text is the sum of its letters.
        var t = Label("Ш", new Vector2(500, 100), 32);
        var wide = t.PreferredWidth;
        t.Value = "і";
        Assert.True(t.PreferredWidth < wide / 2);
        t.Value = "ШШі";
        Assert.Equal(2 * wide + Label("і", new Vector2(500, 100), 32).PreferredWidth, t.PreferredWidth, 3);
        // Advances are in font units, and the size over UnitsPerEm turns them into pixels: at size
        // 32 and 2048 units, 64 units make one pixel.
        Assert.Equal(face.Advance('Ш') * 32f / face.UnitsPerEm, wide, 3);
        Assert.Equal('?', face.Drawable(0x1F600));
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle_and_truncation_drops_lines_that_do_not_fit()
    {
        var t = Label("аб", new Vector2(200, 100));
        var w = t.PreferredWidth;
        t.Alignment = TextAnchor.LowerRight;
        var g = t.Layout.Glyphs[0];
        // Glyph positions count from the label's top-left corner, so a right-aligned line of width
        // w starts at 200 - w and its bottom edge lies at 100.
        Assert.Equal(200 - w, g.X, 2);
        Assert.Equal(100f, t.Layout.Lines[0].Top + t.Layout.Lines[0].Height, 2);
        t.Alignment = TextAnchor.MiddleCenter;
        Assert.Equal((200 - w) / 2, t.Layout.Glyphs[0].X, 2);

        t.Alignment = TextAnchor.UpperLeft;
        t.Value = "1\n2\n3\n4\n5\n6\n7\n8";
        var lineHeight = t.Layout.Lines[0].Height;
        // Only whole lines are kept, hence the cast that rounds down. PreferredHeight still counts
        // all eight, as it tells what the text needs and not what is shown.
        Assert.Equal((int)(100 / lineHeight), t.LineCount);
        Assert.Equal(8 * lineHeight, t.PreferredHeight, 2);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(8, t.LineCount);
    }

    [Fact]
    public void A_link_is_found_under_a_screen_point()
    {
        var t = Label("<link=player:Ратибор>Ратибор</link>: привет, <link=item:7>меч</link>", new Vector2(600, 40), 20);
        t.SupportRichText = true;
        var r = t.RectTransform.ScreenRect;
        var l = t.Layout;
        Vector2 At(int charIndex)
        {
            foreach (var g in l.Glyphs) if (g.CharIndex == charIndex) return new Vector2(r.X + g.X + g.Advance / 2, r.Y + l.Lines[0].Top + l.Lines[0].Height / 2);
            throw new InvalidOperationException();
        }
        // Indexes count shown characters without tags: 2 lies in the name, 9 is the first letter
        // after the colon and space, and 18 is the middle letter of the last word.
        Assert.Equal("player:Ратибор", t.FindLink(At(2)));
        Assert.Null(t.FindLink(At(9)));
        Assert.Equal("item:7", t.FindLink(At(18)));
        Assert.Null(t.FindLink(new Vector2(r.X + 2, r.Y - 10)));
    }
}
