/*
 * Rasterises a JSON list of flat shapes into a square picture of RGBA bytes. Render asks Inside
 * for a point test per shape, counts how many sample points of each pixel pass it, and mixes the
 * shape's colour in by that share. Shapes are painted in list order, so a later one covers an
 * earlier one. Colours stay premultiplied by alpha while shapes are mixed; the last loop divides
 * alpha out again and packs the bytes through B.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Kez.BundleTool;

/// <summary>
/// Pictures drawn from a list of shapes in pixel coordinates (top-left origin), each blended over the last
/// with 4×4 samples per pixel: circle [cx, cy, r], ring [cx, cy, r, width], rect [x, y, w, h],
/// roundrect [x, y, w, h, radius], line [x0, y0, x1, y1, width], polygon [[x, y], ...].
/// </summary>
static class Draw2D
{
    public static byte[] Render(int size, JsonArray shapes)
    {
        var px = new Vector4[size * size];
        foreach (var node in shapes)
        {
            if (node is not JsonObject s) throw new FormatException("a shape is not an object");
            if (!Color.TryParseHex((string?)s["color"], out var color)) throw new FormatException("a shape needs a colour");
            Func<Vector2, bool> inside = Inside(s);
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < 4; sy++)
                        for (var sx = 0; sx < 4; sx++)
                            if (inside(new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))) hits++;
                    if (hits == 0) continue;
                    // Coverage scales the alpha: 8 of 16 samples of an opaque colour give 0.5,
                    // which smooths the edges.
                    var a = color.A * hits / 16f;
                    ref var d = ref px[y * size + x];
                    // Source-over on premultiplied values: half-covered opaque red over opaque
                    // blue gives (0.5, 0, 0, 0.5) + (0, 0, 1, 1) * 0.5 = (0.5, 0, 0.5, 1).
                    d = new Vector4(color.R * a, color.G * a, color.B * a, a) + d * (1 - a);
                }
        }
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < px.Length; i++)
        {
            var p = px[i];
            var a = p.W;
            // An untouched pixel has alpha 0, so the division is skipped and it stays transparent
            // black.
            rgba[i * 4] = B(a > 0 ? p.X / a : 0);
            rgba[i * 4 + 1] = B(a > 0 ? p.Y / a : 0);
            rgba[i * 4 + 2] = B(a > 0 ? p.Z / a : 0);
            rgba[i * 4 + 3] = B(a);
        }
        return rgba;
    }

    /// <summary>
    /// The first key found decides the shape, and its numbers are read once here, so the returned
    /// test does no JSON work per sample.
    /// </summary>
    static Func<Vector2, bool> Inside(JsonObject s)
    {
        if (s["circle"] is JsonArray c) { var v = F(c, 3); return p => Vector2.Distance(p, new(v[0], v[1])) <= v[2]; }
        // The width straddles the radius: r 10 with width 4 covers distances 8 to 12.
        if (s["ring"] is JsonArray r) { var v = F(r, 4); return p => MathF.Abs(Vector2.Distance(p, new(v[0], v[1])) - v[2]) <= v[3] / 2; }
        if (s["rect"] is JsonArray q) { var v = F(q, 4); return p => p.X >= v[0] && p.Y >= v[1] && p.X <= v[0] + v[2] && p.Y <= v[1] + v[3]; }
        if (s["roundrect"] is JsonArray rr)
        {
            var v = F(rr, 5);
            var half = new Vector2(v[2] / 2, v[3] / 2);
            var centre = new Vector2(v[0], v[1]) + half;
            // A radius above half the shorter side would turn the inner box inside out, so it is
            // capped there.
            var rad = MathF.Min(v[4], MathF.Min(half.X, half.Y));
            return p =>
            {
                // Signed distance to the rounded box. For a 20 by 10 box with radius 2, the sharp
                // corner gives d = (2, 2), length 2.83, minus 2 is 0.83, so it lies outside.
                var d = Vector2.Abs(p - centre) - half + new Vector2(rad);
                return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - rad <= 0;
            };
        }
        if (s["line"] is JsonArray l)
        {
            var v = F(l, 5);
            var a = new Vector2(v[0], v[1]);
            var b = new Vector2(v[2], v[3]);
            return p =>
            {
                var ab = b - a;
                // Clamping t to the segment gives round ends; a segment of no length becomes a dot
                // instead of dividing by zero.
                var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                return Vector2.Distance(p, a + ab * t) <= v[4] / 2;
            };
        }
        if (s["polygon"] is JsonArray poly)
        {
            var pts = poly.Select(n => { var v = F((JsonArray)n!, 2); return new Vector2(v[0], v[1]); }).ToArray();
            return p =>
            {
                var inside = false;
                // Even-odd rule: each edge crossed to the right of the point flips the answer.
                // Starting j at the last vertex closes the outline, and the Y test rejects
                // horizontal edges before the division.
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                    if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                        inside = !inside;
                return inside;
            };
        }
        throw new FormatException("unknown shape");
    }

    static float[] F(JsonArray a, int n)
    {
        if (a.Count != n) throw new FormatException($"a shape needs {n} numbers");
        return a.Select(x => (float)x!.GetValue<double>()).ToArray();
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
