/*
 * Hands out one font per pixel size, loading it on the first request and keeping it until Dispose.
 * The glyph set is built once and shared by the sizes. Loading and unloading go through Raylib, so
 * the window must be open for both.
 */
using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>Loads the committed TTF once per pixel size with the glyphs the game shows (Latin, Cyrillic, symbols).</summary>
internal sealed class FontCache : IDisposable
{
    static readonly int[] CodePoints = BuildCodePoints();
    readonly Dictionary<int, Font> fonts = new();
    readonly Log log;

    public FontCache(Log log) => this.log = log;

    static int[] BuildCodePoints()
    {
        // Both range ends count except 127, giving 95 + 96 + 256 glyphs, plus the 17 listed
        // singly.
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (var c = 0x400; c <= 0x4FF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2764, 0x20BD });
        return list.ToArray();
    }

    public Font Get(int pixelSize)
    {
        // Clamped before the lookup, so sizes 3 and 6 share one entry and 200 is served by 160.
        pixelSize = Math.Clamp(pixelSize, 6, 160);
        if (fonts.TryGetValue(pixelSize, out var f)) return f;
        var path = EngineAssets.DefaultFontPath;
        if (File.Exists(path))
        {
            f = Raylib.LoadFontEx(path, pixelSize, CodePoints, CodePoints.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        else
        {
            log.Warning($"Font {path} is missing; text falls back to the built-in Latin font.");
            f = Raylib.GetFontDefault();
        }
        // The fallback is cached too, so a missing file is warned about once per size rather than
        // on each call.
        fonts[pixelSize] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
