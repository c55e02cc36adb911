using System.Numerics;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;

namespace Kez.Engine.Tests.Navigation;

/// <summary>Surfaces built at run time over a set of objects, one per agent type, far below the world's ground.</summary>
public sealed class NavigationSurfaceTests : EngineTest
{
    static readonly NavAgentType Small = new(0, "Humanoid", new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.3f });
    static readonly NavAgentType Large = new(1, "Large", new NavBakeSettings { CellSize = 0.5f, AgentRadius = 1.2f });

    /// <summary>The world's ground at height 0, and under it at -500 a floor 20 × 20 with a wall that leaves a 1.6 gap.</summary>
    (SceneObject Blocks, NavigationWorld Nav) Scene()
    {
        var ground = Rt.CreateObject("Ground");
        ground.AddComponent<HeightfieldCollider>().Heightfield = Heightfield.FromFunction(41, 40, 40, (_, _) => 0f);
        var nav = NavigationWorld.Of(Rt);
        nav.SetAgentTypes([Small, Large]);
        nav.Bake(new Bounds(new Vector3(0, -10, 0), new Vector3(40, 10, 40)), new NavBakeSettings());
        var blocks = Rt.CreateObject("DungeonBlocks");
        Box(blocks, new Vector3(10, -500.1f, 10), new Vector3(20, 0.2f, 20));
        // A wall across z = 10 from x = 0 to 18.4: the gap at its end is 1.6 wide.
        Box(blocks, new Vector3(9.2f, -498.5f, 10), new Vector3(18.4f, 3f, 0.4f));
        return (blocks, nav);
    }

    static void Box(SceneObject parent, Vector3 at, Vector3 size)
    {
        var o = parent.Runtime.CreateObject("Block", parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// The bake's cell loops run long at its first call. In a release build the runtime swapped it mid-loop for an
    /// optimized copy, which misread the lists being walked (a dungeon's entry failed with "Collection was
    /// modified", or the program ended on an access violation); it is compiled optimized at once instead. The
    /// tests run a debug build, where no such swap happens, so this holds the fix in place.
    /// </summary>
    [Fact]
    public void The_bake_is_compiled_optimized_at_once()
    {
        var bake = typeof(NavigationGrid).GetMethod(nameof(NavigationGrid.Bake))!;
        Assert.True(bake.MethodImplementationFlags.HasFlag(System.Reflection.MethodImplAttributes.AggressiveOptimization));
    }

    [Fact]
    public void Each_agent_type_walks_its_own_surface_on_the_blocks_and_the_world_grid_elsewhere()
    {
        var (blocks, nav) = Scene();
        var surfaces = nav.AgentTypes.Select(t =>
        {
            var s = blocks.AddComponent<NavigationSurface>();
            s.AgentTypeId = t.Id;
            s.BuildNavMesh();
            return s;
        }).ToList();
        Assert.Equal(2, blocks.GetComponents<NavigationSurface>().Count);
        var from = new Vector3(5, -500, 5);
        var to = new Vector3(5, -500, 15);
        Assert.Same(surfaces[0].Grid, nav.GridFor(from, 0));
        Assert.Same(surfaces[1].Grid, nav.GridFor(from, 1));
        Assert.Same(nav.Grid, nav.GridFor(new Vector3(5, 0, 5), 1));

        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, surfaces[0].Grid!.FindPath(from, to, corners));
        Assert.All(corners, c => Assert.Equal(-500f, c.Y, 2));
        // The large agent does not fit through the gap.
        Assert.NotEqual(PathStatus.Complete, surfaces[1].Grid!.FindPath(from, to, corners));

        var agent = Rt.CreateObject("Agent");
        agent.Transform.Position = from;
        var a = agent.AddComponent<NavAgent>();
        a.Speed = 6f;
        Host.Step();
        a.SetDestination(to);
        Host.StepSeconds(8f);
        Assert.True(Vector3.Distance(agent.Transform.Position, to) < 0.6f, $"the agent stands at {agent.Transform.Position}");
        Assert.Equal(-500f, agent.Transform.Position.Y, 2);
    }

    [Fact]
    public void Destroying_the_blocks_takes_their_surfaces_away_and_an_empty_set_builds_nothing()
    {
        var (blocks, nav) = Scene();
        var s = blocks.AddComponent<NavigationSurface>();
        s.BuildNavMesh();
        Assert.Single(nav.Surfaces);
        blocks.Destroy();
        Assert.Empty(nav.Surfaces);

        var empty = Rt.CreateObject("DungeonBlocks").AddComponent<NavigationSurface>();
        Assert.Null(empty.BuildNavMesh());
        Assert.Empty(nav.Surfaces);
    }

    [Fact]
    public void Colliders_spread_further_than_a_grid_can_hold_build_no_surface_and_say_so()
    {
        var nav = NavigationWorld.Of(Rt);
        nav.SetAgentTypes([Small]);
        var blocks = Rt.CreateObject("DungeonBlocks");
        Box(blocks, new Vector3(0, -500, 0), new Vector3(8, 0.2f, 8));
        Box(blocks, new Vector3(2e9f, -500, 2e9f), new Vector3(8, 0.2f, 8));
        var surface = blocks.AddComponent<NavigationSurface>();
        Assert.Null(surface.BuildNavMesh());
        Assert.Null(surface.Grid);
        Assert.True(Logged(LogLevel.Warning, "spread further than one surface can cover"));
        Assert.False(NavigationGrid.Fits(new Bounds(Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 1)), 0.5f));
        Assert.True(NavigationGrid.Fits(new Bounds(Vector3.Zero, new Vector3(2048, 0, 2048)), 0.5f));
    }
}
