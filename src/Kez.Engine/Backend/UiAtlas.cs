using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>
/// Pages of one shared texture that the interface's small pictures are packed into (with a white texel for
/// untextured quads), so a frame of widgets draws from one texture instead of switching for every picture.
/// Packed in shelves with a gutter around each block; a picture's edge pixels are repeated into its gutter so
/// filtering at its border reads its own colour (as clamping did when each picture had its own texture).
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int Gutter = 2;

    sealed class Page
    {
        public Texture2D Texture;
        public int ShelfY, ShelfHeight, CursorX;
    }

    readonly List<Page> pages = new();

    /// <summary>UV of a texel that is always white, for untextured quads (the caret, a picture-less image).</summary>
    public float WhiteU, WhiteV;

    public uint FirstPageId => pages.Count > 0 ? pages[0].Texture.Id : 0;

    public UiAtlas()
    {
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        if (TryPack(white, 4, 4, extrude: true, out var id, out var x, out var y) && id != 0)
        {
            WhiteU = (x + 2f) / PageSize;
            WhiteV = (y + 2f) / PageSize;
        }
    }

    /// <summary>Packs RGBA pixels; false when they do not fit on a page (the caller keeps its own texture).</summary>
    public bool TryPack(byte[] rgba, int width, int height, bool extrude, out uint textureId, out int x, out int y)
    {
        textureId = 0; x = y = 0;
        var w = width + 2 * Gutter;
        var h = height + 2 * Gutter;
        if (width <= 0 || height <= 0 || w > PageSize || h > PageSize) return false;
        var page = FindSpace(w, h);
        if (page is null) return false;
        x = page.CursorX + Gutter;
        y = page.ShelfY + Gutter;
        page.CursorX += w;
        Write(page, rgba, width, height, x, y, extrude);
        textureId = page.Texture.Id;
        return true;
    }

    /// <summary>Writes new pixels of the same size over a packed block (a repainted picture).</summary>
    public void Rewrite(uint textureId, byte[] rgba, int width, int height, int x, int y, bool extrude)
    {
        foreach (var p in pages)
            if (p.Texture.Id == textureId) { Write(p, rgba, width, height, x, y, extrude); return; }
    }

    Page? FindSpace(int w, int h)
    {
        foreach (var p in pages)
        {
            // The last shelf of a page may still grow: nothing lies under it.
            if (p.CursorX + w <= PageSize && p.ShelfY + Math.Max(p.ShelfHeight, h) <= PageSize)
            {
                p.ShelfHeight = Math.Max(p.ShelfHeight, h);
                return p;
            }
            if (p.ShelfY + p.ShelfHeight + h <= PageSize)
            {
                p.ShelfY += p.ShelfHeight;
                p.ShelfHeight = h;
                p.CursorX = 0;
                return p;
            }
        }
        var page = NewPage();
        if (page is not null) page.ShelfHeight = h;
        return page;
    }

    Page? NewPage()
    {
        // Made in native memory and freed after the upload: no page-sized managed array stays behind.
        var img = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (t.Id == 0) return null;
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        var page = new Page { Texture = t };
        pages.Add(page);
        return page;
    }

    static void Write(Page page, byte[] rgba, int width, int height, int x, int y, bool extrude)
    {
        var g = extrude ? Gutter : 0;
        var w = width + 2 * g;
        var h = height + 2 * g;
        var block = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            var sy = Math.Clamp(row - g, 0, height - 1);
            for (var col = 0; col < w; col++)
            {
                var sx = Math.Clamp(col - g, 0, width - 1);
                var s = (sy * width + sx) * 4;
                var d = (row * w + col) * 4;
                block[d] = rgba[s]; block[d + 1] = rgba[s + 1]; block[d + 2] = rgba[s + 2]; block[d + 3] = rgba[s + 3];
            }
        }
        fixed (byte* p = block)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x - g, y - g, w, h), p);
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
    }
}
