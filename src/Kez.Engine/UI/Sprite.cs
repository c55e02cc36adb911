using System.Buffers.Binary;
using System.Numerics;

namespace Kez.Engine.UI;

/// <summary>
/// A picture for images and buttons: either pixels made here (RGBA, top row first) or a region of a texture
/// file, with a size in pixels and borders for nine-slice drawing. The window uploads pixel sprites once and
/// again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public SpriteBorder Border { get; set; }

    /// <summary>RGBA bytes, Width × Height × 4, top row first; null for a texture-file sprite.</summary>
    public byte[]? Pixels { get; }

    /// <summary>A texture file (PNG) this sprite is a region of; null for a pixel sprite.</summary>
    public string? TexturePath { get; }

    /// <summary>The region of the texture file in pixels, top-left origin.</summary>
    public Rect Region { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so the window re-uploads the pixels.</summary>
    public int Version { get; private set; }

    Sprite(string name, int w, int h, byte[]? pixels, string? path, Rect region, SpriteBorder border)
    {
        Name = name; Width = w; Height = h; Pixels = pixels; TexturePath = path; Region = region; Border = border;
    }

    public Vector2 Size => new(Width, Height);

    public override string ToString() => $"Sprite {Name} {Width}x{Height}";

    /// <summary>Call after editing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba, SpriteBorder border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        return new Sprite(name, width, height, rgba, null, new Rect(0, 0, width, height), border);
    }

    /// <summary>A region of a PNG file (the whole file when region is null); the size is read from the file's header.</summary>
    public static Sprite? FromFile(string name, string path, Rect? region = null, SpriteBorder border = default)
    {
        if (!TryReadPngSize(path, out var w, out var h)) return null;
        var r = region ?? new Rect(0, 0, w, h);
        return new Sprite(name, (int)r.Width, (int)r.Height, null, path, r, border);
    }

    public static Sprite Solid(Color color, int size = 4, string name = "Solid")
    {
        var c = new PixelCanvas(size, size);
        c.Fill(color);
        return c.ToSprite(name, SpriteBorder.All(size / 2f - 0.5f));
    }

    /// <summary>A panel with rounded corners and an optional outline, sliced so it stretches to any size.</summary>
    public static Sprite RoundedPanel(int radius, Color fill, Color? outline = null, float outlineWidth = 0f, string name = "Panel")
    {
        radius = Math.Max(1, radius);
        var size = radius * 2 + 4;
        var c = new PixelCanvas(size, size);
        c.FillRoundedRect(0, 0, size, size, radius, outline ?? fill);
        if (outline is not null && outlineWidth > 0)
            c.FillRoundedRect(outlineWidth, outlineWidth, size - 2 * outlineWidth, size - 2 * outlineWidth, MathF.Max(0.5f, radius - outlineWidth), fill, replace: true);
        return c.ToSprite(name, SpriteBorder.All(radius + 1));
    }

    public static Sprite Circle(int diameter, Color fill, string name = "Circle")
    {
        var c = new PixelCanvas(diameter, diameter);
        c.FillCircle(diameter / 2f, diameter / 2f, diameter / 2f, fill);
        return c.ToSprite(name);
    }

    /// <summary>A picture from a function of pixel coordinates (0,0 top left).</summary>
    public static Sprite Paint(string name, int width, int height, Func<int, int, Color> pixel, SpriteBorder border = default)
    {
        var c = new PixelCanvas(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) c.Set(x, y, pixel(x, y));
        return c.ToSprite(name, border);
    }

    internal static bool TryReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(head) != 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}

/// <summary>
/// A small RGBA drawing surface for making sprites by code: icons, panels, bars. Shapes are antialiased
/// and blended over what is there (top-left origin, pixel centres at +0.5).
/// </summary>
public sealed class PixelCanvas
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] px;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 4096 * 4096) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; px = new byte[width * height * 4];
    }

    public Sprite ToSprite(string name, SpriteBorder border = default) => Sprite.FromPixels(name, Width, Height, (byte[])px.Clone(), border);

    public Color Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Set(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        var i = (y * Width + x) * 4;
        px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A);
    }

    /// <summary>Blends a colour over a pixel with a coverage 0..1.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= Width || (uint)y >= Height || coverage <= 0) return;
        var a = Math.Clamp(c.A * coverage, 0, 1);
        var d = Get(x, y);
        var outA = a + d.A * (1 - a);
        if (outA <= 0) { Set(x, y, Color.Clear); return; }
        Set(x, y, new Color((c.R * a + d.R * d.A * (1 - a)) / outA, (c.G * a + d.G * d.A * (1 - a)) / outA, (c.B * a + d.B * d.A * (1 - a)) / outA, outA));
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++) for (var x = 0; x < Width; x++) Set(x, y, c);
    }

    public void FillRect(float x, float y, float w, float h, Color c)
    {
        for (var py = (int)MathF.Floor(y); py < (int)MathF.Ceiling(y + h); py++)
            for (var px0 = (int)MathF.Floor(x); px0 < (int)MathF.Ceiling(x + w); px0++)
            {
                var cx = Math.Clamp(MathF.Min(px0 + 1, x + w) - MathF.Max(px0, x), 0, 1);
                var cy = Math.Clamp(MathF.Min(py + 1, y + h) - MathF.Max(py, y), 0, 1);
                Blend(px0, py, c, cx * cy);
            }
    }

    /// <summary>A rounded rectangle; with replace the pixels are overwritten by coverage instead of blended (for inner fills).</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c, bool replace = false)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        var half = new Vector2(w / 2, h / 2);
        var centre = new Vector2(x + w / 2, y + h / 2);
        Shape((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(x + w), (int)MathF.Ceiling(y + h), c, replace, p =>
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        });
    }

    public void FillCircle(float cx, float cy, float r, Color c) =>
        Shape((int)MathF.Floor(cx - r), (int)MathF.Floor(cy - r), (int)MathF.Ceiling(cx + r), (int)MathF.Ceiling(cy + r), c, false,
            p => Vector2.Distance(p, new Vector2(cx, cy)) - r);

    public void StrokeCircle(float cx, float cy, float r, float width, Color c) =>
        Shape((int)MathF.Floor(cx - r - width), (int)MathF.Floor(cy - r - width), (int)MathF.Ceiling(cx + r + width), (int)MathF.Ceiling(cy + r + width), c, false,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2);

    public void DrawLine(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        var pad = width;
        Shape((int)MathF.Floor(MathF.Min(x0, x1) - pad), (int)MathF.Floor(MathF.Min(y0, y1) - pad),
            (int)MathF.Ceiling(MathF.Max(x0, x1) + pad), (int)MathF.Ceiling(MathF.Max(y0, y1) + pad), c, false, p =>
            {
                var ab = b - a;
                var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                return Vector2.Distance(p, a + ab * t) - width / 2;
            });
    }

    /// <summary>A filled polygon (even-odd rule), sampled 4×4 per pixel.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        for (var y = Math.Max(0, (int)minY); y < Math.Min(Height, (int)MathF.Ceiling(maxY)); y++)
            for (var x = Math.Max(0, (int)minX); x < Math.Min(Width, (int)MathF.Ceiling(maxX)); x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        if (Inside(points, new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))) hits++;
                Blend(x, y, c, hits / 16f);
            }
    }

    static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>Fills where a signed distance is negative, with one pixel of antialiasing.</summary>
    void Shape(int x0, int y0, int x1, int y1, Color c, bool replace, Func<Vector2, float> distance)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var cov = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0, 1);
                if (cov <= 0) continue;
                if (replace) Set(x, y, Color.Lerp(Get(x, y), c, cov));
                else Blend(x, y, c, cov);
            }
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
