/*
 * Renders a model template as a square RGBA picture by ray casting. Collect flattens the node tree
 * into a list of Solid entries, each a unit primitive with the matrix that places it and the
 * inverse. Render frames the picture around their boxes, then sends nine rays per pixel through
 * Shade, which tries every solid with Hit and lights the nearest one. The model is turned to suit
 * the view, so all rays run along +Z and the viewer sits on the negative Z side.
 */
using System.Numerics;
using Kez.Shared.Bundles;

namespace Kez.BundleTool;

/// <summary>
/// Draws a model template into a picture by casting one orthographic ray per sample against its
/// primitives, lit by one light: the shop's item pictures are views of the very models the world shows.
/// </summary>
static class ModelRaster
{
    /// <summary>
    /// ToWorld already includes the view rotation, so its result is in the space the rays are cast
    /// in. ToLocal must stay its exact inverse, as framing uses one and hit testing the other.
    /// </summary>
    readonly record struct Solid(string Shape, Matrix4x4 ToLocal, Matrix4x4 ToWorld, Color Color);

    /// <summary>
    /// The view holds Euler angles in degrees. A null background leaves missed samples transparent,
    /// and margin is the share of the extent added on each side.
    /// </summary>
    public static byte[] Render(ModelNode model, IReadOnlyDictionary<string, BundleMaterial> materials, int size,
        Vector3 view, Color? background, float margin = 0.08f)
    {
        var viewRot = Matrix4x4.CreateFromQuaternion(Rotations.FromEulerDegrees(view));
        var solids = new List<Solid>();
        Collect(model, Matrix4x4.Identity, viewRot, materials, solids, root: true);

        // Fit the view to the corners of every primitive's box.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Starting from 0 means the rays start at Z = -1 or nearer to the viewer, and always one
        // unit in front of the nearest box corner.
        var nearZ = 0f;
        foreach (var s in solids)
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i pick the corner: i = 5 (binary 101) gives (0.5, -0.5,
                // 0.5).
                var c = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var p = Vector3.Transform(c, s.ToWorld);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                nearZ = MathF.Min(nearZ, p.Z);
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        // With nothing to draw, min and max still hold their extreme start values; a plain 2 by 2
        // window replaces them and every ray misses.
        if (solids.Count == 0) { min = new Vector2(-1); max = new Vector2(1); }
        var centre = (min + max) / 2;
        // The longer side sets a square window, so proportions are kept: a model 2 wide and 1 high
        // gets 2 * 1.16 = 2.32 both ways at the default margin.
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y) * (1 + 2 * margin);
        if (extent <= 1e-4f) extent = 1;

        // Points from the surface towards the light: left, above and on the viewer's side.
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.7f, -0.55f));
        var rgba = new byte[size * size * 4];
        const int ss = 3;
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                Vector4 acc = default;
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var u = (px + (sx + 0.5f) / ss) / size - 0.5f;
                        // Row 0 is the top of the picture while Y grows upwards, hence the flipped
                        // sign compared with u.
                        var v = 0.5f - (py + (sy + 0.5f) / ss) / size;
                        // Rays start just in front of the model: a far start loses float precision in thin parts.
                        var origin = new Vector3(centre.X + u * extent, centre.Y + v * extent, nearZ - 1f);
                        acc += Shade(solids, origin, light, background);
                    }
                acc /= ss * ss;
                var o = (py * size + px) * 4;
                // Premultiplied while summing; store straight alpha.
                var a = acc.W;
                rgba[o] = Byte(a > 0 ? acc.X / a : 0);
                rgba[o + 1] = Byte(a > 0 ? acc.Y / a : 0);
                rgba[o + 2] = Byte(a > 0 ? acc.Z / a : 0);
                rgba[o + 3] = Byte(a);
            }
        return rgba;
    }

    /// <summary>
    /// Gives the premultiplied colour seen by one ray, so that Render can average hits and misses
    /// without transparent samples darkening the edges.
    /// </summary>
    static Vector4 Shade(List<Solid> solids, Vector3 origin, Vector3 light, Color? background)
    {
        var dir = Vector3.UnitZ;
        var bestT = float.MaxValue;
        Vector3 bestN = default;
        Color bestC = default;
        foreach (var s in solids)
        {
            var o = Vector3.Transform(origin, s.ToLocal);
            // The direction is deliberately not normalised after the transform. That keeps t in
            // the same units for every solid, whatever its scale, so the comparison with bestT is
            // valid.
            var d = Vector3.TransformNormal(dir, s.ToLocal);
            if (!Hit(s.Shape, o, d, out var t, out var nLocal) || t >= bestT) continue;
            bestT = t;
            // Normals go back through the inverse transpose.
            var n = Vector3.TransformNormal(nLocal, Matrix4x4.Transpose(s.ToLocal));
            bestN = Vector3.Normalize(n);
            bestC = s.Color;
        }
        if (bestT == float.MaxValue)
            return background is { } bg ? new Vector4(bg.R * bg.A, bg.G * bg.A, bg.B * bg.A, bg.A) : Vector4.Zero;
        // A normal pointing away from the viewer is turned round, so the visible side is the one
        // lit.
        if (Vector3.Dot(bestN, dir) > 0) bestN = -bestN;
        var diffuse = MathF.Max(0, Vector3.Dot(bestN, light));
        // The rim is 0 where the surface faces the viewer and grows to 0.15 where it turns
        // edge-on.
        var rim = MathF.Pow(1 - MathF.Abs(bestN.Z), 3) * 0.15f;
        // Unlit faces keep 0.38 of their colour. The sum can pass 1, which is why each channel is
        // capped below.
        var k = 0.38f + 0.62f * diffuse + rim;
        return new Vector4(MathF.Min(1, bestC.R * k), MathF.Min(1, bestC.G * k), MathF.Min(1, bestC.B * k), 1);
    }

    /// <summary>Ray against a unit primitive centred at the origin (box, sphere and cylinder of size 1).</summary>
    static bool Hit(string shape, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        t = 0; n = default;
        switch (shape)
        {
            case "sphere":
            {
                // Solves a·t² + 2b·t + c = 0 for radius 0.5. Only the nearer root counts, so a ray
                // starting inside the sphere reports no hit.
                var b = Vector3.Dot(o, d);
                var c = Vector3.Dot(o, o) - 0.25f;
                var a = Vector3.Dot(d, d);
                var disc = b * b - a * c;
                if (disc < 0) return false;
                t = (-b - MathF.Sqrt(disc)) / a;
                if (t < 0) return false;
                // The centre is the origin, so the hit point doubles as the normal; Shade
                // normalises it after the transform.
                n = o + d * t;
                return true;
            }
            case "cylinder":
            {
                var best = float.MaxValue;
                var a = d.X * d.X + d.Z * d.Z;
                // The cylinder stands along Y. A ray parallel to that axis has a near 0 and can
                // meet only the caps.
                if (a > 1e-12f)
                {
                    var b = o.X * d.X + o.Z * d.Z;
                    var c = o.X * o.X + o.Z * o.Z - 0.25f;
                    var disc = b * b - a * c;
                    if (disc >= 0)
                    {
                        var tc = (-b - MathF.Sqrt(disc)) / a;
                        var y = o.Y + d.Y * tc;
                        // The side wall counts only within the height; a ray that enters above or
                        // below it is left to the cap test.
                        if (tc > 0 && MathF.Abs(y) <= 0.5f) { best = tc; n = new Vector3(o.X + d.X * tc, 0, o.Z + d.Z * tc); }
                    }
                }
                if (MathF.Abs(d.Y) > 1e-12f)
                    foreach (var cap in stackalloc float[] { -0.5f, 0.5f })
                    {
                        var tc = (cap - o.Y) / d.Y;
                        var p = o + d * tc;
                        if (tc > 0 && tc < best && p.X * p.X + p.Z * p.Z <= 0.25f) { best = tc; n = new Vector3(0, cap, 0); }
                    }
                // On a miss t is float.MaxValue, so callers must look at the return value first.
                t = best;
                return best < float.MaxValue;
            }
            // Any shape name other than the two above is treated as a unit box.
            default: // box and plane
            {
                // Slab test: the ray is inside the box from its latest entry (tmin) to its
                // earliest exit (tmax), and axis remembers which pair of faces gave the entry.
                // With o.Z = -2 and d.Z = 1 the Z slab spans t 1.5 to 2.5.
                float tmin = float.MinValue, tmax = float.MaxValue;
                var axis = -1;
                for (var i = 0; i < 3; i++)
                {
                    var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                    var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                    if (MathF.Abs(di) < 1e-12f)
                    {
                        // A ray parallel to these faces never enters the slab if it starts outside
                        // it.
                        if (MathF.Abs(oi) > 0.5f) return false;
                        continue;
                    }
                    var t1 = (-0.5f - oi) / di;
                    var t2 = (0.5f - oi) / di;
                    if (t1 > t2) (t1, t2) = (t2, t1);
                    if (t1 > tmin) { tmin = t1; axis = i; }
                    tmax = MathF.Min(tmax, t2);
                    if (tmin > tmax) return false;
                }
                if (tmin < 0 || axis < 0) return false;
                t = tmin;
                var dd = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                // The normal faces against the ray on the entry axis: a positive direction gives
                // -1.
                n = axis == 0 ? new Vector3(-MathF.Sign(dd), 0, 0) : axis == 1 ? new Vector3(0, -MathF.Sign(dd), 0) : new Vector3(0, 0, -MathF.Sign(dd));
                return true;
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first, appending to solids. Matrices apply from left to right, so a
    /// node's own scale, rotation and position come before its parent's.
    /// </summary>
    static void Collect(ModelNode node, Matrix4x4 parent, Matrix4x4 viewRot, IReadOnlyDictionary<string, BundleMaterial> materials, List<Solid> solids, bool root)
    {
        // The root's own placement is where the world puts it, not part of its look.
        var local = root ? Matrix4x4.Identity
            : Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(Rotations.FromEulerDegrees(node.Rotation)) * Matrix4x4.CreateTranslation(node.Position);
        var world = local * parent;
        foreach (var part in node.Parts)
        {
            // A material that is found overrides the part's own colour; a name missing from the
            // table falls back to that colour without an error.
            var color = part.Material is { } m && materials.TryGetValue(m, out var mat) ? mat.Color : part.Color;
            foreach (var (shape, size, offset) in ModelShapes.Expand(part))
            {
                // The size floor keeps flat primitives invertible. The order matters: size and
                // offset within the part, then the part's rotation and offset, then the node, and
                // the view last.
                var m4 = Matrix4x4.CreateScale(Vector3.Max(size, new Vector3(1e-3f)))
                    * Matrix4x4.CreateTranslation(offset)
                    * Matrix4x4.CreateFromQuaternion(Rotations.FromEulerDegrees(part.Rotation)) * Matrix4x4.CreateTranslation(part.Offset)
                    * world * viewRot;
                // A solid flattened to nothing, such as by a node scale of 0, cannot be hit
                // tested; skipping it also keeps it out of the framing.
                if (!Matrix4x4.Invert(m4, out var inv)) continue;
                solids.Add(new Solid(shape, inv, m4, color));
            }
        }
        foreach (var c in node.Children) Collect(c, world, viewRot, materials, solids, root: false);
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
