using System.Numerics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Physics;

/// <summary>
/// The runtime's colliders and their queries (rays, sphere casts, overlaps, closest points), trigger
/// enter and exit events, and rigid bodies, stepped after each fixed step. Reach it with <see cref="Of"/>.
/// </summary>
public sealed class PhysicsWorld
{
    readonly EngineRuntime runtime;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<RaycastHit> scratchHits = new();
    readonly List<Collider> scratchColliders = new();
    readonly List<Collider> candidates = new();
    readonly List<Collider> movers = new();
    readonly List<(Collider Trigger, Collider Mover, int MoverIndex)> touching = new(), changes = new(64);
    int triggerStep;

    static readonly Comparison<(Collider Trigger, Collider Mover, int MoverIndex)> TriggerThenMover = static (a, b) =>
        a.Trigger.WorldIndex != b.Trigger.WorldIndex ? a.Trigger.WorldIndex.CompareTo(b.Trigger.WorldIndex) : a.MoverIndex.CompareTo(b.MoverIndex);
    // Contacts live on their colliders (Collider.InsideOf and Occupants); this lists the movers inside a trigger.
    readonly List<Collider> inside = new();
    readonly List<(Collider Trigger, Collider Mover)> scratchPairs = new();
    static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Changes whenever a trigger came, went, moved, was reshaped or asks for other layers.</summary>
    internal int TriggersVersion;

    PhysicsWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FrameStage.FixedStep, Step);
    }

    public static PhysicsWorld Of(EngineRuntime runtime)
    {
        var w = runtime.GetService<PhysicsWorld>();
        if (w is null)
        {
            w = new PhysicsWorld(runtime);
            runtime.SetService(w);
        }
        return w;
    }

    public IReadOnlyList<Collider> Colliders => colliders;

    internal BroadPhase Grid { get; } = new();

    /// <summary>Changes whenever a collider was added, removed, moved or reshaped: a query repeated at the same version gives the same answer.</summary>
    public int Version
    {
        get
        {
            Grid.Sync();
            return Grid.Version;
        }
    }

    internal void Add(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        Grid.Add(c);
        c.TestedStep = -1;
        if (c.IsTrigger) TriggersVersion++;
    }

    internal void Remove(Collider c)
    {
        var i = c.WorldIndex;
        if (i < 0) return;
        var last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].WorldIndex = i;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
        Grid.Remove(c);
        c.TestedStep = -1;
        if (c.IsTrigger) TriggersVersion++;
        // A collider that leaves the world leaves every trigger it was in, and every mover leaves it.
        scratchPairs.Clear();
        if (c.InsideOf is { } of)
            foreach (var e in of) scratchPairs.Add((e.Other, c));
        if (c.Occupants is { } occupants)
            foreach (var o in occupants) scratchPairs.Add((c, o));
        foreach (var (trigger, mover) in scratchPairs) Forget(trigger, mover);
        foreach (var (trigger, mover) in scratchPairs)
        {
            if (trigger != c) trigger.RaiseTriggerExit(mover);
            if (mover != c) mover.RaiseTriggerExit(trigger);
        }
        scratchPairs.Clear();
    }

    static void Forget(Collider trigger, Collider mover)
    {
        var i = mover.FindInside(trigger);
        if (i >= 0)
        {
            var of = mover.InsideOf!;
            of[i] = of[^1];
            of.RemoveAt(of.Count - 1);
        }
        if (trigger.Occupants is { } occupants)
        {
            var k = occupants.IndexOf(mover);
            if (k >= 0)
            {
                occupants[k] = occupants[^1];
                occupants.RemoveAt(occupants.Count - 1);
            }
        }
    }

    void Remember(Collider trigger, Collider mover, int step)
    {
        if (mover.FindInside(trigger) >= 0) return;
        (mover.InsideOf ??= new List<Collider.Contact>(2)).Add(new Collider.Contact { Other = trigger, Seen = step });
        (trigger.Occupants ??= new List<Collider>(2)).Add(mover);
        if (!mover.ListedAsInside)
        {
            mover.ListedAsInside = true;
            inside.Add(mover);
        }
    }

    internal void Add(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void Remove(Rigidbody b) => bodies.Remove(b);

    static bool Accept(Collider c, int layerMask, QueryTriggers triggers) =>
        (triggers == QueryTriggers.Collide || !c.IsTrigger) && LayerMask.Contains(layerMask, c.SceneObject.Layer);

    // ---- Rays ------------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within maxDistance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All,
        QueryTriggers triggers = QueryTriggers.Ignore) => Cast(ray, 0f, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>The first collider on the segment from one point to another.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Cast(new Ray(from, d), 0f, out hit, len, layerMask, triggers, null);
    }

    /// <summary>A ray from a camera through a screen point (pixels, top-left origin).</summary>
    public bool RaycastFromScreen(Camera camera, System.Numerics.Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(camera.ScreenPointToRay(screenPoint), out hit, MathF.Min(maxDistance, camera.FarClip), layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first. Returns the count; results are cleared first.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All,
        QueryTriggers triggers = QueryTriggers.Ignore) => CastAll(ray, 0f, results, maxDistance, layerMask, triggers);

    // ---- Sphere casts ----------------------------------------------------------------------

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Cast(new Ray(origin, direction), MathF.Max(0f, radius), out hit, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// Every collider a sphere touches when swept along a direction, nearest first. Colliders the sphere
    /// already touches at the start are reported at distance 0. Returns the count; results are cleared first.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore) =>
        CastAll(new Ray(origin, direction), MathF.Max(0f, radius), results, maxDistance, layerMask, triggers);

    /// <summary>A ray that passes through the colliders of one object and its children (a figure's own shadow ray).</summary>
    internal bool RaycastIgnoring(in Ray ray, float maxDistance, SceneObject ignoreRoot, out RaycastHit hit)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        Grid.AlongRay(ray, 0f, maxDistance, candidates);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.IsTrigger || c.SceneObject.IsChildOf(ignoreRoot)) continue;
            c.Refresh();
            if (c.CastRefreshed(ray, 0f, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    struct CasterHit
    {
        public Vector3 Origin;
        public float MaxDistance;
        public long Changes;
        public bool Found;
        public RaycastHit Hit;
    }

    readonly Dictionary<SceneObject, CasterHit> casterHits = new();
    readonly List<SceneObject> scratchOwners = new();
    int casterLookups;

    /// <summary>How many of the casters' ground queries were cast afresh rather than answered again.</summary>
    internal int GroundCasts { get; private set; }

    /// <summary>
    /// <see cref="RaycastIgnoring"/> straight down from a caster (a figure's ground shadow); a caster that has not
    /// moved, with nothing under it come, gone or moved since, gets its last answer again.
    /// </summary>
    internal bool GroundUnder(SceneObject caster, Vector3 origin, float maxDistance, out RaycastHit hit)
    {
        // Only what lies under the caster counts: a crowd moving elsewhere leaves its answer standing.
        var changes = Grid.ChangesAt(origin.X, origin.Z);
        if (casterHits.TryGetValue(caster, out var last) && last.Changes == changes && last.Origin == origin && last.MaxDistance == maxDistance)
        {
            hit = last.Hit;
            return last.Found;
        }
        if (++casterLookups >= 512) ForgetGoneCasters();
        GroundCasts++;
        var found = RaycastIgnoring(new Ray(origin, -Vector3.UnitY), maxDistance, caster, out hit);
        casterHits[caster] = new CasterHit { Origin = origin, MaxDistance = maxDistance, Changes = changes, Found = found, Hit = hit };
        return found;
    }

    void ForgetGoneCasters()
    {
        casterLookups = 0;
        scratchOwners.Clear();
        foreach (var k in casterHits.Keys) if (k.IsDestroyed) scratchOwners.Add(k);
        for (var i = 0; i < scratchOwners.Count; i++) casterHits.Remove(scratchOwners[i]);
        scratchOwners.Clear();
    }

    internal bool Cast(in Ray ray, float radius, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers, Collider? ignore)
    {
        hit = default;
        var best = float.PositiveInfinity;
        var found = false;
        Grid.AlongRay(ray, radius, maxDistance, candidates);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == ignore || !Accept(c, layerMask, triggers)) continue;
            c.Refresh();
            if (c.CastRefreshed(ray, radius, MathF.Min(maxDistance, best), out var h) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    int CastAll(in Ray ray, float radius, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        results.Clear();
        Grid.AlongRay(ray, radius, maxDistance, candidates);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask, triggers)) continue;
            c.Refresh();
            if (c.CastRefreshed(ray, radius, maxDistance, out var h)) results.Add(h);
        }
        results.Sort(ByDistance);
        return results.Count;
    }

    // ---- Overlaps and closest points ------------------------------------------------------

    /// <summary>Colliders within radius of a point. Returns the count; results are cleared first.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        var b = new Bounds(centre, centre).Expanded(radius);
        Grid.Overlapping(b, candidates);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accept(c, layerMask, triggers)) continue;
            c.Refresh();
            if (!c.Bounds.Intersects(b)) continue;
            if (c.DistanceRefreshed(centre, out _) <= radius) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>The point of a collider nearest to a point (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(Collider collider, Vector3 point) => collider.ClosestPoint(point);

    /// <summary>Colliders whose bounds touch a box, for movers and rigid bodies.</summary>
    internal void Gather(in Bounds box, List<Collider> results, Collider? ignore, bool solidOnly)
    {
        Grid.Overlapping(box, candidates);
        results.Clear();
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == ignore || (solidOnly && c.IsTrigger)) continue;
            c.Refresh();
            if (c.Bounds.Intersects(box)) results.Add(c);
        }
    }

    // ---- Stepping --------------------------------------------------------------------------

    void Step()
    {
        var dt = runtime.Clock.FixedDeltaTime;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsActiveAndEnabled) b.Integrate(this, dt, scratchColliders);
        }
        UpdateTriggers();
    }

    void UpdateTriggers()
    {
        // Triggers report movers only: character controllers and the colliders of rigid bodies, on the layers
        // some trigger asks for.
        var wanted = 0;
        movers.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger) wanted |= c.ReportedLayers;
            else if (c is CharacterController) movers.Add(c);
        }
        for (var i = 0; i < bodies.Count; i++)
            if (bodies[i].IsActiveAndEnabled) bodies[i].AddColliders(movers);
        // Each mover looks only at the triggers filed near it. What entered and what left this step then come
        // in trigger order and, within a trigger, in mover order, as a walk over every pair would give them.
        touching.Clear();
        var step = ++triggerStep;
        for (var j = 0; j < movers.Count; j++)
        {
            var o = movers[j];
            o.MoverIndex = j;
            o.MoverStep = step;
            var layer = o.SceneObject.Layer;
            if (!LayerMask.Contains(wanted, layer)) continue;
            o.Refresh();
            // A mover that stood still among triggers that stood still (a body asleep) is where it was.
            var carried = o.TestedStep == step - 1 && o.TestedShape == o.ShapeStamp && o.TestedLayer == layer && o.TestedTriggers == TriggersVersion;
            (o.TestedStep, o.TestedShape, o.TestedLayer, o.TestedTriggers) = (step, o.ShapeStamp, layer, TriggersVersion);
            if (carried)
            {
                if (o.InsideOf is { } of)
                {
                    var seen = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(of);
                    for (var k = 0; k < seen.Length; k++) seen[k].Seen = step;
                }
                continue;
            }
            var ob = o.BoundsRefreshed;
            Grid.Overlapping(ob, candidates, ordered: false);
            for (var k = 0; k < candidates.Count; k++)
            {
                var t = candidates[k];
                if (!t.IsTrigger || !LayerMask.Contains(t.ReportedLayers, layer) || o == t || o.SceneObject == t.SceneObject) continue;
                t.Refresh();
                if (!ob.Intersects(t.BoundsRefreshed) || !t.Overlaps(o)) continue;
                var known = o.FindInside(t);
                if (known < 0) touching.Add((t, o, j));
                else System.Runtime.InteropServices.CollectionsMarshal.AsSpan(o.InsideOf)[known].Seen = step;
            }
        }
        changes.Clear();
        for (var i = 0; i < inside.Count; i++)
        {
            var m = inside[i];
            var of = m.InsideOf!;
            for (var k = 0; k < of.Count; k++)
                if (of[k].Seen != step) changes.Add((of[k].Other, m, m.MoverStep == step ? m.MoverIndex : int.MaxValue));
        }
        var exits = changes.Count;
        for (var k = 0; k < exits; k++) Forget(changes[k].Trigger, changes[k].Mover);
        for (var k = 0; k < touching.Count; k++)
        {
            changes.Add(touching[k]);
            Remember(touching[k].Trigger, touching[k].Mover, step);
        }
        // Movers that are inside nothing any more leave the list.
        var kept = 0;
        for (var i = 0; i < inside.Count; i++)
        {
            var m = inside[i];
            if (m.InsideOf is { Count: > 0 }) inside[kept++] = m;
            else m.ListedAsInside = false;
        }
        inside.RemoveRange(kept, inside.Count - kept);
        if (changes.Count == 0) return;
        // Exits first, then enters, each from a stable list (handlers may change the world).
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(changes);
        if (exits > 1) span[..exits].Sort(TriggerThenMover);
        if (changes.Count - exits > 1) span[exits..].Sort(TriggerThenMover);
        for (var k = 0; k < changes.Count; k++)
        {
            var (trigger, other, _) = changes[k];
            if (k < exits) { trigger.RaiseTriggerExit(other); other.RaiseTriggerExit(trigger); }
            else { trigger.RaiseTriggerEnter(other); other.RaiseTriggerEnter(trigger); }
        }
    }

    /// <summary>Whether a collider is inside a trigger right now (as of the last fixed step).</summary>
    public bool IsInside(Collider trigger, Collider other) => other.FindInside(trigger) >= 0;

    internal List<RaycastHit> ScratchHits => scratchHits;
}
