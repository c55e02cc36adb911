namespace Kez.Engine.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An image in memory (made by code) that the renderer uploads on first use and again after
/// <see cref="MarkChanged"/>; or a render target that a camera draws into.
/// </summary>
public sealed class Texture
{
    public string Name { get; set; } = "texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major texels, top row first; null for render targets.</summary>
    public Rgba32[]? Pixels { get; }
    public bool IsRenderTarget { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public int Version { get; private set; }
    /// <summary>
    /// Shifts which mip level is sampled: below 0 finer levels (sharper), above 0 coarser (softer). It belongs to
    /// the texture, so it applies wherever the texture is drawn.
    /// </summary>
    public float MipBias { get; set; }

    Texture(int width, int height, Rgba32[]? pixels, bool renderTarget)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes are 1..8192");
        Width = width;
        Height = height;
        Pixels = pixels;
        IsRenderTarget = renderTarget;
    }

    public static Texture FromPixels(int width, int height, Rgba32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("one texel per pixel");
        return new Texture(width, height, pixels, false);
    }

    /// <summary>A texture filled by a function of the texel's coordinates (u, v in 0..1, v down).</summary>
    public static Texture Generate(int width, int height, Func<float, float, Color> texel)
    {
        var px = new Rgba32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                px[y * width + x] = Rgba32.From(texel((x + 0.5f) / width, (y + 0.5f) / height));
        return new Texture(width, height, px, false);
    }

    /// <summary>A target a camera renders into; materials can show it like any texture.</summary>
    public static Texture CreateRenderTarget(int width, int height) =>
        new(width, height, null, true) { Name = "render target", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };

    public static Texture Checker(int size, int cells, Color a, Color b) =>
        Generate(size, size, (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b);

    /// <summary>Tileable value noise between two colours, for ground, bark and rock.</summary>
    public static Texture Noise(int size, Color dark, Color light, int seed, float scale = 8f)
    {
        var noise = new ValueNoise(seed);
        var period = (int)scale;
        return Generate(size, size, (u, v) =>
        {
            float n = 0, amp = 0.5f, f = 1f, total = 0;
            for (var o = 0; o < 4; o++)
            {
                n += Tileable(noise, u * period * f, v * period * f, period * f) * amp;
                total += amp;
                amp *= 0.5f;
                f *= 2f;
            }
            return Color.Lerp(dark, light, n / total);
        });
    }

    static float Tileable(ValueNoise noise, float x, float y, float period)
    {
        // Blend four shifted samples so the pattern wraps at the period.
        var fx = x / period;
        var fy = y / period;
        var a = noise.Sample(x, y);
        var b = noise.Sample(x - period, y);
        var c = noise.Sample(x, y - period);
        var d = noise.Sample(x - period, y - period);
        var top = a * (1 - fx) + b * fx;
        var bottom = c * (1 - fx) + d * fx;
        return top * (1 - fy) + bottom * fy;
    }

    /// <summary>A round soft spot, white in the middle fading to transparent (particles, glows, blob shadows).</summary>
    public static Texture SoftCircle(int size = 64) => Generate(size, size, (u, v) =>
    {
        var dx = u * 2 - 1;
        var dy = v * 2 - 1;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var a = MathX.Clamp01(1 - d);
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    });

    public void MarkChanged() => Version++;
}
