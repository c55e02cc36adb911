/*
 * Answers distance, ray, swept-sphere and ground-height queries against a height grid whose
 * minimum X/Z corner sits at the object's position plus Center. RefreshShape caches that origin,
 * the bounds and the field's version; queries call Check first, so edits to the heights are
 * noticed before the cache is used. DistanceCore is the base: CastCore marches along the ray with
 * it and SegmentDistance samples it.
 */
using System.Numerics;

namespace Kez.Engine.Physics;

/// <summary>Terrain collider over a <see cref="Heightfield"/>, placed at the object's position (rotation and scale are not applied).</summary>
public sealed class HeightfieldCollider : Collider
{
    Heightfield? hf;
    Vector3 origin;
    int seenFieldVersion = -1;

    public Heightfield? Heightfield { get => hf; set { hf = value; MarkShapeDirty(); } }

    private protected override Bounds RefreshShape()
    {
        origin = Transform.Position + Center;
        if (hf is null) return new Bounds(origin, origin);
        seenFieldVersion = hf.Version;
        return new Bounds(origin + new Vector3(0, hf.MinHeight, 0), origin + new Vector3(hf.SizeX, hf.MaxHeight, hf.SizeZ));
    }

    /// <summary>
    /// Returns true only when the box itself changed; a height edit that stays between the old
    /// minimum and maximum gives false.
    /// </summary>
    internal override bool RefreshOutside()
    {
        var before = Bounds;
        Check();
        var after = Bounds;
        return before.Min != after.Min || before.Max != after.Max;
    }

    /// <summary>
    /// Edits to the field do not pass through the setter, so its version is compared here and the
    /// shape rebuilt on a mismatch.
    /// </summary>
    void Check()
    {
        if (hf is not null && hf.Version != seenFieldVersion) { MarkShapeDirty(); Refresh(); }
    }

    /// <summary>World height of the ground under a world point (clamped at the edges).</summary>
    public float SampleHeight(Vector3 world)
    {
        Refresh();
        Check();
        if (hf is null) return origin.Y;
        return origin.Y + hf.SampleHeight(world.X - origin.X, world.Z - origin.Z);
    }

    private protected override float DistanceCore(Vector3 p, out Vector3 normal)
    {
        Check();
        normal = Vector3.UnitY;
        if (hf is null) return float.PositiveInfinity;
        var lx = p.X - origin.X;
        var lz = p.Z - origin.Z;
        var cx = Math.Clamp(lx, 0, hf.SizeX);
        var cz = Math.Clamp(lz, 0, hf.SizeZ);
        var h = origin.Y + hf.SampleHeight(cx, cz);
        // Scaling the height by normal.Y turns it into distance to the slope: 2 above a 45° slope
        // gives about 1.41. Below ground it is negative.
        normal = hf.SampleNormal(cx, cz);
        // Distance to the local tangent plane; outside the rectangle add the horizontal gap.
        var d = (p.Y - h) * normal.Y;
        var gap = MathF.Sqrt((lx - cx) * (lx - cx) + (lz - cz) * (lz - cz));
        // Beyond the edge the depth is clamped to zero, so a point 3 outside gives at least 3,
        // however low it lies.
        if (gap > 0f) d = MathF.Max(d, 0f) + gap;
        return d;
    }

    private protected override bool CastCore(in Ray rayIn, float radius, float maxDistance, out float t, out Vector3 normal)
    {
        Check();
        // A local function cannot capture an in parameter, hence the copy.
        var ray = rayIn;
        t = 0;
        normal = Vector3.UnitY;
        if (hf is null) return false;
        var b = Bounds.Expanded(radius + 1e-3f);
        if (!b.IntersectRay(ray, out var enter, out var exit) || enter > maxDistance) return false;
        var end = MathF.Min(exit, maxDistance);
        var step = MathF.Min(hf.CellX, hf.CellZ) * 0.4f;
        float F(float s, out Vector3 n) => DistanceCore(ray.GetPoint(s), out n) - radius;
        var prevT = enter;
        var prev = F(prevT, out normal);
        if (prev <= 0f)
        {
            if (enter <= 0f) { t = 0; return true; }
            t = enter;
            return true;
        }
        for (var s = enter + step; ; s += step)
        {
            // Clamping to end tests the final point too, even when it falls short of a full step.
            var cur = MathF.Min(s, end);
            var f = F(cur, out normal);
            if (f <= 0f)
            {
                // Bisect between the last point above and this one below.
                float lo = prevT, hi = cur;
                // Sixteen halvings shrink a 0.4 step to about 0.000006; hi stays on the touching
                // side.
                for (var i = 0; i < 16; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (F(mid, out _) > 0f) lo = mid; else hi = mid;
                }
                t = hi;
                F(t, out normal);
                return true;
            }
            prevT = cur;
            if (cur >= end) return false;
        }
    }

    internal override float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 normal)
    {
        // Terrain is not convex; sample the segment and keep the lowest.
        var best = float.PositiveInfinity;
        onSegment = a;
        normal = Vector3.UnitY;
        for (var i = 0; i <= 6; i++)
        {
            var p = Vector3.Lerp(a, b, i / 6f);
            var d = DistanceCore(p, out var n);
            // Ties keep the earlier sample; without a field, a and the up normal remain.
            if (d < best) { best = d; onSegment = p; normal = n; }
        }
        return best;
    }
}
