/*
 * Stores a box as two corners, with touching faces counted as hits in its tests. A box around
 * points starts from Empty and grows in place through Encapsulate.
 */
using System.Numerics;

namespace Kez.Engine;

/// <summary>World-space axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Min, Max;
    public Bounds(Vector3 min, Vector3 max) { Min = min; Max = max; }
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public readonly Bounds Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));
    public void Encapsulate(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }
    /// <summary>
    /// Inverted infinite corners let the first Encapsulate set both Min and Max to its point.
    /// </summary>
    public static Bounds Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>Entry and exit distances of a ray through the box; false when it misses.</summary>
    public readonly bool IntersectRay(in Ray ray, out float tEnter, out float tExit)
    {
        // Starting at 0 drops the part behind the origin, so a ray from inside the box enters at
        // 0.
        tEnter = 0f;
        tExit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            var d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            var mn = axis == 0 ? Min.X : axis == 1 ? Min.Y : Min.Z;
            var mx = axis == 0 ? Max.X : axis == 1 ? Max.Y : Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this axis's faces can't cross them, so only its origin
                // decides.
                if (o < mn || o > mx) return false;
                continue;
            }
            var inv = 1f / d;
            var t0 = (mn - o) * inv;
            var t1 = (mx - o) * inv;
            // A negative direction meets the max face first: slab 2..4 from 5 along -1 gives 3 and
            // 1, swapped to 1 and 3.
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter) tEnter = t0;
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        return true;
    }
}
