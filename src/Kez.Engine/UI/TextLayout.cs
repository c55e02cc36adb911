/*
 * Turns text, with or without rich-text tags, into glyphs and lines placed in a rectangle. Build
 * runs two stages: Parse fills Chars, Styles and Links, then Layout measures those characters,
 * breaks them into lines, drops lines that do not fit and shifts the rest into alignment. Layout
 * leaves the parsed lists alone, so it can run again with another size or font without a new
 * Parse. Parse does not touch Glyphs and Lines, so Layout has to follow it before LinkAt or a
 * reader of the glyphs can see the new text.
 */
using System.Globalization;
using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>Style of one character after rich-text tags are applied.</summary>
public struct CharStyle
{
    public bool HasColor;
    public Color Color;
    public bool Bold, Italic;
    /// <summary>Em size; 0 means the widget's own size.</summary>
    public float Size;
    /// <summary>Index into the link list, or -1.</summary>
    public int Link;
}

/// <summary>One glyph placed in its text rectangle: X from the left edge, Top from the top edge (Y down), in canvas units.</summary>
public struct PlacedGlyph
{
    public int CodePoint;
    public float X, Top, Size, Advance;
    public Color Color;
    public bool Bold, Italic;
    public int Link, Line;
    /// <summary>Index of the character in the shown text (tags removed).</summary>
    public int CharIndex;
}

public struct TextLine
{
    public int FirstGlyph, GlyphCount;
    /// <summary>
    /// Width ends at the last character that is not a space, so trailing spaces do not push centred
    /// or right-aligned text aside.
    /// </summary>
    public float Top, Height, Width;
    /// <summary>Index of the line's first character in the shown text.</summary>
    public int StartChar;
}

/// <summary>The settings that shape a block of text.</summary>
public record struct TextSettings(
    float FontSize, TextAnchor Alignment, HorizontalWrapMode HorizontalOverflow, VerticalWrapMode VerticalOverflow,
    bool RichText, FontStyle FontStyle, float LineSpacing, Vector2 Extents, Color Color);

/// <summary>
/// Rich-text parsing and line breaking. Tags: &lt;color=name|#hex&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;,
/// &lt;link=id&gt; (each closed by its &lt;/…&gt;), &lt;br&gt; and "\n" for line breaks. Unknown or malformed
/// tags show as written. The same numbers place glyphs headless and in the window.
/// </summary>
public sealed class TextLayout
{
    public const float BoldExtraEm = 0.05f;
    public const float ItalicSlant = 0.2f;

    /// <summary>
    /// Unicode code points, not UTF-16 units; Styles runs parallel, with one entry for each
    /// character.
    /// </summary>
    public readonly List<int> Chars = new();
    public readonly List<CharStyle> Styles = new();
    public readonly List<string> Links = new();
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<TextLine> Lines = new();

    readonly List<int> colorStack = new();
    /// <summary>
    /// Values of the open color tags, innermost last; sizes and links have stacks of their own, so
    /// tags of different kinds may close in any order.
    /// </summary>
    readonly List<Color> colorValues = new();
    readonly List<float> sizeStack = new();
    readonly List<int> linkStack = new();

    /// <summary>Lines laid out (before vertical truncation).</summary>
    public int TotalLineCount { get; private set; }
    /// <summary>Width of the widest line with no wrapping.</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float PreferredHeight { get; private set; }

    // ---- Rich text ----------------------------------------------------------------------------

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>A colour by name ("red") or hex ("#ff000080"), as rich text accepts it.</summary>
    public static bool TryParseColor(string s, out Color c)
    {
        if (Named.TryGetValue(s, out c)) return true;
        return s.StartsWith('#') && Color.TryParseHex(s, out c);
    }

    /// <summary>Splits text into characters and their styles; tags are removed when rich is on.</summary>
    public void Parse(string text, bool rich)
    {
        Chars.Clear(); Styles.Clear(); Links.Clear();
        colorStack.Clear(); colorValues.Clear(); sizeStack.Clear(); linkStack.Clear();
        int bold = 0, italic = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (rich && ch == '<')
            {
                // A '<' that opens no valid tag is kept as text and the scan moves on by one
                // character, so a real tag that starts before the next '>' is still found on its
                // own turn.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref bold, ref italic, out var lineBreak))
                {
                    if (lineBreak) Add('\n', bold, italic);
                    i = close;
                    continue;
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            // Dropping '\r' makes a Windows line end count as one break, from its '\n'.
            if (cp == '\r') continue;
            Add(cp, bold, italic);
        }
    }

    /// <summary>
    /// Records a character with the style in force now; the values are copied, so tags that open or
    /// close later do not change it.
    /// </summary>
    void Add(int cp, int bold, int italic)
    {
        Chars.Add(cp);
        Styles.Add(new CharStyle
        {
            HasColor = colorValues.Count > 0,
            Color = colorValues.Count > 0 ? colorValues[^1] : default,
            Bold = bold > 0, Italic = italic > 0,
            Size = sizeStack.Count > 0 ? sizeStack[^1] : 0,
            Link = linkStack.Count > 0 ? linkStack[^1] : -1,
        });
    }

    /// <summary>
    /// Reads the text between the angle brackets and updates the open styles. Every false return
    /// comes before a change to that state, so a rejected tag can be shown as written with no
    /// effect on what follows. A closing tag with nothing of its kind open is rejected too.
    /// </summary>
    bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, out bool lineBreak)
    {
        lineBreak = false;
        if (tag.Length == 0) return false;
        var closing = tag[0] == '/';
        if (closing) tag = tag[1..];
        var eq = tag.IndexOf('=');
        var name = (eq < 0 ? tag : tag[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];

        // Bold is a count, so nested tags need as many closings: after two openings and one
        // closing, text is still bold.
        if (Is(name, "b")) { if (eq >= 0) return false; if (closing) { if (bold == 0) return false; bold--; } else bold++; return true; }
        if (Is(name, "i")) { if (eq >= 0) return false; if (closing) { if (italic == 0) return false; italic--; } else italic++; return true; }
        if (Is(name, "br")) { if (closing || eq >= 0) return false; lineBreak = true; return true; }
        if (Is(name, "color"))
        {
            if (closing) { if (colorValues.Count == 0) return false; colorValues.RemoveAt(colorValues.Count - 1); return true; }
            if (!TryParseColor(value.ToString(), out var c)) return false;
            colorValues.Add(c);
            return true;
        }
        if (Is(name, "size"))
        {
            if (closing) { if (sizeStack.Count == 0) return false; sizeStack.RemoveAt(sizeStack.Count - 1); return true; }
            // Written as !(s > 0) so that NaN fails as well as zero and negatives; the invariant
            // culture keeps the point as decimal mark on any machine.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 500) return false;
            sizeStack.Add(s);
            return true;
        }
        if (Is(name, "link"))
        {
            if (closing) { if (linkStack.Count == 0) return false; linkStack.RemoveAt(linkStack.Count - 1); return true; }
            // Each opening adds an entry, even for an id seen before, and entries stay after the
            // closing, because styles and glyphs hold their index.
            Links.Add(value.ToString());
            linkStack.Add(Links.Count - 1);
            return true;
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    // ---- Lines --------------------------------------------------------------------------------

    float Advance(FontFace? face, int i, float baseSize, FontStyle style, out float size, out int drawCp)
    {
        var st = Styles[i];
        size = st.Size > 0 ? st.Size : baseSize;
        var cp = Chars[i];
        drawCp = face is null ? cp : face.Drawable(cp);
        // Scales font units to the character's size: 600 units of 1000 at size 20 give 12. With no
        // face, a fixed 0.55 em gives 11, so text can be laid out without a font.
        var adv = face is null ? 0.55f * size : face.Advance(drawCp) * size / face.UnitsPerEm;
        // Added once even when tag and widget style are both bold. The passes of Layout all
        // measure through this method, so line widths and glyph positions agree.
        if (st.Bold || style is FontStyle.Bold or FontStyle.BoldAndItalic) adv += BoldExtraEm * size;
        return adv;
    }

    /// <summary>Parses and lays out a text in a rectangle of the given size.</summary>
    public void Build(Font? font, string text, in TextSettings s)
    {
        Parse(text ?? "", s.RichText);
        Layout(font?.Face, s);
    }

    /// <summary>Lays out the parsed characters.</summary>
    public void Layout(FontFace? face, in TextSettings s)
    {
        Glyphs.Clear(); Lines.Clear();
        var baseSize = MathF.Max(1f, s.FontSize);
        var lineEm = face?.LineHeightEm ?? 1.2f;
        var ascentEm = face?.AscentEm ?? 0.95f;
        var spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        var width = s.Extents.X;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        var n = Chars.Count;

        // Unwrapped width, for the preferred width.
        float widest = 0, pen = 0;
        for (var i = 0; i < n; i++)
        {
            if (Chars[i] == '\n') { widest = MathF.Max(widest, pen); pen = 0; continue; }
            pen += Advance(face, i, baseSize, s.FontStyle, out _, out _);
        }
        PreferredWidth = MathF.Max(widest, pen);

        // Greedy breaking: after spaces where possible, inside a word when it alone is too wide.
        var start = 0;
        float top = 0;
        // Each round makes one line from start. The test is <= n so that empty text, or text
        // ending in a line break, still gets its empty last line: "a\n" gives two lines.
        while (start <= n)
        {
            float x = 0, maxSize = 0, lastBreakX = 0;
            var lastBreak = -1;
            var end = start;
            var hardBreak = false;
            while (end < n)
            {
                var cp = Chars[end];
                if (cp == '\n') { hardBreak = true; break; }
                var adv = Advance(face, end, baseSize, s.FontStyle, out var size, out _);
                // A character that would pass the width ends the line, but a space may hang over
                // the edge. The test end > start lets a line take its first character however
                // narrow the width is; without it the loop would never move on. The 0.01 absorbs
                // rounding.
                if (wrap && end > start && x + adv > width + 0.01f && cp != ' ')
                {
                    // Goes back to just after the last space: with 5.5 per character and width 30,
                    // "ab cde" overflows at 'e' (33), so "ab " stays and "cde" starts the next
                    // line. With no space yet, the word is cut here.
                    if (lastBreak > start) { end = lastBreak; x = lastBreakX; }
                    break;
                }
                x += adv;
                maxSize = MathF.Max(maxSize, size);
                end++;
                if (cp == ' ') { lastBreak = end; lastBreakX = x; }
            }
            // Zero means no character was measured, as on a blank line; it takes the size in force
            // at its line break, or the base size at the end of the text.
            if (maxSize == 0) maxSize = end < n || start < n ? SizeAt(start, baseSize) : baseSize;
            var lineHeight = maxSize * lineEm * spacing;
            var line = new TextLine { FirstGlyph = Glyphs.Count, StartChar = start, Top = top, Height = lineHeight };
            // Glyphs of mixed sizes share a baseline: at an ascent of 0.95 em, a size 10 glyph in
            // a size 20 line starts 19 - 9.5 = 9.5 below the line's top. Line spacing is left out,
            // so its extra height falls beneath the text.
            var lineTopAscent = maxSize * ascentEm;
            float gx = 0, visibleWidth = 0;
            for (var i = start; i < end; i++)
            {
                var adv = Advance(face, i, baseSize, s.FontStyle, out var size, out var drawCp);
                var st = Styles[i];
                // X and Top are not aligned yet. A tag's colour has its alpha multiplied by the
                // widget's, so 0.5 under 0.5 gives 0.25, and fading the widget fades coloured
                // words too.
                Glyphs.Add(new PlacedGlyph
                {
                    CodePoint = drawCp, X = gx, Top = top + lineTopAscent - size * ascentEm, Size = size, Advance = adv,
                    Color = st.HasColor ? st.Color with { A = st.Color.A * s.Color.A } : s.Color,
                    Bold = st.Bold || s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
                    Italic = st.Italic || s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
                    Link = st.Link, Line = Lines.Count, CharIndex = i,
                });
                gx += adv;
                if (Chars[i] != ' ') visibleWidth = gx;
            }
            line.GlyphCount = Glyphs.Count - line.FirstGlyph;
            line.Width = visibleWidth;
            Lines.Add(line);
            top += lineHeight;
            // Steps over the line break itself, which gets no glyph; a soft wrap goes on at the
            // same character.
            start = hardBreak ? end + 1 : end;
            if (!hardBreak && end >= n) break;
            if (hardBreak && start > n) break;
        }
        TotalLineCount = Lines.Count;
        PreferredHeight = top;

        // Truncation keeps whole lines that fit (the first always shows).
        var height = s.Extents.Y;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && height > 0)
        {
            var keep = Lines.Count;
            // Starts at 1 so the first line stays however small the height. Half a unit over is
            // allowed: with lines of 24 and a height of 50, the second ends at 48 and stays, the
            // third at 72 goes.
            for (var l = 1; l < Lines.Count; l++)
                if (Lines[l].Top + Lines[l].Height > height + 0.5f) { keep = l; break; }
            if (keep < Lines.Count)
            {
                Glyphs.RemoveRange(Lines[keep].FirstGlyph, Glyphs.Count - Lines[keep].FirstGlyph);
                Lines.RemoveRange(keep, Lines.Count - keep);
            }
        }

        // Alignment inside the rectangle.
        var used = Lines.Count == 0 ? 0 : Lines[^1].Top + Lines[^1].Height;
        // Reads the alignment as row * 3 + column: 5 is row 1, column 2, so middle right.
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        var dy = row == 0 ? 0 : row == 1 ? (height - used) / 2 : height - used;
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            var dx = col == 0 ? 0 : col == 1 ? (width - line.Width) / 2 : width - line.Width;
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var pg = Glyphs[g];
                pg.X += dx;
                pg.Top += dy;
                Glyphs[g] = pg;
            }
            line.Top += dy;
            Lines[l] = line;
        }
    }

    float SizeAt(int i, float baseSize) => i < Styles.Count && Styles[i].Size > 0 ? Styles[i].Size : baseSize;

    /// <summary>The shown text (tags removed) as a string; allocates, for tests and tools.</summary>
    public string ShownText()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in Chars) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    /// <summary>Index of the link whose glyph box holds a point given from the rectangle's top left (Y down), or -1.</summary>
    public int LinkAt(Vector2 fromTopLeft)
    {
        // Uses the aligned positions, so Layout must have run. Edges are inclusive, so on a shared
        // edge the earlier line or glyph with a link wins.
        foreach (var line in Lines)
        {
            if (fromTopLeft.Y < line.Top || fromTopLeft.Y > line.Top + line.Height) continue;
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var pg = Glyphs[g];
                if (pg.Link >= 0 && fromTopLeft.X >= pg.X && fromTopLeft.X <= pg.X + pg.Advance) return pg.Link;
            }
        }
        return -1;
    }
}
