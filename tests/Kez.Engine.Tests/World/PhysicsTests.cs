/*
 * Tests the physics world in three areas: spatial queries, trigger reports and rigid bodies coming
 * to rest. Shape places a collider in the scene and W finds the physics world belonging to the
 * test's runtime. Query tests compare hits with distances worked out from the geometry. Trigger
 * tests record events as strings, move or change something, step the host and compare the whole
 * list, so a missing, repeated or misplaced report fails.
 */
using System.Numerics;
using Kez.Engine.Physics;

namespace Kez.Engine.Tests.World;

public class PhysicsTests : EngineTest
{
    PhysicsWorld W => PhysicsWorld.Of(Rt);

    /// <summary>
    /// Layer and position are set before the collider is added, so the collider starts out in its
    /// final place. Sizes are set by the caller afterwards.
    /// </summary>
    T Shape<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var o = Rt.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        return o.AddComponent<T>();
    }

    [Fact]
    public void Ray_hits_the_nearest_shape_of_each_kind_with_its_normal()
    {
        var box = Shape<BoxCollider>("box", new(0, 0, 10));
        box.Size = new(2, 2, 2);
        var sphere = Shape<SphereCollider>("sphere", new(5, 0, 10));
        sphere.Radius = 1;
        var capsule = Shape<CapsuleCollider>("capsule", new(-5, 0, 10));
        capsule.Radius = 0.5f;
        capsule.Height = 3;

        (Collider c, float x, float dist)[] cases = { (box, 0, 9), (sphere, 5, 10 - MathF.Sqrt(0.96f)), (capsule, -5, 9.5f) };
        // The rays run at y = 0.2. The box face is at 10 - 1 = 9. On the unit sphere the ray
        // enters √(1 - 0.04), about 0.98, before the centre. The capsule is met on its straight
        // part, one radius before its axis, at 9.5. The sphere's normal is tilted slightly, to a
        // dot product of about 0.98, hence the 0.95 bound.
        foreach (var (c, x, dist) in cases)
        {
            Assert.True(W.Raycast(new Ray(new(x, 0.2f, 0), Vector3.UnitZ), out var hit));
            Assert.Same(c, hit.Collider);
            Assert.Equal(dist, hit.Distance, 2);
            Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.95f, $"{c.Name} normal {hit.Normal}");
        }
        // The nearest face is at 9, so a ray limited to 8.5 ends short of it. The next ray passes
        // above the box, whose top is at 1.
        Assert.False(W.Raycast(new Ray(new(0, 0, 0), Vector3.UnitZ), out _, maxDistance: 8.5f));
        Assert.False(W.Raycast(new Ray(new(0, 5, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Rotated_box_and_terrain_are_hit_where_they_are()
    {
        var box = Shape<BoxCollider>("box", new(0, 0, 10));
        box.Size = new(2, 2, 2);
        box.Transform.EulerAngles = new(0, 45, 0);
        Assert.True(W.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // Turned by 45 degrees, the box points an edge at the ray. That edge is √2 from the
        // centre, so the hit is at about 8.59 and not at the 9 of an unrotated box.
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 2);

        var field = Heightfield.FromFunction(33, 32, 32, (x, z) => x * 0.5f);
        var ground = Shape<HeightfieldCollider>("ground", new(100, 0, 0));
        ground.Heightfield = field;
        // World x = 110 is local x = 10, where the height is 5, so a ray from y = 50 travels 45.
        // The height depends on x alone, so the z used in the SampleHeight call below makes no
        // difference.
        Assert.True(W.Raycast(new Ray(new(110, 50, 10), -Vector3.UnitY), out var down));
        Assert.Same(ground, down.Collider);
        Assert.Equal(45f, down.Distance, 1);
        Assert.Equal(5f, ground.SampleHeight(new Vector3(110, 0, 3)), 3);
    }

    [Fact]
    public void Linecast_stops_at_the_segment_end_and_layers_filter()
    {
        var near = Shape<SphereCollider>("near", new(0, 0, 5), layer: 3);
        var far = Shape<SphereCollider>("far", new(0, 0, 10), layer: 4);
        Assert.True(W.Linecast(Vector3.Zero, new(0, 0, 20), out var h));
        Assert.Same(near, h.Collider);
        Assert.False(W.Linecast(Vector3.Zero, new(0, 0, 4), out _));
        // Both spheres lie on this ray. Masking out layer 3 must let the ray pass through the near
        // one and go on to the far one.
        Assert.True(W.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out h, layerMask: LayerMask.Except(3)));
        Assert.Same(far, h.Collider);
    }

    [Fact]
    public void Sphere_cast_all_is_sorted_by_distance_and_includes_what_it_starts_in()
    {
        // The swept sphere has radius 0.5. It reaches a, because the offset 0.9 is less than the
        // radii's sum of 1, and b, whose side is at x = -0.4, but not off at x = 3. It already
        // overlaps c at the start, which gives distance 0. The shapes are created out of order
        // along the path so that the sorting is really tested.
        var a = Shape<SphereCollider>("a", new(0.9f, 0, 12));
        var b = Shape<BoxCollider>("b", new(-0.9f, 0, 6));
        var c = Shape<SphereCollider>("c", new(0, 0, 0.2f));
        var off = Shape<SphereCollider>("off", new(3, 0, 8));
        a.Radius = 0.5f; c.Radius = 0.5f; off.Radius = 0.5f;
        b.Size = new(1, 1, 1);
        var trigger = Shape<SphereCollider>("trigger", new(0, 0, 3));
        trigger.IsTrigger = true;

        var hits = new List<RaycastHit>();
        W.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, hits, 20f);
        Assert.Equal(new[] { "c", "b", "a" }, hits.Select(x => x.Collider.Name));
        Assert.Equal(0f, hits[0].Distance);
        Assert.True(hits[1].Distance < hits[2].Distance);
        // A ray through the same line touches none of the offset shapes.
        Assert.False(W.Raycast(new Ray(new(0, 0, 1), Vector3.UnitZ), out _));

        W.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, hits, 20f, triggers: QueryTriggers.Collide);
        Assert.Contains(hits, x => x.Collider == trigger);
    }

    [Fact]
    public void Closest_point_is_on_the_surface_or_the_point_itself_inside()
    {
        var box = Shape<BoxCollider>("box", Vector3.Zero);
        box.Size = new(2, 2, 2);
        var sphere = Shape<SphereCollider>("sphere", new(10, 0, 0));
        sphere.Radius = 1;
        var capsule = Shape<CapsuleCollider>("capsule", new(-10, 0, 0));
        capsule.Radius = 0.5f;
        // Height includes the round caps: the capsule reaches 1.5 above and below its centre, and
        // its straight part covers 1 each way.
        capsule.Height = 3;

        (Collider c, Vector3 p, Vector3 expected)[] cases =
        {
            (box, new(5, 0.5f, 0), new(1, 0.5f, 0)),
            (box, new(3, 3, 0), new(1, 1, 0)),
            (box, new(0.2f, -0.3f, 0.1f), new(0.2f, -0.3f, 0.1f)),
            (sphere, new(10, 5, 0), new(10, 1, 0)),
            (sphere, new(10.2f, 0, 0), new(10.2f, 0, 0)),
            (capsule, new(-10, 10, 0), new(-10, 1.5f, 0)),
            (capsule, new(-7, 0.5f, 0), new(-9.5f, 0.5f, 0)),
        };
        // Outside a box each coordinate is clamped to the faces, so (3, 3, 0) goes to the edge at
        // (1, 1, 0). Beside the capsule the point at height 0.5 moves only sideways, to one radius
        // from the axis: -10 + 0.5 = -9.5.
        foreach (var (c, p, expected) in cases)
            Assert.True(Vector3.Distance(expected, PhysicsWorld.ClosestPoint(c, p)) < 1e-3f, $"{c.Name} {p} -> {PhysicsWorld.ClosestPoint(c, p)}");
    }

    /// <summary>
    /// Records the callbacks the engine makes on a component of the trigger's own object. No test
    /// calls these methods directly, so the log fills only if the engine finds them, separately
    /// from the TriggerEntered and TriggerExited events.
    /// </summary>
    sealed class TriggerLog : Component
    {
        public readonly List<string> Calls = new();
        public void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
        public void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_of_movers_once_each()
    {
        var zone = Shape<BoxCollider>("zone", new(0, 1, 5));
        zone.Size = new(4, 2, 2);
        zone.IsTrigger = true;
        var log = zone.AddComponent<TriggerLog>();
        var events = new List<string>();
        zone.TriggerEntered += c => events.Add("+" + c.Name);
        zone.TriggerExited += c => events.Add("-" + c.Name);
        // A collider inside the zone that is neither a character nor a rigid body. It must cause
        // no report, which the empty list below confirms.
        var wall = Shape<BoxCollider>("static", new(0, 1, 5));
        _ = wall;

        var player = Rt.CreateObject("player").AddComponent<CharacterController>();
        Host.StepSeconds(0.1f);
        Assert.Empty(events);

        player.Teleport(new Vector3(0, 0, 5));
        // Several steps pass with the player inside, yet the exact lists allow just one enter.
        Host.StepSeconds(0.2f);
        Assert.Equal(new[] { "+player" }, events);
        Assert.Equal(new[] { "enter player" }, log.Calls);
        Assert.True(W.IsInside(zone, player));

        player.Teleport(new Vector3(0, 0, 20));
        Host.StepSeconds(0.2f);
        Assert.Equal(new[] { "+player", "-player" }, events);
        Assert.Equal(new[] { "enter player", "exit player" }, log.Calls);

        // A mover destroyed inside leaves the trigger.
        player.Teleport(new Vector3(0, 0, 5));
        Host.StepSeconds(0.1f);
        // No step follows, so the exit has to be reported during Destroy itself.
        player.SceneObject.Destroy();
        Assert.Equal("-player", events[^1]);
    }

    [Fact]
    public void A_trigger_reports_only_movers_on_the_layers_it_asks_for_and_a_destroyed_trigger_lets_them_go()
    {
        var zone = Shape<BoxCollider>("zone", new(0, 1, 5));
        zone.Size = new(6, 2, 2);
        zone.IsTrigger = true;
        zone.ReportedLayers = LayerMask.Of(3);
        var every = Shape<BoxCollider>("every", new(0, 1, 5));
        every.Size = new(6, 2, 2);
        every.IsTrigger = true;
        var events = new List<string>();
        foreach (var t in new[] { zone, every })
        {
            // Each pass of foreach has its own t, so each handler names the trigger it was added
            // to.
            t.TriggerEntered += c => events.Add(t.Name + "+" + c.Name);
            t.TriggerExited += c => events.Add(t.Name + "-" + c.Name);
        }
        var asked = Rt.CreateObject("asked");
        asked.Layer = 3;
        var askedBody = asked.AddComponent<CharacterController>();
        var other = Rt.CreateObject("other").AddComponent<CharacterController>();
        askedBody.Teleport(new Vector3(-1.5f, 0, 5));
        // Both movers stand within the zones' x range of -3 to 3, so only the layer decides who is
        // reported.
        other.Teleport(new Vector3(1.5f, 0, 5));
        Host.StepSeconds(0.2f);
        Assert.Equal(new[] { "zone+asked", "every+asked", "every+other" }, events);
        Assert.True(W.IsInside(zone, askedBody));
        Assert.False(W.IsInside(zone, other));
        Assert.True(W.IsInside(every, other));

        // Asking for no layer at all: the one inside leaves at the next step, and nothing comes in.
        events.Clear();
        zone.ReportedLayers = 0;
        Host.StepSeconds(0.1f);
        Assert.Equal(new[] { "zone-asked" }, events);

        // A trigger that goes lets every mover inside it go: each mover hears of it.
        events.Clear();
        // These handlers sit on the movers, showing that a mover is told about the trigger as well
        // as the other way round. The names are sorted before comparing because the order between
        // movers is not part of the test.
        foreach (var m in new Collider[] { askedBody, other }) m.TriggerExited += t => events.Add(m.Name + " left " + t.Name);
        every.SceneObject.Destroy();
        Assert.Equal(new[] { "asked left every", "other left every" }, events.Order());
        Assert.False(W.IsInside(every, other));
        // A further step must not report the same exits again.
        Host.StepSeconds(0.1f);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_mover_at_rest_is_reported_when_a_trigger_comes_moves_grows_or_starts_asking_for_its_layer()
    {
        var ground = Shape<BoxCollider>("ground", new(0, -0.5f, 0));
        ground.Size = new(40, 1, 40);
        var ball = Shape<SphereCollider>("ball", new(0, 0.3f, 0));
        ball.Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        Host.StepSeconds(2f);
        // The ball has to be asleep first, since the test is about changes to the trigger reaching
        // a body that no longer moves. The final assert checks that none of them woke it.
        Assert.True(body.IsSleeping);
        var events = new List<string>();
        ball.TriggerEntered += t => events.Add("+" + t.Name);
        ball.TriggerExited += t => events.Add("-" + t.Name);

        var zone = Shape<BoxCollider>("zone", new(5, 0.5f, 0));
        zone.Size = new(1, 1, 1);
        zone.IsTrigger = true;
        Host.StepSeconds(0.1f);
        Assert.Empty(events);
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        Host.StepSeconds(0.1f);
        Assert.Equal(new[] { "+zone" }, events);
        // The zone now covers x from 1 to 2 and the ball reaches only 0.25, so it leaves. Widening
        // it to 4 makes it cover -0.5 to 3.5 and the ball is inside again. Asking for layer 5
        // drops the ball, which is on layer 0, and asking for all layers brings it back.
        zone.Transform.Position = new Vector3(1.5f, 0.5f, 0);
        Host.StepSeconds(0.1f);
        zone.Size = new(4, 1, 1);
        Host.StepSeconds(0.1f);
        zone.ReportedLayers = LayerMask.Of(5);
        Host.StepSeconds(0.1f);
        zone.ReportedLayers = LayerMask.All;
        Host.StepSeconds(0.1f);
        var late = Shape<SphereCollider>("late", new(0, 0.3f, 0));
        late.IsTrigger = true;
        Host.StepSeconds(0.1f);
        Assert.Equal(new[] { "+zone", "-zone", "+zone", "-zone", "+zone", "+late" }, events);
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void Rigid_body_falls_and_comes_to_rest_on_the_ground()
    {
        var ground = Shape<BoxCollider>("ground", new(0, -0.5f, 0));
        ground.Size = new(20, 1, 20);
        var ball = Shape<SphereCollider>("ball", new(0, 3, 0));
        ball.Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        Host.StepSeconds(4f);
        Assert.True(body.IsSleeping);
        // Resting height is the ball's radius, 0.25, above the ground's top at y = 0. For the
        // crate below it is half its size, 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);

        var crate = Shape<BoxCollider>("crate", new(3, 2, 0));
        crate.Size = new(1, 1, 1);
        var cb = crate.AddComponent<Rigidbody>();
        Host.StepSeconds(4f);
        Assert.True(cb.IsSleeping);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}
