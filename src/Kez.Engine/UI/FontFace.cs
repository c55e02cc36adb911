using System.Buffers.Binary;

namespace Kez.Engine.UI;

/// <summary>
/// Horizontal metrics read straight from a TrueType file: advance widths per code point and the vertical
/// extents. Text is measured and broken into lines from these numbers both headless and in the window, and
/// the window places each glyph at the positions worked out here, so both agree on every line break.
/// </summary>
public sealed class FontFace
{
    static readonly Dictionary<string, FontFace?> Loaded = new();

    /// <summary>Code points the window loads into its glyph atlases; others draw (and measure) as '?'.</summary>
    public static readonly int[] AtlasRanges =
    {
        0x20, 0x7E, 0xA0, 0xFF, 0x400, 0x45F, 0x490, 0x4FF, 0x2010, 0x2027, 0x2030, 0x203A, 0x20AC, 0x20AC, 0x20BD, 0x20BD,
        0x2116, 0x2116, 0x2122, 0x2122, 0x2190, 0x2195, 0x2212, 0x2212, 0x25A0, 0x25CF, 0x2605, 0x2606, 0x2660, 0x2667, 0x2713, 0x2714, 0x2764, 0x2764,
    };

    readonly Dictionary<int, ushort> glyphOf = new();
    readonly ushort[] advances = Array.Empty<ushort>();
    readonly int[] atlasCodePoints;

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    FontFace(string path, byte[] data)
    {
        Path = path;
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        int head = 0, hhea = 0, hmtx = 0, cmap = 0, maxp = 0;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
                case "maxp": maxp = off; break;
            }
        }
        if (head == 0 || hhea == 0 || hmtx == 0 || cmap == 0 || maxp == 0) throw new InvalidDataException("missing font tables");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
        Ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        LineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
        var numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        var numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(maxp + 4));
        if (UnitsPerEm == 0 || numHMetrics == 0) throw new InvalidDataException("bad font header");

        advances = new ushort[numGlyphs];
        for (var g = 0; g < numGlyphs; g++)
            advances[g] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + Math.Min(g, numHMetrics - 1) * 4));

        ReadCmap(data, cmap);
        var list = new List<int>();
        for (var r = 0; r < AtlasRanges.Length; r += 2)
            for (var c = AtlasRanges[r]; c <= AtlasRanges[r + 1]; c++)
                if (c == 0x20 || glyphOf.ContainsKey(c)) list.Add(c);
        atlasCodePoints = list.ToArray();
    }

    void ReadCmap(byte[] data, int cmap)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        int best = -1, bestFormat = 0;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
            var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            var format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(off));
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no unicode cmap");
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(best + 12));
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + g * 12;
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p));
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p + 4));
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p + 8));
                for (var c = start; c <= end && c < 0x30000; c++) glyphOf[c] = (ushort)(glyph + c - start);
            }
            return;
        }
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(best + 6));
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + s * 2));
            var delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + s * 2));
            int ro = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rangeOffsets + s * 2));
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeOffsets + s * 2 + ro + (c - start) * 2;
                    g = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) glyphOf[c] = (ushort)g;
            }
        }
    }

    /// <summary>The face of a TTF file, read once; null (logged by the caller) when it is missing or broken.</summary>
    public static FontFace? Load(string path)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(path, out var f)) return f;
            try { f = new FontFace(path, File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                f = null;
            }
            Loaded[path] = f;
            return f;
        }
    }

    /// <summary>The code points the atlases hold (those of <see cref="AtlasRanges"/> the font has).</summary>
    public ReadOnlySpan<int> AtlasCodePoints => atlasCodePoints;

    /// <summary>What a code point is drawn as: itself when the atlas has it, '?' otherwise (and spaces for tabs).</summary>
    public int Drawable(int codePoint)
    {
        if (codePoint == '\t' || codePoint == 0xA0) return ' ';
        if (codePoint < 0x20) return ' ';
        if (Array.BinarySearch(atlasCodePoints, codePoint) >= 0) return codePoint;
        return '?';
    }

    /// <summary>Advance width in font units.</summary>
    public int Advance(int codePoint) => glyphOf.TryGetValue(codePoint, out var g) && g < advances.Length ? advances[g] : advances.Length > 0 ? advances[0] : UnitsPerEm / 2;

    /// <summary>Height of a line box (ascender to descender) per font unit of em.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;
    public float AscentEm => Ascender / (float)UnitsPerEm;
    public float DescentEm => -Descender / (float)UnitsPerEm;
}

/// <summary>A typeface for text widgets: a TTF file. Sizes are em sizes in canvas units.</summary>
public sealed class Font
{
    static Font? defaultFont;
    FontFace? face;
    bool tried;

    public string Path { get; }
    public string Name { get; }

    public Font(string path, string? name = null) { Path = path; Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path); }

    /// <summary>The engine's font (<see cref="EngineAssets.DefaultFontPath"/>).</summary>
    public static Font Default
    {
        get
        {
            var p = EngineAssets.DefaultFontPath;
            if (defaultFont is null || defaultFont.Path != p) defaultFont = new Font(p);
            return defaultFont;
        }
    }

    /// <summary>The metrics, or null when the file cannot be read (text then measures with a fixed advance).</summary>
    public FontFace? Face
    {
        get
        {
            if (!tried) { tried = true; face = FontFace.Load(Path); }
            return face;
        }
    }

    public override string ToString() => Name;
}
