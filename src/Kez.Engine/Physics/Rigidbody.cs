/*
 * Moves a body through the world one time step at a time and keeps its solid colliders out of
 * others. While enabled it is registered with the PhysicsWorld, and its collider list is gathered
 * at that moment. Integrate applies gravity and drag, moves the transform, then repeatedly pushes
 * the body out along the contact normals that Penetration reports, correcting the velocity at each
 * contact. Slow, touching steps add up to sleep, during which Integrate does nothing until WakeUp
 * or a Velocity assignment.
 */
using System.Numerics;

namespace Kez.Engine.Physics;

/// <summary>
/// A simple dynamic body: gravity, drag, bounce and friction against the world's colliders, moving its own
/// colliders (on this object and its children). It does not rotate. It falls asleep once it has rested.
/// </summary>
public sealed class Rigidbody : Component
{
    const float SleepSpeed = 0.08f;
    const float SleepAfter = 0.5f;

    readonly List<Collider> own = new();
    Vector3 velocity;
    float restTime;

    public float Mass = 1f;
    public bool UseGravity = true;
    /// <summary>Kinematic bodies are moved by code only; the world neither moves nor pushes them.</summary>
    public bool IsKinematic;
    public float Drag = 0.05f;
    /// <summary>Share of the normal speed kept after an impact (0..1).</summary>
    public float Bounciness = 0.2f;
    /// <summary>Share of the sliding speed lost per second of contact.</summary>
    public float Friction = 4f;

    public bool IsSleeping { get; private set; }
    /// <summary>True when the last step touched something.</summary>
    public bool IsTouching { get; private set; }

    public Vector3 Velocity
    {
        get => velocity;
        set { velocity = value; WakeUp(); }
    }

    public void WakeUp() { IsSleeping = false; restTime = 0; }

    /// <summary>Adds an instantaneous change of momentum.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity = velocity + impulse / MathF.Max(Mass, 1e-4f);

    protected override void OnEnable()
    {
        // The list is rebuilt only here, so a collider added or activated under this object later
        // takes no part until the body is enabled again.
        own.Clear();
        SceneObject.CollectInChildren(own, includeInactive: false);
        PhysicsWorld.Of(Runtime).Add(this);
    }

    protected override void OnDisable() => PhysicsWorld.Of(Runtime).Remove(this);

    protected override void OnCloned(CloneMap map) => own.Clear();

    internal void AddColliders(List<Collider> into)
    {
        for (var i = 0; i < own.Count; i++)
        {
            var c = own[i];
            if (c.IsActiveAndEnabled && !c.IsTrigger) into.Add(c);
        }
    }

    bool Owns(Collider c)
    {
        for (var i = 0; i < own.Count; i++) if (own[i] == c) return true;
        return false;
    }

    internal void Integrate(PhysicsWorld world, float dt, List<Collider> nearby)
    {
        if (IsKinematic || IsSleeping || dt <= 0f) return;
        if (UseGravity) velocity += world.Gravity * dt;
        // Dividing keeps the factor positive for any non-negative drag, so a long step slows the
        // body but cannot reverse it.
        velocity /= 1f + Drag * dt;
        Transform.Position += velocity * dt;

        IsTouching = false;
        // Leaving one collider can push the body into another, hence up to three passes, ending
        // early once a pass finds no overlap.
        for (var iteration = 0; iteration < 3; iteration++)
        {
            var pushed = false;
            for (var k = 0; k < own.Count; k++)
            {
                var mine = own[k];
                if (!mine.IsActiveAndEnabled || mine.IsTrigger) continue;
                mine.Refresh();
                world.Gather(mine.Bounds.Expanded(0.01f), nearby, mine, solidOnly: true);
                for (var j = 0; j < nearby.Count; j++)
                {
                    var other = nearby[j];
                    // Sibling colliders of the same body may be gathered too; pushing against them
                    // would make the body shove itself.
                    if (Owns(other)) continue;
                    if (!Penetration(mine, other, out var n, out var depth)) continue;
                    pushed = true;
                    IsTouching = true;
                    Transform.Position += n * depth;
                    // The transform has just moved, so the collider's shape must follow before it
                    // is tested against the next neighbour.
                    mine.Refresh();
                    var vn = Vector3.Dot(velocity, n);
                    if (vn < 0f)
                    {
                        var normalPart = n * vn;
                        var tangent = velocity - normalPart;
                        tangent *= MathF.Max(0f, 1f - Friction * dt);
                        // Only impacts faster than 1 unit per second bounce: at Bounciness 0.2,
                        // hitting at 5 leaves at 1, while hitting at 0.8 just loses its normal
                        // speed, letting a body settle.
                        var bounce = -vn > 1f ? -normalPart * Bounciness : Vector3.Zero;
                        velocity = tangent + bounce;
                    }
                }
            }
            if (!pushed) break;
        }

        if (IsTouching && velocity.Length() < SleepSpeed)
        {
            restTime += dt;
            if (restTime >= SleepAfter) { IsSleeping = true; velocity = Vector3.Zero; }
        }
        else restTime = 0;
    }

    static bool Penetration(Collider mine, Collider other, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0;
        if (mine is RoundCollider r)
        {
            r.GetSegment(out var a, out var b, out var radius);
            var d = other.SegmentDistance(a, b, out _, out normal);
            if (d >= radius) return false;
            depth = radius - d;
            return true;
        }
        if (mine is BoxCollider box)
        {
            Span<Vector3> pts = stackalloc Vector3[9];
            box.Corners(pts);
            // Starting at zero means only points inside the other collider (negative distance)
            // count; the deepest one supplies both normal and depth.
            var worst = 0f;
            foreach (var p in pts)
            {
                var d = other.DistanceRefreshed(p, out var n);
                if (d < worst) { worst = d; normal = n; }
            }
            if (worst >= 0f) return false;
            depth = -worst;
            return true;
        }
        return false;
    }
}
