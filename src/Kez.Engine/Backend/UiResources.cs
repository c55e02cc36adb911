using Kez.Engine.UI;
using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>
/// GPU pictures of sprites: pixel sprites up to <see cref="MaxPackedSize"/> go into the shared
/// <see cref="UiAtlas"/> (written again when their version changes), bigger ones get a texture of their own,
/// texture files are loaded once per path.
/// </summary>
internal sealed unsafe class UiTextures : IDisposable
{
    public const int MaxPackedSize = 512;

    sealed class Entry
    {
        public Texture2D Own;
        public uint Id;
        public int X, Y, Version;
        public bool Packed;
    }

    readonly Dictionary<Sprite, Entry> pixelSprites = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D?> files = new();
    readonly UiAtlas atlas;
    readonly Log log;

    public UiTextures(Log log, UiAtlas atlas)
    {
        this.log = log;
        this.atlas = atlas;
    }

    /// <summary>The texture and the sprite's region in it as UV (u0, v0 top left; u1, v1 bottom right); false when it cannot be had.</summary>
    public bool TryGet(Sprite sprite, out uint textureId, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = v0 = 0; u1 = v1 = 1;
        textureId = 0;
        if (sprite.Pixels is { } px)
        {
            if (!pixelSprites.TryGetValue(sprite, out var e))
            {
                e = new Entry { Version = sprite.Version };
                if (sprite.Width <= MaxPackedSize && sprite.Height <= MaxPackedSize
                    && atlas.TryPack(px, sprite.Width, sprite.Height, extrude: true, out var id, out var x, out var y))
                {
                    e.Packed = true; e.Id = id; e.X = x; e.Y = y;
                }
                else
                {
                    e.Own = Upload(px, sprite.Width, sprite.Height);
                    e.Id = e.Own.Id;
                }
                pixelSprites[sprite] = e;
            }
            else if (e.Version != sprite.Version)
            {
                if (e.Packed) atlas.Rewrite(e.Id, px, sprite.Width, sprite.Height, e.X, e.Y, extrude: true);
                else fixed (byte* p = px) Raylib.UpdateTexture(e.Own, p);
                e.Version = sprite.Version;
            }
            textureId = e.Id;
            if (e.Packed)
            {
                const float size = UiAtlas.PageSize;
                u0 = e.X / size; v0 = e.Y / size; u1 = (e.X + sprite.Width) / size; v1 = (e.Y + sprite.Height) / size;
            }
            return textureId != 0;
        }
        if (sprite.TexturePath is not { } path) return false;
        if (!files.TryGetValue(path, out var t))
        {
            t = null;
            if (File.Exists(path))
            {
                var loaded = Raylib.LoadTexture(path);
                if (loaded.Id != 0) { Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear); t = loaded; }
            }
            if (t is null) log.Warning($"Sprite texture {path} could not be loaded.");
            files[path] = t;
        }
        if (t is not { } tex || tex.Width <= 0 || tex.Height <= 0) return false;
        textureId = tex.Id;
        var r = sprite.Region;
        u0 = r.X / tex.Width; v0 = r.Y / tex.Height; u1 = (r.X + r.Width) / tex.Width; v1 = (r.Y + r.Height) / tex.Height;
        return true;
    }

    static Texture2D Upload(byte[] px, int w, int h)
    {
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    public void Dispose()
    {
        foreach (var e in pixelSprites.Values) if (!e.Packed) Raylib.UnloadTexture(e.Own);
        foreach (var t in files.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        pixelSprites.Clear();
        files.Clear();
    }
}

/// <summary>
/// Glyph atlases of a TTF per pixel size, with a code point → glyph map. Text is placed by the engine's own
/// measurements (<see cref="FontFace"/>); the atlas only supplies each glyph's picture and offsets. Each size
/// has an atlas of the common letters (<see cref="CommonRanges"/>) and, made the first time a text at that
/// size asks for one of them, a second one of the face's other atlas code points (dashes, arrows, suits): most
/// sizes never need it, and rasterising a few hundred glyphs fewer at each size shortens the first frame and
/// the textures.
/// </summary>
internal sealed unsafe class UiFontAtlases : IDisposable
{
    /// <summary>
    /// The code point ranges (first, last) of the common atlas: ASCII, Latin-1, the basic Cyrillic block, and
    /// the dashes, bullet, ellipsis, number sign and stars that interface texts use all the time.
    /// </summary>
    internal static readonly int[] CommonRanges = { 0x20, 0x7E, 0xA0, 0xFF, 0x400, 0x45F, 0x2013, 0x2014, 0x2022, 0x2022, 0x2026, 0x2026, 0x2116, 0x2116, 0x2605, 0x2606 };

    internal sealed class Atlas
    {
        public readonly Dictionary<int, int> Index = new();
        /// <summary>Atlas pixels per font unit: the pixel size over the face's ascent-to-descent height.</summary>
        public float PixelsPerUnit;
        public uint TextureId;
        /// <summary>Where the font's own atlas sits on the texture, and the texture's size.</summary>
        public int OriginX, OriginY, TextureWidth, TextureHeight, GlyphPadding;
        public Rectangle[] Recs = [];
        public int[] OffsetX = [], OffsetY = [];
        /// <summary>The atlas texture (the glyphs' pictures and rectangles on the CPU side are let go once copied).</summary>
        public Texture2D Texture;
    }

    readonly Dictionary<(string, int), Atlas?> atlases = new();
    readonly Dictionary<(string, int), Atlas?> rareAtlases = new();
    readonly Log log;

    public UiFontAtlases(Log log) => this.log = log;

    /// <summary>Pixel sizes are stepped above 32 so scaling text does not load an atlas per frame.</summary>
    public static int Quantize(float px)
    {
        var p = (int)MathF.Ceiling(px - 0.05f);
        p = Math.Clamp(p, 6, 160);
        if (p > 64) return (p + 7) / 8 * 8;
        if (p > 32) return (p + 3) / 4 * 4;
        return p;
    }

    /// <summary>The atlas of the common letters at this size (made on first use).</summary>
    public Atlas? Get(UI.Font font, FontFace face, int pixelSize) => Of(atlases, font, face, pixelSize, common: true);

    /// <summary>The atlas of the face's other code points at this size (made on first use); null when it has none.</summary>
    public Atlas? Rare(UI.Font font, FontFace face, int pixelSize) => Of(rareAtlases, font, face, pixelSize, common: false);

    Atlas? Of(Dictionary<(string, int), Atlas?> made, UI.Font font, FontFace face, int pixelSize, bool common)
    {
        var key = (font.Path, pixelSize);
        if (made.TryGetValue(key, out var a)) return a;
        var all = face.AtlasCodePoints;
        var cps = new List<int>(all.Length);
        foreach (var c in all) if (IsCommon(c) == common) cps.Add(c);
        a = cps.Count == 0 ? null : Load(font, face, pixelSize, cps.ToArray());
        made[key] = a;
        return a;
    }

    static bool IsCommon(int c)
    {
        for (var r = 0; r < CommonRanges.Length; r += 2)
            if (c >= CommonRanges[r] && c <= CommonRanges[r + 1]) return true;
        return false;
    }

    Atlas? Load(UI.Font font, FontFace face, int pixelSize, int[] cps)
    {
        var f = Raylib.LoadFontEx(font.Path, pixelSize, cps, cps.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            log.Warning($"Font {font.Path} could not be loaded at {pixelSize} px.");
            if (f.Texture.Id != 0) Raylib.UnloadFont(f);
            return null;
        }
        var a = new Atlas { PixelsPerUnit = pixelSize / (float)(face.Ascender - face.Descender), GlyphPadding = f.GlyphPadding };
        a.Recs = new Rectangle[f.GlyphCount];
        a.OffsetX = new int[f.GlyphCount];
        a.OffsetY = new int[f.GlyphCount];
        for (var i = 0; i < f.GlyphCount; i++)
        {
            a.Index[f.Glyphs[i].Value] = i;
            a.Recs[i] = f.Recs[i];
            a.OffsetX[i] = f.Glyphs[i].OffsetX;
            a.OffsetY[i] = f.Glyphs[i].OffsetY;
        }
        // Glyph atlases keep their own two-channel textures: packed into the shared RGBA pages they would
        // take twice the memory (and a software renderer keeps every texture in main memory). The glyphs'
        // own pictures, which the window library keeps beside the texture, are not read again.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        a.Texture = f.Texture;
        a.TextureId = f.Texture.Id;
        a.TextureWidth = f.Texture.Width;
        a.TextureHeight = f.Texture.Height;
        Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
        Raylib.MemFree(f.Recs);
        return a;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) if (a is not null) Raylib.UnloadTexture(a.Texture);
        foreach (var a in rareAtlases.Values) if (a is not null) Raylib.UnloadTexture(a.Texture);
        atlases.Clear();
        rareAtlases.Clear();
    }
}
