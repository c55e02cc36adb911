/*
 * Checks baking a walkable grid from colliders, searching paths on it, and agents that follow
 * those paths. The helpers put ground and box walls into the scene, and Bake then turns what
 * stands there into a grid, so a wall added later counts only after another bake. Queries often
 * pass height 0 although the ground lies at 1; the path corners take their height from the ground.
 * Agents move only as Host steps frames, so distances walked follow from speed times stepped
 * seconds.
 */
using System.Numerics;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;

namespace Kez.Engine.Tests.Navigation;

public sealed class NavigationTests : EngineTest
{
    /// <summary>
    /// Opposite corners of the baked volume; the ground heights used below, 0, 1 and 9, lie within
    /// its -10 to 10.
    /// </summary>
    static readonly Bounds Area = new(new Vector3(0, -10, 0), new Vector3(40, 10, 40));

    /// <summary>Flat ground 40 × 40 at height 1, with an optional wall across x = 20 from z = 0 to z = 30.</summary>
    NavigationWorld World(bool wall = true, Func<float, float, float>? height = null)
    {
        var ground = Rt.CreateObject("Ground");
        ground.AddComponent<HeightfieldCollider>().Heightfield = Heightfield.FromFunction(41, 40, 40, height ?? ((_, _) => 1f));
        // Centre and size give a wall over x 19.5 to 20.5 and z 0 to 30, which leaves z 30 to 40
        // open as the only way round.
        if (wall) Wall(new Vector3(20, 2, 15), new Vector3(1, 4, 30));
        var nav = NavigationWorld.Of(Rt);
        nav.Bake(Area, new NavBakeSettings { CellSize = 1f });
        return nav;
    }

    /// <summary>
    /// Adds the collider only. A grid already baked does not change until Bake runs again.
    /// </summary>
    SceneObject Wall(Vector3 at, Vector3 size)
    {
        var o = Rt.CreateObject("Wall");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    NavAgent Agent(Vector3 at, float speed = 4f)
    {
        var o = Rt.CreateObject("Agent");
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        return a;
    }

    [Fact]
    public void A_path_goes_round_a_wall_and_is_straight_in_the_open()
    {
        var grid = World().Grid!;
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, grid.FindPath(new Vector3(10, 0, 10), new Vector3(30, 0, 10), corners));
        Assert.True(corners.Count >= 3, "a turn round the wall's end");
        // The wall ends at z = 30, so a path that gets past it must turn beyond that.
        Assert.Contains(corners, c => c.Z > 30f);
        Assert.All(corners, c => Assert.Equal(1f, c.Y, 3));
        // Every leg stays on walkable ground.
        for (var i = 1; i < corners.Count; i++) Assert.True(grid.Raycast(corners[i - 1], corners[i]));

        Assert.Equal(PathStatus.Complete, grid.FindPath(new Vector3(5, 0, 5), new Vector3(15, 0, 12), corners));
        // Only the start and the end remain when nothing lies between them.
        Assert.Equal(2, corners.Count);
        Assert.False(grid.IsWalkable(new Vector3(20.2f, 0, 10)));
    }

    [Fact]
    public void A_walled_in_goal_gives_a_partial_path_to_the_nearest_reachable_cell()
    {
        World(wall: false);
        // A closed box round (30, 30).
        Wall(new Vector3(30, 2, 26), new Vector3(9, 4, 1));
        Wall(new Vector3(30, 2, 34), new Vector3(9, 4, 1));
        Wall(new Vector3(26, 2, 30), new Vector3(1, 4, 9));
        Wall(new Vector3(34, 2, 30), new Vector3(1, 4, 9));
        // The walls stand 4 from the centre and are 9 long, covering 25.5 to 34.5, so they overlap
        // at the corners and leave no gap. World baked before they existed, so this second bake is
        // what puts them into the grid.
        var grid = NavigationWorld.Of(Rt).Bake(Area, new NavBakeSettings { CellSize = 1f });
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Partial, grid.FindPath(new Vector3(5, 0, 5), new Vector3(30, 0, 30), corners, snap: 0.5f));
        var end = corners[^1];
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(30, 30)) < 8f);
        // The start lies 50 outside the area, far beyond the snap of 1, so there is no cell to
        // start from and not even a partial path.
        Assert.Equal(PathStatus.Invalid, grid.FindPath(new Vector3(-50, 0, 5), new Vector3(30, 0, 30), corners, snap: 1f));
    }

    [Fact]
    public void Ground_too_steep_is_not_joined_and_low_ground_can_be_cut_away()
    {
        // A cliff: height 1 below x = 20, height 9 above.
        var nav = World(wall: false, height: (x, _) => x < 20 ? 1f : 9f);
        var corners = new List<Vector3>();
        // The ground rises by 8 at x = 20, so the two levels are not connected and the path has to
        // end on the lower one.
        Assert.Equal(PathStatus.Partial, nav.Grid!.FindPath(new Vector3(5, 0, 5), new Vector3(30, 0, 5), corners));
        Assert.True(corners[^1].X < 20.5f);

        // A minimum of 2 falls between the two levels: ground at 1 is cut away and ground at 9
        // stays.
        nav.Bake(Area, new NavBakeSettings { CellSize = 1f, MinGroundHeight = 2f });
        Assert.False(nav.Grid!.IsWalkable(new Vector3(5, 0, 5)));
        Assert.True(nav.Grid.IsWalkable(new Vector3(30, 0, 5)));
    }

    [Fact]
    public void A_floor_without_ground_under_it_is_walked_on()
    {
        var floor = Rt.CreateObject("Floor");
        floor.Transform.Position = new Vector3(10, -0.5f, 10);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var grid = NavigationWorld.Of(Rt).Bake(Area, new NavBakeSettings { CellSize = 1f });
        Assert.True(grid.IsWalkable(new Vector3(10, 0, 10)));
        // The box is centred at -0.5 and is 1 thick, so its top is at 0. It covers x and z from 0
        // to 20, and (30, 30) below has nothing under it.
        Assert.Equal(0f, grid.HeightAt(new Vector3(10, 0, 10)), 3);
        Assert.False(grid.IsWalkable(new Vector3(30, 0, 30)));
    }

    [Fact]
    public void An_agent_walks_its_path_at_its_speed_and_halts_at_the_stopping_distance()
    {
        World();
        var a = Agent(new Vector3(10, 1, 10));
        a.StoppingDistance = 1.5f;
        a.Destination = new Vector3(30, 0, 10);
        // Read before any step: setting Destination has already found the path. Straight across
        // would be 20, but going round z = 30 takes two legs of at least 22.4, the square root of
        // 10² + 20², hence more than 40.
        var length = a.RemainingDistance;
        Assert.True(length > 40f, $"round the wall: {length}");
        Host.StepSeconds(1f);
        Assert.Equal(length - 4f, a.RemainingDistance, 1);
        Assert.Equal(4f, a.Velocity.Length(), 1);
        // About 41 are left to go and 20 seconds at speed 4 would cover 80, so the agent has
        // surely halted by the end.
        Host.StepSeconds(20f);
        Assert.Equal(1.5f, a.RemainingDistance, 1);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(30, 1, 10)) < 1.6f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        // It faces where it went.
        Assert.True(a.Transform.Forward.Z < 0f);
    }

    [Fact]
    public void Stop_halts_the_agent_and_a_new_destination_starts_it_again()
    {
        World(wall: false);
        var a = Agent(new Vector3(5, 1, 5));
        a.Destination = new Vector3(35, 0, 5);
        Host.StepSeconds(1f);
        a.Stop();
        var at = a.Transform.Position;
        Host.StepSeconds(1f);
        Assert.Equal(at, a.Transform.Position);
        Assert.True(a.IsStopped);
        // The same destination as before: assigning it is enough to lift the stop, even though the
        // value has not changed.
        a.Destination = new Vector3(35, 0, 5);
        Host.StepSeconds(1f);
        Assert.True(a.Transform.Position.X > at.X + 3f);
    }

    [Fact]
    public void A_destination_set_every_step_nearby_is_not_searched_each_time()
    {
        World();
        var a = Agent(new Vector3(10, 1, 10));
        for (var i = 0; i < 50; i++)
        {
            // The goal differs at each assignment but drifts by only 0.49 over the whole loop,
            // which must not cost a search per step.
            a.Destination = new Vector3(30, 0, 10 + i * 0.01f);
            Host.Step(0.02f);
        }
        Assert.True(a.Searches <= 2, $"{a.Searches} searches");
    }

    [Fact]
    public void A_grid_baked_again_with_a_new_wall_gives_agents_new_paths()
    {
        var nav = World(wall: false);
        var a = Agent(new Vector3(10, 1, 10));
        a.Destination = new Vector3(30, 0, 10);
        Assert.Equal(2, a.Corners.Count);
        Wall(new Vector3(20, 2, 15), new Vector3(1, 4, 30));
        nav.Bake(Area, new NavBakeSettings { CellSize = 1f });
        // One step is enough for the agent to take up the new grid; its destination is not set
        // again.
        Host.Step(0.02f);
        Assert.True(a.Corners.Count >= 3);
        Host.StepSeconds(20f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(30, 1, 10)) < 0.5f);
    }

    [Fact]
    public void Path_queries_after_the_first_allocate_nothing()
    {
        var grid = World().Grid!;
        // Room for 64 corners up front, and one search before measuring, so that growing the list
        // or first-time buffers are not counted.
        var corners = new List<Vector3>(64);
        grid.FindPath(new Vector3(10, 0, 10), new Vector3(30, 0, 10), corners);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The start moves from z = 10 to 15.7, so these are different searches and not one
        // repeated query.
        for (var i = 0; i < 20; i++) grid.FindPath(new Vector3(10, 0, 10 + i * 0.3f), new Vector3(30, 0, 10), corners);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
