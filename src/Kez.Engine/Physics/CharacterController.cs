using System.Numerics;

namespace Kez.Engine.Physics;

/// <summary>A contact made by <see cref="CharacterController.Move"/>.</summary>
public readonly record struct ControllerColliderHit(
    CharacterController Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides along walls, climbs slopes up to
/// <see cref="SlopeLimit"/> and steps up to <see cref="StepOffset"/>, and reports where it touched. The capsule
/// stands on the object's position (feet) with its middle at <see cref="Collider.Center"/>; the transform's
/// rotation and scale do not change it.
/// </summary>
public sealed class CharacterController : RoundCollider
{
    const int MaxHits = 8;

    float radius = 0.3f, height = 1.8f;
    readonly List<Collider> nearby = new();
    Collider?[] hitColliders = new Collider?[MaxHits];
    ControllerColliderHit[] hits = new ControllerColliderHit[MaxHits];
    int hitCount;
    Vector3 moveDir;
    float moveLen;

    public CharacterController() => Center = new Vector3(0, 0.9f, 0);

    public float Radius { get => radius; set { radius = MathF.Max(0.01f, value); MarkShapeDirty(); } }
    public float Height { get => height; set { height = MathF.Max(0.02f, value); MarkShapeDirty(); } }

    /// <summary>Steepest ground, in degrees, that counts as floor; steeper surfaces act as walls.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Highest ledge the capsule steps onto without jumping.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Ground this close under the capsule still counts as touched.</summary>
    public float SkinWidth = 0.02f;
    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask = LayerMask.All;

    /// <summary>Displacement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Called after a move for each collider it touched (once per collider per move).</summary>
    public event Action<ControllerColliderHit>? ColliderHit;

    float Half => MathF.Max(0f, height * 0.5f - radius);

    private protected override Bounds RefreshShape()
    {
        var c = Transform.Position + Center;
        A = c - Vector3.UnitY * Half;
        B = c + Vector3.UnitY * Half;
        R = radius;
        return SegmentBounds();
    }

    /// <summary>Puts the capsule's feet at a position at once, forgetting speed and contacts.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
        CollisionFlags = CollisionFlags.None;
    }

    /// <summary>Moves by a displacement (not a speed) with collisions; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        var wasGrounded = IsGrounded;
        var start = Transform.Position;
        var pos = start;
        var flags = CollisionFlags.None;
        hitCount = 0;
        moveLen = motion.Length();
        moveDir = moveLen > 1e-9f ? motion / moveLen : Vector3.Zero;

        var world = PhysicsWorld.Of(Runtime);
        Refresh();
        var reach = moveLen + StepOffset + SkinWidth + 0.05f;
        world.Gather(Bounds.Expanded(reach), nearby, this, solidOnly: true);
        for (var i = nearby.Count - 1; i >= 0; i--)
        {
            var c = nearby[i];
            if (!LayerMask.Contains(CollisionMask, c.SceneObject.Layer) || c.SceneObject.IsChildOf(SceneObject)) nearby.RemoveAt(i);
        }

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var steps = (int)Math.Clamp(MathF.Ceiling(moveLen / (radius * 0.5f)), 1, 24);
        var hs = horizontal / steps;
        var vs = motion.Y / steps;
        var cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89.9f) * MathX.Deg2Rad);
        for (var i = 0; i < steps; i++)
        {
            if (hs.LengthSquared() > 0f) pos = MoveHorizontal(pos, hs, cosLimit, ref flags, wasGrounded || (flags & CollisionFlags.Below) != 0);
            if (vs != 0f) { pos.Y += vs; Resolve(ref pos, cosLimit, ref flags, true, out _); }
        }
        if (moveLen == 0f) Resolve(ref pos, cosLimit, ref flags, true, out _);

        // Stay on the ground when walking down slopes and steps, and count ground within the skin as touched.
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f)
        {
            var probe = wasGrounded ? StepOffset + SkinWidth : SkinWidth;
            var bottom = pos + Center - Vector3.UnitY * Half;
            var best = float.PositiveInfinity;
            var ray = new Ray(bottom, -Vector3.UnitY);
            RaycastHit groundHit = default;
            for (var i = 0; i < nearby.Count; i++)
            {
                if (nearby[i].CastRefreshed(ray, radius * 0.95f, probe + radius * 0.05f, out var h) && h.Distance < best && h.Normal.Y > cosLimit)
                {
                    best = h.Distance;
                    groundHit = h;
                }
            }
            if (groundHit.Collider is not null)
            {
                pos.Y -= MathF.Max(0f, best - radius * 0.05f);
                flags |= CollisionFlags.Below;
                Record(groundHit.Collider, groundHit.Point, groundHit.Normal);
            }
        }

        Transform.Position = pos;
        CollisionFlags = flags;
        var dt = Time.StepDelta;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;

        if (ColliderHit is not null)
            for (var i = 0; i < hitCount; i++) ColliderHit(hits[i]);
        for (var i = 0; i < hitCount; i++) hitColliders[i] = null;
        return flags;
    }

    Vector3 MoveHorizontal(Vector3 pos, Vector3 step, float cosLimit, ref CollisionFlags flags, bool grounded)
    {
        var p1 = pos + step;
        var f1 = CollisionFlags.None;
        Resolve(ref p1, cosLimit, ref f1, true, out var lowestSide);
        if ((f1 & CollisionFlags.Sides) != 0 && grounded && StepOffset > 0f && lowestSide <= pos.Y + StepOffset)
        {
            // Try the ledge: up, across, then down again onto its top.
            var p2 = pos + Vector3.UnitY * StepOffset;
            var f2 = CollisionFlags.None;
            Resolve(ref p2, cosLimit, ref f2, false, out _);
            if (p2.Y > pos.Y + StepOffset * 0.5f)
            {
                p2 += step;
                f2 = CollisionFlags.None;
                Resolve(ref p2, cosLimit, ref f2, false, out _);
                // Settle down onto whatever is under the raised capsule; a landing above the feet is the ledge.
                var bottom = p2 + Center - Vector3.UnitY * Half;
                var ray = new Ray(bottom, -Vector3.UnitY);
                var best = float.PositiveInfinity;
                var landing = Vector3.Zero;
                for (var i = 0; i < nearby.Count; i++)
                    if (nearby[i].CastRefreshed(ray, radius, StepOffset + SkinWidth, out var h) && h.Distance < best)
                    {
                        best = h.Distance;
                        landing = h.Point;
                    }
                var dir = Vector3.Normalize(step);
                if (best < float.PositiveInfinity && landing.Y > pos.Y + 1e-3f && WalkableAt(landing + dir * 0.02f, cosLimit))
                {
                    p2.Y -= best;
                    var gain1 = Vector3.Dot(p1 - pos, dir);
                    var gain2 = Vector3.Dot(p2 - pos, dir);
                    if (gain2 > gain1 + 1e-4f)
                    {
                        flags |= CollisionFlags.Below;
                        return p2;
                    }
                }
            }
        }
        flags |= f1;
        return p1;
    }

    /// <summary>Whether the surface just under a point is floor (a ledge's top, not a steep slope).</summary>
    bool WalkableAt(Vector3 point, float cosLimit)
    {
        var ray = new Ray(point + Vector3.UnitY * 0.05f, -Vector3.UnitY);
        for (var i = 0; i < nearby.Count; i++)
            if (nearby[i].CastRefreshed(ray, 0f, 0.1f, out var h) && h.Normal.Y > cosLimit) return true;
        return false;
    }

    /// <summary>Pushes the capsule out of what it overlaps: straight up off floors, sideways off walls and steep slopes.</summary>
    void Resolve(ref Vector3 pos, float cosLimit, ref CollisionFlags flags, bool record, out float lowestSideY)
    {
        lowestSideY = float.PositiveInfinity;
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var any = false;
            for (var i = 0; i < nearby.Count; i++)
            {
                var c = nearby[i];
                var centre = pos + Center;
                var a = centre - Vector3.UnitY * Half;
                var b = centre + Vector3.UnitY * Half;
                var d = c.SegmentDistance(a, b, out var onSeg, out var n);
                var pen = radius - d;
                if (pen <= 1e-5f) continue;
                var point = onSeg - n * d;
                Vector3 push;
                if (n.Y > cosLimit)
                {
                    flags |= CollisionFlags.Below;
                    push = new Vector3(0, pen / n.Y, 0);
                }
                else if (n.Y < -0.3f)
                {
                    flags |= CollisionFlags.Above;
                    push = n * pen;
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                    var nh = new Vector3(n.X, 0, n.Z);
                    var l = nh.Length();
                    push = l > 1e-4f ? nh / l * (pen / l) : n * pen;
                    if (point.Y < lowestSideY) lowestSideY = point.Y;
                }
                pos += push;
                any = true;
                if (record) Record(c, point, n);
            }
            if (!any) break;
        }
    }

    void Record(Collider c, Vector3 point, Vector3 normal)
    {
        for (var i = 0; i < hitCount; i++) if (hitColliders[i] == c) return;
        if (hitCount == MaxHits) return;
        hitColliders[hitCount] = c;
        hits[hitCount] = new ControllerColliderHit(this, c, point, normal, moveDir, moveLen);
        hitCount++;
    }

    protected override void OnCloned(CloneMap map)
    {
        // The copy gets its own scratch buffers and no listeners of the template.
        hitColliders = new Collider?[MaxHits];
        hits = new ControllerColliderHit[MaxHits];
        hitCount = 0;
        ColliderHit = null;
    }
}
