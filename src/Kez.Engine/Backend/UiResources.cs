using Kez.Engine.UI;
using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>GPU textures of sprites: pixel sprites uploaded once (again when their version changes), texture files loaded once per path.</summary>
internal sealed unsafe class UiTextures : IDisposable
{
    sealed class Entry { public Texture2D Texture; public int Version; }

    readonly Dictionary<Sprite, Entry> pixelSprites = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D?> files = new();
    readonly Log log;

    public UiTextures(Log log) => this.log = log;

    /// <summary>The texture and the sprite's region in it as UV (u0, v0 top left; u1, v1 bottom right); false when it cannot be had.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = v0 = 0; u1 = v1 = 1;
        if (sprite.Pixels is { } px)
        {
            if (!pixelSprites.TryGetValue(sprite, out var e))
            {
                e = new Entry { Texture = Upload(px, sprite.Width, sprite.Height), Version = sprite.Version };
                pixelSprites[sprite] = e;
            }
            else if (e.Version != sprite.Version)
            {
                fixed (byte* p = px) Raylib.UpdateTexture(e.Texture, p);
                e.Version = sprite.Version;
            }
            texture = e.Texture;
            return texture.Id != 0;
        }
        texture = default;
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
        texture = tex;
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
        foreach (var e in pixelSprites.Values) Raylib.UnloadTexture(e.Texture);
        foreach (var t in files.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        pixelSprites.Clear();
        files.Clear();
    }
}

/// <summary>
/// Glyph atlases of a TTF per pixel size, with a code point → glyph map. Text is placed by the engine's own
/// measurements (<see cref="FontFace"/>); the atlas only supplies each glyph's picture and offsets.
/// </summary>
internal sealed unsafe class UiFontAtlases : IDisposable
{
    internal sealed class Atlas
    {
        public Raylib_cs.Font Font;
        public readonly Dictionary<int, int> Index = new();
        /// <summary>Atlas pixels per font unit: the pixel size over the face's ascent-to-descent height.</summary>
        public float PixelsPerUnit;
    }

    readonly Dictionary<(string, int), Atlas?> atlases = new();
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

    public Atlas? Get(UI.Font font, FontFace face, int pixelSize)
    {
        var key = (font.Path, pixelSize);
        if (atlases.TryGetValue(key, out var a)) return a;
        a = null;
        var cps = face.AtlasCodePoints.ToArray();
        var f = Raylib.LoadFontEx(font.Path, pixelSize, cps, cps.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
            log.Warning($"Font {font.Path} could not be loaded at {pixelSize} px.");
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            a = new Atlas { Font = f, PixelsPerUnit = pixelSize / (float)(face.Ascender - face.Descender) };
            for (var i = 0; i < f.GlyphCount; i++) a.Index[f.Glyphs[i].Value] = i;
        }
        atlases[key] = a;
        return a;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) if (a is not null) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }
}
