/*
 * Drives a capsule character across a floor, a wall, ramps and ledges built from box colliders,
 * then checks where it ends up and which contacts it reports. Each test lays out its geometry,
 * calls Player to create the character, and advances time with Walk. Walk and the assertions read
 * the shared player field, so Player has to run before them.
 */
using System.Numerics;
using Kez.Engine.Physics;

namespace Kez.Engine.Tests.World;

public class CharacterControllerTests : EngineTest
{
    CharacterController player = null!;

    void Floor()
    {
        // The slab is 1 thick and centred at -0.5, so its top lies at y = 0 and a standing
        // character's height can be compared with zero directly.
        var g = Rt.CreateObject("ground");
        g.Transform.Position = new(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new(100, 1, 100);
    }

    CharacterController Player(Vector3 at)
    {
        player = Rt.CreateObject("player").AddComponent<CharacterController>();
        player.Teleport(at);
        return player;
    }

    /// <summary>Walks for a while like a movement controller: gravity while airborne, a speed along a direction.</summary>
    void Walk(Vector3 dir, float speed, float seconds)
    {
        // vy is a speed in units per second, while Move takes a displacement, hence the division
        // by 60. The fraction of a step is dropped: 1.5 seconds gives 90 steps.
        var vy = 0f;
        var steps = (int)(seconds * 60);
        for (var i = 0; i < steps; i++)
        {
            // IsGrounded still holds the result of the previous Move here. Clearing vy on the
            // ground keeps fall speed from piling up while walking.
            vy = player.IsGrounded ? 0 : vy - 20f / 60f;
            player.Move((dir * speed + new Vector3(0, vy, 0)) / 60f);
            Host.Step();
        }
    }

    [Fact]
    public void Falls_to_the_ground_and_reports_below()
    {
        Floor();
        Player(new Vector3(0, 2, 0));
        Walk(Vector3.Zero, 0, 1.5f);
        Assert.True(player.IsGrounded);
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.05f);
        Assert.True((player.Move(new Vector3(0, -0.1f, 0)) & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void Wall_stops_the_capsule_and_reports_sides_then_it_slides_along()
    {
        Floor();
        var wall = Rt.CreateObject("wall");
        // The near face is at z = 5 - 0.5 = 4.5. Two seconds at speed 4 would cover 8 units, so
        // ending near 4.2 shows the wall held the capsule back by its radius.
        wall.Transform.Position = new(0, 1.5f, 5);
        wall.AddComponent<BoxCollider>().Size = new(20, 3, 1);
        Player(new Vector3(0, 0, 0));
        var touched = new List<string>();
        player.ColliderHit += h => touched.Add(h.Collider.Name);

        Walk(Vector3.UnitZ, 4, 2f);
        Assert.InRange(player.Transform.Position.Z, 4.1f, 4.25f);
        Assert.True((player.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.Contains("wall", touched);
        Assert.Contains("ground", touched);

        // Diagonal into the wall: keeps the sideways part of the motion.
        var x0 = player.Transform.Position.X;
        // The sideways share of the speed is 4 / √2, about 2.83 units in one second, so a gain
        // above 2 leaves room for small losses.
        Walk(Vector3.Normalize(new Vector3(1, 0, 1)), 4, 1f);
        Assert.True(player.Transform.Position.X - x0 > 2f);
        Assert.InRange(player.Transform.Position.Z, 4.1f, 4.25f);
    }

    Collider Ramp(float degrees, float z0)
    {
        // A slab tilted up along +Z, its top surface passing through (0, 0, z0).
        var o = Rt.CreateObject("ramp " + degrees);
        var len = 20f;
        var rad = degrees * MathX.Deg2Rad;
        var dir = new Vector3(0, MathF.Sin(rad), MathF.Cos(rad));
        var up = new Vector3(0, MathF.Cos(rad), -MathF.Sin(rad));
        // Starts at the foot of the ramp, goes half the length up the slope, then half the
        // thickness down along the normal, so the top face and not the centre passes through z0.
        // For 30 degrees and z0 = 2 the centre is about (0, 4.57, 10.91).
        o.Transform.Position = new Vector3(0, 0, z0) + dir * (len / 2) - up * 0.5f;
        o.Transform.EulerAngles = new Vector3(-degrees, 0, 0);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(6, 1, len);
        return c;
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Climbs_slopes_up_to_the_limit_only(float degrees, bool climbs)
    {
        Floor();
        Ramp(degrees, 2f);
        Player(Vector3.Zero);
        // The limit lies between the two cases. Nine units of walking leave about seven after the
        // foot of the ramp, enough to rise above 2 on the 30 degree slope.
        player.SlopeLimit = 45f;
        Walk(Vector3.UnitZ, 3, 3f);
        var y = player.Transform.Position.Y;
        if (climbs)
        {
            Assert.True(y > 2f, $"height {y}");
            Assert.True(player.IsGrounded);
        }
        else Assert.True(y < 0.5f, $"height {y}");
    }

    [Fact]
    public void Steps_onto_a_ledge_lower_than_the_step_offset_but_not_a_higher_one()
    {
        Floor();
        (float h, float x)[] ledges = { (0.25f, 0f), (0.6f, 10f) };
        // Both ledges begin at z = 7 - 5 = 2 with their tops at h. They are 3 wide and 10 apart in
        // x, so each walk meets only one. The step offset is left at its default, which must lie
        // between 0.25 and 0.6 for this to pass.
        foreach (var (h, x) in ledges)
        {
            var o = Rt.CreateObject("ledge");
            o.Transform.Position = new(x, h / 2, 7);
            o.AddComponent<BoxCollider>().Size = new(3, h, 10);
        }
        Player(Vector3.Zero);
        Walk(Vector3.UnitZ, 3, 2.5f);
        Assert.InRange(player.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(player.Transform.Position.Z > 3f);

        player.Teleport(new Vector3(10, 0, 0));
        Walk(Vector3.UnitZ, 3, 2.5f);
        Assert.True(player.Transform.Position.Y < 0.1f);
        Assert.True(player.Transform.Position.Z < 2f);
    }

    [Fact]
    public void Velocity_is_the_moved_distance_over_the_frame_and_teleport_resets_it()
    {
        Floor();
        Player(Vector3.Zero);
        Walk(Vector3.UnitX, 2, 0.5f);
        Assert.Equal(2f, player.Velocity.X, 1);
        // The jump must not count as motion, and the old ground contact must be dropped at once,
        // with no Move in between.
        player.Teleport(new Vector3(5, 3, 5));
        Assert.Equal(Vector3.Zero, player.Velocity);
        Assert.Equal(new Vector3(5, 3, 5), player.Transform.Position);
        Assert.False(player.IsGrounded);
    }
}
