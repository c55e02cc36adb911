/*
 * Compares the physics world's fast queries with plain walks over its collider list, in scenes
 * built from seeded random numbers. Populate fills the scene, BruteCast gives the reference answer
 * for casts, and the query test moves and reshapes colliders between rounds so that a stale grid
 * would show. Other tests cover the version number, the ground hit kept for a caster and the order
 * of trigger events. Results must match in order as well as content, so a change to how the grid
 * gathers colliders can fail here even if it finds the same ones.
 */
using System.Numerics;
using Kez.Engine.Physics;

namespace Kez.Engine.Tests.World;

/// <summary>The grid only narrows what a query looks at: every answer equals a walk over every collider.</summary>
public class BroadPhaseTests : EngineTest
{
    PhysicsWorld W => PhysicsWorld.Of(Rt);

    /// <summary>
    /// Draws from the caller's generator, so one seed fixes both the scene and the queries after
    /// it. Adding or removing a draw changes everything that follows.
    /// </summary>
    void Populate(Random rng, int count)
    {
        var ground = Rt.CreateObject("ground");
        ground.Transform.Position = new Vector3(-100, 0, -100);
        ground.AddComponent<HeightfieldCollider>().Heightfield = Heightfield.Hills(33, 200, 3, seed: 4);
        for (var i = 0; i < count; i++)
        {
            var o = Rt.CreateObject("c" + i);
            // Layers 0 to 2, so a query masked to layer 1 skips part of the scene.
            o.Layer = rng.Next(3);
            o.Transform.Position = new Vector3(rng.NextSingle() * 180 - 90, rng.NextSingle() * 6, rng.NextSingle() * 180 - 90);
            switch (rng.Next(4))
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(0.5f + rng.NextSingle() * 6, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 6); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 0.3f + rng.NextSingle() * 2; break;
                case 2: var cap = o.AddComponent<CapsuleCollider>(); cap.Radius = 0.4f; cap.Height = 2 + rng.NextSingle() * 2; break;
                // About one object in four is a trigger, to give the trigger filter something to
                // leave out.
                default: var tr = o.AddComponent<SphereCollider>(); tr.Radius = 3; tr.IsTrigger = true; break;
            }
        }
        // One wide plate that the grid keeps aside.
        var plate = Rt.CreateObject("plate");
        plate.Transform.Position = new Vector3(0, -2, 0);
        plate.AddComponent<BoxCollider>().Size = new Vector3(150, 0.5f, 150);
    }

    /// <summary>
    /// Finds the nearest hit by testing each collider that passes the layer and trigger filters.
    /// When it returns false, best stays at its default.
    /// </summary>
    bool BruteCast(Ray ray, float radius, float max, int mask, QueryTriggers triggers, out RaycastHit best)
    {
        best = default;
        var bestDistance = float.PositiveInfinity;
        var found = false;
        foreach (var c in W.Colliders)
        {
            if ((triggers == QueryTriggers.Ignore && c.IsTrigger) || !LayerMask.Contains(mask, c.SceneObject.Layer)) continue;
            // CastRefreshed works on the shape as last refreshed, so a collider that has moved
            // must be brought up to date first.
            c.Refresh();
            // The reach shrinks to the best distance so far, and the strict comparison keeps the
            // earlier collider on a tie. The world's cast must settle ties the same way, since the
            // test compares the collider itself.
            if (c.CastRefreshed(ray, radius, MathF.Min(max, bestDistance), out var h) && h.Distance < bestDistance)
            {
                bestDistance = h.Distance;
                best = h;
                found = true;
            }
        }
        return found;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Queries_answer_as_a_walk_over_every_collider(int seed)
    {
        var rng = new Random(seed);
        Populate(rng, 250);
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        for (var round = 0; round < 3; round++)
        {
            for (var q = 0; q < 150; q++)
            {
                // Origins reach 110 out while the objects are placed within 90, so some queries
                // begin outside the crowd.
                var origin = new Vector3(rng.NextSingle() * 220 - 110, rng.NextSingle() * 30 - 2, rng.NextSingle() * 220 - 110);
                // Every fifth cast goes straight down, along a single column; the others lean
                // downwards, with Y between -0.7 and 0.3.
                var dir = q % 5 == 0 ? -Vector3.UnitY : new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.7f, rng.NextSingle() - 0.5f);
                var first = new Ray(origin, dir);
                // Distances are compared without tolerance, so both sides must start from exactly
                // the same direction, down to the last bit.
                var ray = new Ray(first.Origin, first.Direction);   // the ray the world's cast makes of it
                // The different remainders mix the special cases: a plain ray, no distance limit,
                // a single layer and triggers included. At q = 0 they all meet.
                var radius = q % 3 == 0 ? 0f : rng.NextSingle() * 1.5f;
                var max = q % 4 == 0 ? float.PositiveInfinity : rng.NextSingle() * 60;
                var mask = q % 7 == 0 ? LayerMask.Of(1) : LayerMask.All;
                var triggers = q % 6 == 0 ? QueryTriggers.Collide : QueryTriggers.Ignore;

                var expected = BruteCast(ray, radius, max, mask, triggers, out var want);
                var got = W.SphereCast(first.Origin, radius, first.Direction, out var hit, max, mask, triggers);
                Assert.Equal(expected, got);
                if (got)
                {
                    Assert.Same(want.Collider, hit.Collider);
                    Assert.Equal(want.Distance, hit.Distance);
                }

                // An unlimited reach is cut to 500 here, and the walk below uses the same limit.
                var all = W.SphereCastAll(first.Origin, radius, first.Direction, hits, float.IsInfinity(max) ? 500 : max, mask, triggers);
                // Needs no Refresh, because BruteCast has just refreshed the colliders that pass
                // the same mask and trigger filter.
                var brute = W.Colliders.Count(c => (triggers == QueryTriggers.Collide || !c.IsTrigger) && LayerMask.Contains(mask, c.SceneObject.Layer)
                    && c.CastRefreshed(ray, radius, float.IsInfinity(max) ? 500 : max, out _));
                Assert.Equal(brute, all);

                var centre = origin with { Y = rng.NextSingle() * 4 };
                var r = rng.NextSingle() * 8;
                W.OverlapSphere(centre, r, found, mask, triggers);
                // The sphere's box is tested before the exact distance, and a collider just
                // touching the sphere counts. The lists are compared item by item, so the overlap
                // must answer in the order of W.Colliders.
                var want2 = W.Colliders.Where(c => (triggers == QueryTriggers.Collide || !c.IsTrigger) && LayerMask.Contains(mask, c.SceneObject.Layer)
                    && c.Bounds.Intersects(new Bounds(centre, centre).Expanded(r)) && c.Distance(centre) <= r).ToList();
                Assert.Equal(want2, found);
            }
            // Move, reshape, switch off and on: the grid must follow.
            foreach (var c in W.Colliders.ToList())
            {
                if (rng.Next(3) == 0) c.Transform.Position += new Vector3(rng.NextSingle() * 30 - 15, 0, rng.NextSingle() * 30 - 15);
                if (c is SphereCollider s && rng.Next(5) == 0) s.Radius = 0.2f + rng.NextSingle() * 3;
                // The loop runs over a copy of the list, so switching a collider off cannot upset
                // the enumeration.
                if (rng.Next(10) == 0) c.Enabled = !c.Enabled;
            }
            // Moves a collider only through its parent: nothing sets the collider's own transform,
            // yet its world position changes and the grid has to notice.
            var parent = W.Colliders[0].SceneObject;
            Rt.CreateObject("moved parent").Transform.Position = new Vector3(5, 0, 5);
            parent.SetParent(Rt.Find("/moved parent"), true);
            Rt.Find("/moved parent")!.Transform.Position = new Vector3(40, 0, -30);
        }
    }

    [Fact]
    public void World_version_changes_when_a_collider_moves_and_stays_when_nothing_does()
    {
        var box = Rt.CreateObject("box").AddComponent<BoxCollider>();
        var v = W.Version;
        // Reading the version must not change it, or anything that compares versions would always
        // see a change.
        Assert.Equal(v, W.Version);
        // Each change below is checked without a step in between: a move, a new size, an added
        // collider.
        box.Transform.Position = new Vector3(1, 0, 0);
        Assert.NotEqual(v, W.Version);
        v = W.Version;
        box.Size = new Vector3(3, 3, 3);
        Assert.NotEqual(v, W.Version);
        v = W.Version;
        var field = Heightfield.Hills(9, 16, 1, seed: 2);
        Rt.CreateObject("ground").AddComponent<HeightfieldCollider>().Heightfield = field;
        Assert.NotEqual(v, W.Version);
        v = W.Version;
        // Edits the heights inside the field the collider already holds; no property of the
        // collider is set, but the version must still change.
        field.SetHeights((x, z) => x == 4 && z == 4 ? 30 : 0);
        Assert.NotEqual(v, W.Version);
    }

    [Fact]
    public void A_caster_reuses_its_ground_hit_only_while_nothing_moved()
    {
        var floor = Rt.CreateObject("floor").AddComponent<BoxCollider>();
        // The box is centred on its position and 1 high, so its top is at 0.5. From a height of 2
        // with a reach of 3 the cast gets down to -1.
        floor.Size = new Vector3(10, 1, 10);
        var figure = Rt.CreateObject("figure");
        figure.AddComponent<CapsuleCollider>();   // its own collider is passed through
        var from = new Vector3(1, 2, 1);
        Assert.True(W.GroundUnder(figure, from, 3f, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 3);
        // Asks the same again with nothing moved; a reused hit must be as good as a new one.
        Assert.True(W.GroundUnder(figure, from, 3f, out hit));
        Assert.Same(floor, hit.Collider);

        floor.Transform.Position = new Vector3(0, 1, 0);   // the ground rose under a still caster
        Assert.True(W.GroundUnder(figure, from, 3f, out hit));
        Assert.Equal(1.5f, hit.Point.Y, 3);

        floor.Enabled = false;
        Assert.False(W.GroundUnder(figure, from, 3f, out _));
        floor.Enabled = true;
        // The floor reaches 5 to each side, so at X = 20 there is nothing below. A kept hit must
        // not outlive a move of the caster.
        Assert.False(W.GroundUnder(figure, new Vector3(20, 2, 1), 3f, out _));   // the caster moved off the floor
    }

    [Fact]
    public void A_crowd_moving_elsewhere_leaves_a_casters_ground_hit_standing_and_one_coming_under_it_does_not()
    {
        var floor = Rt.CreateObject("floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(200, 1, 200);
        var figure = Rt.CreateObject("figure");
        var from = new Vector3(1, 2, 1);
        var walkers = new List<BoxCollider>();
        for (var i = 0; i < 20; i++)
        {
            var w = Rt.CreateObject("walker" + i).AddComponent<BoxCollider>();
            // The walkers stand at X from 30 to 87 and end at Z = 40, over the same floor but far
            // from the caster at 1, 1.
            w.Transform.Position = new Vector3(30 + i * 3, 1, 30);
            walkers.Add(w);
        }
        Assert.True(W.GroundUnder(figure, from, 3f, out var hit));
        Assert.Same(floor, hit.Collider);
        // GroundCasts counts the casts really made, so an equal count after the loop proves that
        // the kept hit answered while the crowd moved.
        var casts = W.GroundCasts;
        for (var step = 0; step < 10; step++)
        {
            foreach (var w in walkers) w.Transform.Position += new Vector3(0, 0, 1f);
            Assert.True(W.GroundUnder(figure, from, 3f, out hit));
            Assert.Same(floor, hit.Collider);
        }
        Assert.Equal(casts, W.GroundCasts);

        // One walks in under the caster, stays, then walks on: the hit follows it each time.
        walkers[0].Transform.Position = new Vector3(1, 1, 1);
        Assert.True(W.GroundUnder(figure, from, 3f, out hit));
        Assert.Same(walkers[0], hit.Collider);
        Assert.True(W.GroundUnder(figure, from, 3f, out hit));
        Assert.Same(walkers[0], hit.Collider);
        walkers[0].Transform.Position = new Vector3(1.2f, 1.4f, 1);   // moved within its cell
        Assert.True(W.GroundUnder(figure, from, 3f, out hit));
        // The walker's box is 1 high, so its top is 1.4 + 0.5 = 1.9, still just under the caster
        // at 2.
        Assert.Equal(1.9f, hit.Point.Y, 3);
        walkers[0].Transform.Position = new Vector3(9, 1, 9);        // gone: its cell is empty and dropped
        Assert.True(W.GroundUnder(figure, from, 3f, out hit));
        Assert.Same(floor, hit.Collider);
        walkers[0].SceneObject.Destroy();
        // The step lets the destruction take effect before the next query.
        Rt.Step(0.01f);
        Assert.True(W.GroundUnder(figure, from, 3f, out hit));
        Assert.Same(floor, hit.Collider);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Triggers_see_exactly_the_movers_a_walk_over_every_pair_sees_in_the_walks_order(int seed)
    {
        var rng = new Random(seed);
        // Adds the usual scene with its own sphere triggers, so the movers also meet triggers
        // outside the 40 made below.
        Populate(rng, 120);
        var movers = new List<CharacterController>();
        var enters = new List<(Collider Trigger, Collider Mover)>();
        var entered = 0;
        // Triggers of every shape where the movers go.
        for (var i = 0; i < 40; i++)
        {
            var o = Rt.CreateObject("t" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 2, rng.NextSingle() * 60 - 30);
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<SphereCollider>(),
                1 => o.AddComponent<BoxCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            // Capsules keep their default size, while spheres get a radius of 2 to 8 and boxes
            // sides of 1 to 10, so that random jumps hit often enough.
            if (c is SphereCollider sc) sc.Radius = 2f + rng.NextSingle() * 6f;
            if (c is BoxCollider bc) bc.Size = new Vector3(1f + rng.NextSingle() * 9f, 3f, 1f + rng.NextSingle() * 9f);
            c.IsTrigger = true;
        }
        for (var i = 0; i < 40; i++)
        {
            var m = Rt.CreateObject("m" + i).AddComponent<CharacterController>();
            movers.Add(m);
        }
        var exits = new List<(Collider Trigger, Collider Mover)>();
        foreach (var t in W.Colliders.Where(c => c.IsTrigger).ToList())
        {
            // Each handler stores its own trigger with the mover, as the event passes only the
            // other collider.
            t.TriggerEntered += other => enters.Add((t, other));
            t.TriggerExited += other => exits.Add((t, other));
        }
        for (var step = 0; step < 12; step++)
        {
            // Every mover jumps somewhere near the triggers' field each step.
            foreach (var m in movers)
                m.Teleport(new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 4, rng.NextSingle() * 60 - 30));
            enters.Clear();
            exits.Clear();
            // Notes which pairs were inside as of the last step. The movers have already jumped,
            // but triggers are worked out in Host.Step, so this is the state that entries and
            // exits are measured against.
            var before = W.Colliders.Where(c => c.IsTrigger).SelectMany(t => movers.Select(m => (t, (Collider)m))).Where(p => W.IsInside(p.t, p.Item2)).ToHashSet();
            Host.Step(0.02f);
            var expected = new List<(Collider, Collider)>();
            var left = new List<(Collider, Collider)>();
            foreach (var t in W.Colliders.Where(c => c.IsTrigger))
                foreach (var m in movers)
                {
                    // Brings both shapes to their places after the step before the exact test.
                    t.Refresh(); m.Refresh();
                    var inside = t.Bounds.Intersects(m.Bounds) && t.Overlaps(m);
                    Assert.Equal(inside, W.IsInside(t, m));
                    // A pair that was inside before and still is gives no event; only a change
                    // counts.
                    if (inside && !before.Contains((t, m))) expected.Add((t, m));
                    if (!inside && before.Contains((t, m))) left.Add((t, m));
                }
            // Triggers form the outer loop and movers the inner one, so the events must come
            // trigger by trigger, with movers in the order they were made.
            Assert.Equal(expected, enters);
            Assert.Equal(left, exits);
            entered += enters.Count;
        }
        // Guards against an empty success: with hardly any entries the comparisons above would
        // pass without proving much.
        Assert.True(entered > 20, $"only {entered} entries");
    }
}
