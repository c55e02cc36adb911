/*
 * Checks that a door swaps the open world for the house interior and back. The first class builds
 * on a lit world fixture: its constructor gives the player a tag and a capsule and lets
 * TravelInstaller hang the doors under one travel object; its tests then put the capsule in a
 * door's volume and step the host, or call Pass directly. The interior under HousesRoot and the
 * sun's enabled state tell which side the player is on. The second class builds ground and world
 * itself and moves the capsule in small steps.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Sky;
using Kez.Game.Travel;
using Kez.Game.World;
using Kez.Game.World.Content;
using Kez.Shared.World;

namespace Kez.Game.Tests.Travel;

/// <summary>The house pair of doors on the world's own house, walked through with a real capsule.</summary>
public sealed class DoorTests : Kez.Game.Tests.World.LitWorldTest
{
    readonly SceneObject travel;

    public DoorTests()
    {
        player.Tag = "Player";
        player.AddComponent<CharacterController>();
        travel = Rt.CreateObject("Travel");
        // The doors take a flight (none under way here) and the scene's sun, as the travel installer hands them.
        TravelInstaller.HouseDoors(Rt, travel, world, world, new Kez.Game.Tests.Locations.WithoutFeatures(), Rt.FindFirst<SunController>()!);
    }

    SceneObject Outside => travel.Find("Door" + WorldPlaces.HouseName)!;
    /// <summary>
    /// Null while the player is outside; looked up anew on each use, so it follows the interior as
    /// it comes and goes.
    /// </summary>
    SceneObject? Interior => world.HousesRoot!.Find(WorldPlaces.HouseName);

    /// <summary>
    /// Puts the capsule at the volume's position and steps frames, so the door has to notice the
    /// body by itself; Pass is not called here.
    /// </summary>
    void WalkInto(SceneObject volume)
    {
        player.GetComponent<CharacterController>()!.Teleport(volume.Transform.Position);
        Host.Step(0.02f);
        Host.Step(0.02f);
    }

    [Fact]
    public void The_player_walks_into_the_house_and_out_again_to_the_spawn_point_of_its_name()
    {
        WalkInto(Outside);
        var interior = Interior;
        Assert.NotNull(interior);
        Assert.False(sun.Enabled);
        var spawn = interior!.Find(WorldObjects.SpawnPointName)!.Transform.Position;
        Assert.True(Vector3.Distance(spawn, player.Transform.Position) < 0.5f, $"{player.Transform.Position} vs {spawn}");

        WalkInto(interior.Find("DoorOut")!);
        Assert.Null(Interior);
        Assert.True(sun.Enabled);
        var outside = world.SpawnPoints!.Find(WorldPlaces.HouseName)!.Transform.Position;
        Assert.True(Vector3.Distance(outside, player.Transform.Position) < 0.5f);
        // The spawn point outside stands clear of the door, so the player is not sent in again.
        Host.Step(0.02f);
        Assert.Null(Interior);
    }

    [Fact]
    public void A_body_not_tagged_player_and_a_door_to_no_spawn_point_do_nothing()
    {
        var crate = Rt.CreateObject("Crate");
        var door = Outside.GetComponent<Door>()!;
        door.Pass(crate);
        Assert.Null(Interior);
        // The player carries the right tag, so from here the unknown spawn name alone must hold
        // the door back.
        door.SpawnName = "Nowhere";
        door.Pass(player);
        Assert.Null(Interior);
        Assert.True(sun.Enabled);
    }

    [Fact]
    public void Two_spawn_points_of_one_name_are_reported()
    {
        Assert.Equal(0, TravelInstaller.ReportDuplicateSpawnPoints(Rt, world));
        // One extra object under a name already taken makes the count 1, not 2.
        Rt.CreateObject(WorldPlaces.HouseName, world.SpawnPoints);
        ExpectError("given twice");
        Assert.Equal(1, TravelInstaller.ReportDuplicateSpawnPoints(Rt, world));
    }
}

/// <summary>The door of the town's house on the real ground and scenery, walked into from its spawn point outside.</summary>
public sealed class HouseDoorOnGroundTests : EngineTest
{
    [Fact]
    public void Walking_from_the_spawn_point_outside_toward_the_house_goes_in()
    {
        Terrain.WorldGround.Build(Rt);
        var world = WorldInstaller.Create(Rt);
        var player = Rt.CreateObject("Player");
        player.Tag = "Player";
        var capsule = player.AddComponent<CharacterController>();
        world.Player = player;
        var travel = Rt.CreateObject("Travel");
        TravelInstaller.HouseDoors(Rt, travel, world, world, new Kez.Game.Tests.Locations.WithoutFeatures(), Rt.CreateObject("Sky").AddComponent<SunController>());
        var outside = world.SpawnPoints!.Find(WorldPlaces.HouseName)!.Transform.Position;
        capsule.Teleport(outside + new Vector3(0, 0.2f, 0));
        // At 0.05 forward a step, 200 steps cover at most 10 units; the assertion after the loop
        // tells arriving from running out.
        for (var i = 0; i < 200 && world.HousesRoot!.Find(WorldPlaces.HouseName) is null; i++)
        {
            // The 0.2 downward first takes up the lift given at the start, then keeps the capsule
            // pressed to the ground.
            capsule.Move(new Vector3(0, -0.2f, 0.05f));
            Host.Step(0.02f);
        }
        Assert.NotNull(world.HousesRoot!.Find(WorldPlaces.HouseName));
        // An interior that exists is not enough: the height shows that the player was carried down
        // to it.
        Assert.True(player.Transform.Position.Y < WorldPlaces.TownHeight - 400f);
    }
}
