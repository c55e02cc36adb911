using System.Numerics;

namespace Kez.Engine.Physics;

/// <summary>
/// A solid shape or trigger volume on a scene object, in world space through the object's transform.
/// Registered with the runtime's <see cref="PhysicsWorld"/> while enabled; queries filter by the object's layer.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    int seenVersion = -1;
    bool shapeDirty = true;
    Bounds bounds;
    internal int WorldIndex = -1;

    /// <summary>Where this collider stood among the movers in the fixed step numbered <see cref="MoverStep"/> (trigger events come in that order).</summary>
    internal int MoverIndex, MoverStep = -1;

    // Filing in the world's grid (see BroadPhase).
    internal bool GridFiled, IsLarge, QueuedForGrid;
    internal int CellX0, CellZ0, CellX1, CellZ1, QueryStamp;
    PhysicsWorld? filedIn;
    Action? onMoved;

    /// <summary>A trigger reports objects entering and leaving it and does not block them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            TriggersChanged();
        }
    }

    /// <summary>
    /// The layers a trigger reports movers on (a <see cref="LayerMask"/>, every layer by default). A mover on
    /// another layer is passed over before any overlap test, and one that no trigger asks for is not looked at.
    /// </summary>
    public int ReportedLayers
    {
        get => reportedLayers;
        set
        {
            if (reportedLayers == value) return;
            reportedLayers = value;
            TriggersChanged();
        }
    }

    int reportedLayers = LayerMask.All;

    /// <summary>Counts the recomputations of the world-space shape: an unchanged count is an unchanged shape.</summary>
    internal int ShapeStamp;

    /// <summary>As a mover: the fixed step, shape, layer and triggers' version it was last tested against the triggers with.</summary>
    internal int TestedStep = -1, TestedShape = -1, TestedLayer = -1, TestedTriggers = -1;

    void TriggersChanged()
    {
        if (WorldIndex >= 0 && filedIn is { } w) w.TriggersVersion++;
    }

    /// <summary>A mover's contact with a trigger; Seen is the fixed step that last found it.</summary>
    internal struct Contact
    {
        public Collider Other;
        public int Seen;
    }

    /// <summary>As a mover, the triggers this collider is inside (made at the first contact).</summary>
    internal List<Contact>? InsideOf;

    /// <summary>As a trigger, the movers inside it (made at the first contact).</summary>
    internal List<Collider>? Occupants;

    /// <summary>Whether this collider stands in the world's list of movers that are inside some trigger.</summary>
    internal bool ListedAsInside;

    internal int FindInside(Collider trigger)
    {
        if (InsideOf is not { } list) return -1;
        for (var i = 0; i < list.Count; i++) if (list[i].Other == trigger) return i;
        return -1;
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; shapeDirty = true; } }

    /// <summary>Raised on a trigger and on the collider that entered it, with the other collider.</summary>
    public event Action<Collider>? TriggerEntered;
    public event Action<Collider>? TriggerExited;

    public PhysicsWorld World => PhysicsWorld.Of(Runtime);

    /// <summary>The rigid body this collider moves with, if any (on this object or a parent).</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box.</summary>
    public Bounds Bounds { get { Refresh(); return bounds; } }

    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (isTrigger) TriggersChanged();
        if (WorldIndex >= 0) filedIn?.Grid.Queue(this);
    }

    protected override void OnEnable()
    {
        filedIn = PhysicsWorld.Of(Runtime);
        filedIn.Add(this);
        Transform.BecameDirty += onMoved ??= OnMoved;
    }

    protected override void OnDisable()
    {
        if (onMoved is not null) Transform.BecameDirty -= onMoved;
        PhysicsWorld.Of(Runtime).Remove(this);
    }

    void OnMoved()
    {
        if (isTrigger) TriggersChanged();
        if (WorldIndex >= 0) filedIn?.Grid.Queue(this);
    }

    /// <summary>The bounds as last refreshed.</summary>
    internal Bounds BoundsRefreshed => bounds;

    /// <summary>Refreshes the shape, also from data outside the transform (a heightfield's heights); true when the bounds moved.</summary>
    internal virtual bool RefreshOutside()
    {
        var before = bounds;
        Refresh();
        return before.Min != bounds.Min || before.Max != bounds.Max;
    }

    internal void Refresh()
    {
        var v = Transform.Version;
        if (!shapeDirty && v == seenVersion) return;
        seenVersion = v;
        shapeDirty = false;
        bounds = RefreshShape();
        ShapeStamp++;
    }

    /// <summary>Recomputes the world-space shape; returns its bounds.</summary>
    private protected abstract Bounds RefreshShape();

    /// <summary>Signed distance from a world point to the surface (negative inside) and the outward normal there.</summary>
    private protected abstract float DistanceCore(Vector3 p, out Vector3 normal);

    /// <summary>The point of the collider nearest to a world point; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Refresh();
        var d = DistanceCore(point, out var n);
        return d <= 0f ? point : point - n * d;
    }

    /// <summary>Signed distance from a world point to the surface (negative inside).</summary>
    public float Distance(Vector3 point)
    {
        Refresh();
        return DistanceCore(point, out _);
    }

    internal float DistanceRefreshed(Vector3 p, out Vector3 normal) => DistanceCore(p, out normal);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        Refresh();
        hit = default;
        if (!CastCore(ray, 0f, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Normal = n, Point = ray.GetPoint(t) };
        return true;
    }

    /// <summary>
    /// First contact of a sphere of the given radius swept along the ray (radius 0: a ray).
    /// Starting in contact gives distance 0 with the normal facing back along the ray.
    /// </summary>
    internal bool CastRefreshed(in Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!CastCore(ray, radius, maxDistance, out var t, out var n)) return false;
        var centre = ray.GetPoint(t);
        Vector3 point;
        if (t <= 0f)
        {
            point = ClosestPointRefreshed(ray.Origin);
            n = -ray.Direction;
        }
        else point = radius > 0f ? centre - n * radius : centre;
        hit = new RaycastHit { Collider = this, Distance = t, Normal = n, Point = point };
        return true;
    }

    internal Vector3 ClosestPointRefreshed(Vector3 p)
    {
        var d = DistanceCore(p, out var n);
        return d <= 0f ? p : p - n * d;
    }

    /// <summary>Ray or sphere cast of this shape; default: sphere tracing over the distance field inside the bounds.</summary>
    private protected virtual bool CastCore(in Ray ray, float radius, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var b = bounds.Expanded(radius + 1e-3f);
        if (!b.IntersectRay(ray, out var enter, out var exit) || enter > maxDistance) return false;
        var d0 = DistanceCore(ray.Origin, out normal) - radius;
        if (d0 <= 0f) { t = 0f; return true; }
        t = enter;
        var end = MathF.Min(exit, maxDistance);
        for (var i = 0; i < 128 && t <= end; i++)
        {
            var d = DistanceCore(ray.GetPoint(t), out normal) - radius;
            if (d < 1e-4f) return true;
            t += MathF.Max(d, 1e-4f);
        }
        return false;
    }

    /// <summary>
    /// Distance from a segment (a swept sphere's axis) to the surface, the nearest point of the segment and the
    /// surface normal there. Default: a golden-section search, exact for convex shapes.
    /// </summary>
    internal virtual float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 normal)
    {
        if ((b - a).LengthSquared() < 1e-10f)
        {
            onSegment = a;
            return DistanceCore(a, out normal);
        }
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - g * (hi - lo);
        var x2 = lo + g * (hi - lo);
        var f1 = DistanceCore(Vector3.Lerp(a, b, x1), out _);
        var f2 = DistanceCore(Vector3.Lerp(a, b, x2), out _);
        for (var i = 0; i < 24; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = DistanceCore(Vector3.Lerp(a, b, x1), out _); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = DistanceCore(Vector3.Lerp(a, b, x2), out _); }
        }
        var best = (lo + hi) * 0.5f;
        var ends0 = DistanceCore(a, out var n0);
        var ends1 = DistanceCore(b, out var n1);
        onSegment = Vector3.Lerp(a, b, best);
        var mid = DistanceCore(onSegment, out normal);
        if (ends0 < mid) { onSegment = a; normal = n0; mid = ends0; }
        if (ends1 < mid) { onSegment = b; normal = n1; mid = ends1; }
        return mid;
    }

    /// <summary>Whether this collider and another overlap (used for triggers).</summary>
    internal bool Overlaps(Collider other)
    {
        if (other is RoundCollider r)
        {
            r.GetSegment(out var a, out var b, out var radius);
            return SegmentDistance(a, b, out _, out _) <= radius;
        }
        if (this is RoundCollider self)
        {
            self.GetSegment(out var a, out var b, out var radius);
            return other.SegmentDistance(a, b, out _, out _) <= radius;
        }
        if (this is BoxCollider ba && other is BoxCollider bb) return BoxCollider.Intersect(ba, bb);
        // Box against a heightfield (or the reverse): test the box's corners and centre against the other.
        var box = this as BoxCollider ?? other as BoxCollider;
        var rest = box == this ? other : this;
        if (box is null) return bounds.Intersects(other.bounds);
        Span<Vector3> pts = stackalloc Vector3[9];
        box.Corners(pts);
        foreach (var p in pts) if (rest.DistanceCore(p, out _) <= 0f) return true;
        return false;
    }

    internal void RaiseTriggerEnter(Collider other)
    {
        TriggerEntered?.Invoke(other);
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) SceneObject.SendMessage("OnTriggerEnter", other);
    }

    internal void RaiseTriggerExit(Collider other)
    {
        TriggerExited?.Invoke(other);
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) SceneObject.SendMessage("OnTriggerExit", other);
    }
}

/// <summary>Shapes that are a segment grown by a radius: spheres, capsules, character controllers.</summary>
public abstract class RoundCollider : Collider
{
    private protected Vector3 A, B;
    private protected float R;

    internal void GetSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        Refresh();
        a = A; b = B; radius = R;
    }

    private protected Bounds SegmentBounds()
    {
        var bb = new Bounds(Vector3.Min(A, B), Vector3.Max(A, B));
        return bb.Expanded(R);
    }

    private protected override float DistanceCore(Vector3 p, out Vector3 normal)
    {
        var c = Geometry.ClosestOnSegment(A, B, p, out _);
        var d = p - c;
        var len = d.Length();
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        return len - R;
    }

    internal override float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 normal)
    {
        Geometry.ClosestSegmentSegment(a, b, A, B, out onSegment, out var onMine);
        var d = onSegment - onMine;
        var len = d.Length();
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        return len - R;
    }
}

public sealed class SphereCollider : RoundCollider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; MarkShapeDirty(); } }

    private protected override Bounds RefreshShape()
    {
        var s = Transform.LossyScale;
        A = B = Transform.TransformPoint(Center);
        R = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return SegmentBounds();
    }

    private protected override bool CastCore(in Ray ray, float castRadius, float maxDistance, out float t, out Vector3 normal)
    {
        // Exact: a ray against the sphere grown by the cast radius.
        normal = default;
        t = 0;
        var rr = R + castRadius;
        var oc = ray.Origin - A;
        var c = oc.LengthSquared() - rr * rr;
        if (c <= 0f) { normal = Geometry.SafeNormalize(oc, -ray.Direction); return true; }
        var bq = Vector3.Dot(oc, ray.Direction);
        var disc = bq * bq - c;
        if (bq > 0f || disc < 0f) return false;
        t = -bq - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        normal = Vector3.Normalize(ray.GetPoint(t) - A);
        return true;
    }
}

public enum CapsuleAxis { X, Y, Z }

public sealed class CapsuleCollider : RoundCollider
{
    float radius = 0.5f, height = 2f;
    CapsuleAxis axis = CapsuleAxis.Y;
    public float Radius { get => radius; set { radius = value; MarkShapeDirty(); } }
    /// <summary>Total height including both caps.</summary>
    public float Height { get => height; set { height = value; MarkShapeDirty(); } }
    public CapsuleAxis Axis { get => axis; set { axis = value; MarkShapeDirty(); } }

    private protected override Bounds RefreshShape()
    {
        var s = Transform.LossyScale;
        var dirLocal = axis == CapsuleAxis.X ? Vector3.UnitX : axis == CapsuleAxis.Y ? Vector3.UnitY : Vector3.UnitZ;
        var along = MathF.Abs(axis == CapsuleAxis.X ? s.X : axis == CapsuleAxis.Y ? s.Y : s.Z);
        var across = axis == CapsuleAxis.Y ? MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z))
            : axis == CapsuleAxis.X ? MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)) : MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        R = radius * across;
        var half = MathF.Max(0f, height * along * 0.5f - R);
        var c = Transform.TransformPoint(Center);
        var dir = Transform.TransformDirection(dirLocal);
        A = c - dir * half;
        B = c + dir * half;
        return SegmentBounds();
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    Vector3 c, half;
    Quaternion rot = Quaternion.Identity, invRot = Quaternion.Identity;

    public Vector3 Size { get => size; set { size = value; MarkShapeDirty(); } }

    private protected override Bounds RefreshShape()
    {
        var s = Transform.LossyScale;
        c = Transform.TransformPoint(Center);
        rot = Transform.Rotation;
        invRot = Quaternion.Inverse(rot);
        half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new Bounds(c - ext, c + ext);
    }

    private protected override float DistanceCore(Vector3 p, out Vector3 normal)
    {
        var lp = Vector3.Transform(p - c, invRot);
        var q = Vector3.Abs(lp) - half;
        var outside = Vector3.Max(q, Vector3.Zero);
        var outLen = outside.Length();
        if (outLen > 0f)
        {
            var n = new Vector3(MathF.CopySign(outside.X, lp.X), MathF.CopySign(outside.Y, lp.Y), MathF.CopySign(outside.Z, lp.Z)) / outLen;
            normal = Vector3.Transform(n, rot);
            return outLen;
        }
        // Inside: the nearest face.
        Vector3 ln;
        float d;
        if (q.X >= q.Y && q.X >= q.Z) { ln = new Vector3(MathF.Sign(lp.X) == 0 ? 1 : MathF.Sign(lp.X), 0, 0); d = q.X; }
        else if (q.Y >= q.Z) { ln = new Vector3(0, MathF.Sign(lp.Y) == 0 ? 1 : MathF.Sign(lp.Y), 0); d = q.Y; }
        else { ln = new Vector3(0, 0, MathF.Sign(lp.Z) == 0 ? 1 : MathF.Sign(lp.Z)); d = q.Z; }
        normal = Vector3.Transform(ln, rot);
        return d;
    }

    private protected override bool CastCore(in Ray ray, float radius, float maxDistance, out float t, out Vector3 normal)
    {
        if (radius > 0f) return base.CastCore(ray, radius, maxDistance, out t, out normal);
        // Exact slab test in the box's own space.
        t = 0;
        normal = default;
        var lo = Vector3.Transform(ray.Origin - c, invRot);
        var ld = Vector3.Transform(ray.Direction, invRot);
        var local = new Ray(lo, ld);
        var box = new Bounds(-half, half);
        if (!box.IntersectRay(local, out var enter, out _)) return false;
        if (enter > maxDistance) return false;
        if (enter <= 0f && box.Contains(lo)) { t = 0; normal = -ray.Direction; return true; }
        t = enter;
        var hp = local.GetPoint(enter);
        var rel = new Vector3(hp.X / MathF.Max(half.X, 1e-9f), hp.Y / MathF.Max(half.Y, 1e-9f), hp.Z / MathF.Max(half.Z, 1e-9f));
        var a = Vector3.Abs(rel);
        var ln = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(rel.X), 0, 0)
            : a.Y >= a.Z ? new Vector3(0, MathF.Sign(rel.Y), 0) : new Vector3(0, 0, MathF.Sign(rel.Z));
        normal = Vector3.Transform(ln, rot);
        return true;
    }

    internal void Corners(Span<Vector3> pts)
    {
        var i = 0;
        for (var x = -1; x <= 1; x += 2)
            for (var y = -1; y <= 1; y += 2)
                for (var z = -1; z <= 1; z += 2)
                    pts[i++] = c + Vector3.Transform(new Vector3(x * half.X, y * half.Y, z * half.Z), rot);
        pts[8] = c;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    internal static bool Intersect(BoxCollider a, BoxCollider b)
    {
        a.Refresh(); b.Refresh();
        Span<Vector3> axes = stackalloc Vector3[15];
        var n = 0;
        Span<Vector3> aa = stackalloc Vector3[3];
        Span<Vector3> ba = stackalloc Vector3[3];
        aa[0] = Vector3.Transform(Vector3.UnitX, a.rot); aa[1] = Vector3.Transform(Vector3.UnitY, a.rot); aa[2] = Vector3.Transform(Vector3.UnitZ, a.rot);
        ba[0] = Vector3.Transform(Vector3.UnitX, b.rot); ba[1] = Vector3.Transform(Vector3.UnitY, b.rot); ba[2] = Vector3.Transform(Vector3.UnitZ, b.rot);
        for (var i = 0; i < 3; i++) { axes[n++] = aa[i]; axes[n++] = ba[i]; }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var cr = Vector3.Cross(aa[i], ba[j]);
                if (cr.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(cr);
            }
        var d = b.c - a.c;
        for (var k = 0; k < n; k++)
        {
            var ax = axes[k];
            var ra = a.half.X * MathF.Abs(Vector3.Dot(aa[0], ax)) + a.half.Y * MathF.Abs(Vector3.Dot(aa[1], ax)) + a.half.Z * MathF.Abs(Vector3.Dot(aa[2], ax));
            var rb = b.half.X * MathF.Abs(Vector3.Dot(ba[0], ax)) + b.half.Y * MathF.Abs(Vector3.Dot(ba[1], ax)) + b.half.Z * MathF.Abs(Vector3.Dot(ba[2], ax));
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }
}
