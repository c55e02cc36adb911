/*
 * Builds dungeons from lists of blocks in a headless scene and checks the copies, their navigation
 * grids and the entry and exit of the dungeon and the salt marsh. Creator installs a dungeon
 * location without the other features and steps one frame; a test then calls BuildBlocks, which
 * works within the call, and steps the host only where something must end with the frame. Doors
 * and entries run as tasks, so those tests start one and step simulated time until it is done.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Engine.Tests;
using Kez.Game.Locations;
using Kez.Game.Pages;
using Kez.Shared.Locations;

namespace Kez.Game.Tests.Locations;

/// <summary>The dungeon's assembly from blocks and the salt marsh's entry, headless, without the other features.</summary>
public sealed class DungeonCreatorTests : EngineTest
{
    DungeonCreator Creator()
    {
        // The agent types are registered before the location is installed, because the blocks
        // carry one navigation surface for each of them.
        NavigationWorld.Of(Rt).SetAgentTypes(LocationsInstaller.AgentTypes);
        var root = Rt.CreateObject("Locations");
        var templates = Rt.CreateObject("Templates", root);
        templates.SetActive(false);
        var d = LocationsInstaller.DungeonLocation(Rt, root, templates, null, WithoutFeatures.Steps());
        Host.Step();
        return d;
    }

    /// <summary>
    /// Blocks stand at floor height on the line z = 0, so a test varies only x and the yaw in
    /// degrees.
    /// </summary>
    static DungeonBlock Block(string name, float x, float yaw = 0) => new(name, new Vector3(x, Dungeons.FloorTop, 0), new Vector3(0, yaw, 0));

    [Fact]
    public void Blocks_are_copied_in_order_at_world_places_turned_by_their_angles_with_a_surface_per_agent_type()
    {
        var d = Creator();
        // The root stands away from the origin so that world and local places differ: a block read
        // as local to it would end at x = 58 instead of 8.
        d.DungeonRoot!.Transform.Position = new Vector3(50, 7, -20);
        d.BuildBlocks([Block(Dungeons.EntryBlock, 0), Block(Dungeons.Corridor, 0, 90), Block(Dungeons.Corridor, 8, 90)]);
        var blocks = d.Blocks!;
        Assert.Equal(DungeonCreator.BlocksName, blocks.Name);
        Assert.Same(d.DungeonRoot, blocks.Parent);
        Assert.Equal(3, blocks.ChildCount);
        Assert.Equal(Dungeons.EntryBlock, blocks.GetChild(0).Name);
        Assert.True(Vector3.Distance(new Vector3(8, Dungeons.FloorTop, 0), blocks.GetChild(2).Transform.Position) < 1e-3f);
        // A quarter turn about the vertical axis: the block's +Z now points along +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, blocks.GetChild(1).Transform.Forward) < 1e-3f);
        // No frame has been stepped since BuildBlocks, so both surfaces must have their grids when
        // the call returns.
        Assert.Equal(2, blocks.GetComponents<NavigationSurface>().Count);
        Assert.All(blocks.GetComponents<NavigationSurface>(), s => Assert.NotNull(s.Grid));
        // Walking along the corridors is possible for the small agent type.
        var grid = NavigationWorld.Of(Rt).GridFor(new Vector3(0, Dungeons.FloorTop, 0), 0)!;
        // x = 6 is the centre of no block: it lies between the blocks at 0 and the corridor at 8,
        // so the grid must cover the floor between them.
        Assert.True(grid.IsWalkable(new Vector3(6, Dungeons.FloorTop, 0)));
    }

    /// <summary>A damaged page reply once placed a block two billion units out: the surface's grid could not be sized and the bake threw.</summary>
    [Theory]
    [InlineData(2147483647f)]
    [InlineData(float.NaN)]
    [InlineData(-1e20f)]
    public void A_block_outside_the_dungeons_reach_warns_and_is_skipped(float far)
    {
        var d = Creator();
        // The bad block stands in the middle, so the test also shows that building goes on after
        // it. NaN needs its own case because each ordered comparison with it is false, and a plain
        // "greater than the limit" test would let it through.
        d.BuildBlocks([Block(Dungeons.EntryBlock, 0), Block(Dungeons.Crypt, far), Block(Dungeons.DeadEnd, 8)]);
        // The number in the warning is the block's place in the list counted from zero: the entry
        // is 0 and the crypt is 1.
        Assert.True(Logged(Kez.Engine.LogLevel.Warning, "block 1 lies outside the dungeon's reach"));
        Assert.Equal(2, d.Blocks!.ChildCount);
        Assert.All(d.Blocks.GetComponents<NavigationSurface>(), s => Assert.NotNull(s.Grid));
    }

    [Fact]
    public void A_second_dungeon_replaces_the_first_at_the_end_of_the_frame()
    {
        var d = Creator();
        d.BuildBlocks([Block(Dungeons.EntryBlock, 0)]);
        var first = d.Blocks!;
        d.BuildBlocks([Block(Dungeons.Hall, 0), Block(Dungeons.Hall, 8)]);
        // Destruction waits for the end of the frame, so both dungeons exist here, while Blocks
        // already refers to the new one.
        Assert.False(first.IsDestroyed);
        Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Single(d.DungeonRoot!.Children);
        // Two surfaces, not four: those of the first dungeon have left the navigation world along
        // with their object.
        Assert.Equal(2, NavigationWorld.Of(Rt).Surfaces.Count);
    }

    [Fact]
    public void An_unknown_block_warns_and_is_skipped_an_empty_list_builds_nothing_and_a_long_list_is_cut()
    {
        var d = Creator();
        d.BuildBlocks([Block(Dungeons.EntryBlock, 0), Block("NoSuchBlock", 8), Block(Dungeons.DeadEnd, 16)]);
        Assert.True(Logged(Kez.Engine.LogLevel.Warning, "no block template \"NoSuchBlock\""));
        Assert.Equal(2, d.Blocks!.ChildCount);

        d.BuildBlocks([]);
        Assert.Equal(0, d.Blocks!.ChildCount);
        // An empty list still replaces the old dungeon with a container and its surfaces, but
        // there is no floor to bake, so their grids stay null. Code that reads a grid must allow
        // for this.
        Assert.All(d.Blocks.GetComponents<NavigationSurface>(), s => Assert.Null(s.Grid));

        // Ten blocks more than the limit. The places repeat after 40 so that x stays at or below
        // 312; otherwise the check on the dungeon's reach could drop blocks and the count would no
        // longer show the limit alone.
        var many = Enumerable.Range(0, Dungeons.MaxBlocks + 10).Select(i => Block(Dungeons.Cross, 8 * (i % 40))).ToList();
        d.BuildBlocks(many);
        Assert.Equal(Dungeons.MaxBlocks, d.Blocks!.ChildCount);
        Assert.True(Logged(Kez.Engine.LogLevel.Warning, "only the first 256"));
    }

    /// <summary>
    /// Counts the starts and reports no connection at any time, so a caller that asks first still
    /// finds a reason to start.
    /// </summary>
    sealed class CountedRealtime : Kez.Game.Realtime.IRealtime
    {
        public int Starts;
        public bool IsConnected => false;
        public void StartNetworking() => Starts++;
        public void StopNetworking() { }
    }

    [Fact]
    public void Door_and_exit_while_inactive_still_start_the_realtime_client()
    {
        // The same setup as in Creator, repeated because the counting client has to be passed into
        // the installer's steps.
        NavigationWorld.Of(Rt).SetAgentTypes(LocationsInstaller.AgentTypes);
        var realtime = new CountedRealtime();
        var root = Rt.CreateObject("Locations");
        var templates = Rt.CreateObject("Templates", root);
        templates.SetActive(false);
        var d = LocationsInstaller.DungeonLocation(Rt, root, templates, null, WithoutFeatures.Steps(realtime));
        Host.Step();
        // Nothing was entered before this call, yet the exit must start the client, and do so
        // without a frame being stepped.
        d.ExitLocation();
        Assert.False(d.LocationActive);
        Assert.Equal(1, realtime.Starts);
        var task = d.StartTask(d.Door());
        Host.StepSeconds(2f);
        Assert.True(task.IsDone);
        Assert.False(d.LocationActive);
        // The count runs on: one start from the exit and one from the door.
        Assert.Equal(2, realtime.Starts);
    }

    /// <summary>
    /// The first three numbers are asked for and the last three are expected. The marsh holds sizes
    /// to 16 to 48 and density to 1 to 12, narrower than the level's own limits of 64 and 13: 70
    /// becomes 48 and 20 becomes 12.
    /// </summary>
    [Theory]
    [InlineData(5, 70, 20, 16, 48, 12)]
    [InlineData(30, 30, 0, 30, 30, 1)]
    [InlineData(-4, 8, -7, 16, 16, 1)]
    public void The_salt_marsh_holds_its_sizes_and_density_in_range(int x, int y, int density, int gx, int gy, int gd)
    {
        var root = Rt.CreateObject("Locations");
        var templates = Rt.CreateObject("Templates", root);
        templates.SetActive(false);
        var figure = Rt.CreateObject("Figure");
        var marsh = LocationsInstaller.SaltMarshLocation(Rt, root, templates, figure, WithoutFeatures.Steps());
        Host.Step();
        var task = marsh.StartTask(marsh.StartLocation(12, x, y, density));
        // Shown and built at once, the player moved only after the wait.
        Assert.True(marsh.LocationRoot!.ActiveSelf);
        // The task has run only to its first wait. LocationActive turns true after the player has
        // been moved, so a visible root does not yet mean that the entry is finished.
        Assert.False(marsh.LocationActive);
        Assert.Equal(Vector3.Zero, figure.Transform.Position);
        Assert.Equal((gx, gy, gd), (marsh.Generator!.SizeX, marsh.Generator.SizeY, marsh.Generator.Density));
        Host.StepSeconds(2f);
        Assert.True(task.IsDone);
        Assert.True(marsh.LocationActive);
        Assert.True(Vector3.Distance(figure.Transform.Position, marsh.Generator.GetStartPosition()) < 0.2f);
        marsh.ExitLocation();
        Assert.False(marsh.LocationRoot.ActiveSelf);
    }
}
