/*
 * Checks that the follow camera, name labels and player actions allocate not a single byte in 240
 * settled frames. One scene of items, monsters and trees is used in two ways: running through it
 * into open ground, or standing among the labels while the camera turns. Each branch first steps
 * long enough for one-time work to finish, then reads the thread's allocation counter on both
 * sides of the measured frames.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Inventory;
using Kez.Game.Monsters;
using Kez.Game.Player;
using Kez.Game.World;

namespace Kez.Game.Tests.FollowCamera;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public class FollowCameraFrameTests : FollowCameraTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steady_frames_of_the_camera_labels_and_actions_allocate_nothing(bool running)
    {
        Kez.Engine.Audio.AudioSystem.Of(Rt).Device = new Kez.Engine.Audio.NullAudioDevice();
        var world = Rt.CreateObject("World").AddComponent<WorldObjects>();
        world.MonstersRoot = Rt.CreateObject("monsters_in_world");
        world.ItemsRoot = Rt.CreateObject("items_in_world");
        for (var i = 1; i <= 6; i++)
        {
            world.Items[i] = new Item { Id = i, Name = "Item", Stack = i, Position = new Vector3(i, 0, 20 + i * 3) };
            // The record and its scene object share the id, through ObjectName, and the position.
            Rt.CreateObject(WorldObjects.ObjectName(i), world.ItemsRoot).Transform.Position = world.Items[i].Position;
            world.Monsters[i] = new MonsterRecord { Id = i, Level = i, Life = 10, MaxLife = 10, IsShared = true };
            Rt.CreateObject(WorldObjects.ObjectName(i), world.MonstersRoot).Transform.Position = new Vector3(-i, 0, 25 + i * 3);
        }
        Build(3);
        Kez.Game.Tests.Player.PlayerParts.AddTo(Figure, groundItems: world.ItemsRoot);
        var labels = Rt.FindFirst<NameLabels>()!;
        // The three name sources are installed before the labels are built.
        labels.Install(new GroundItemNames(world), new Kez.Game.OtherPlayers.OtherPlayerNames(Rt.CreateObject("OtherUsers"), Rt.GetService<Kez.Game.Character.ICharacter>()!), new MonsterNames(world));
        labels.BuildLabels(Canvas.Create(Rt, "Canvas").SceneObject);
        // Trees stand in a row at z 60, with x from -21 to 28 in steps of 7.
        for (var i = 1; i <= 8; i++) Box("Untagged", new Vector3(i * 7 - 28, 0, 60), "Tree");

        long before, after;
        if (running)
        {
            // Running on past the items and monsters (their labels come and go, which makes their texts),
            // then measured in open ground, with the camera swinging behind and the culling passes running.
            Host.Input.SetKey(Key.W, true);
            // Holding both keys for 0.4 s bends the run off the straight line; W stays down
            // through the measurement.
            Host.Input.SetKey(Key.D, true);
            Host.StepSeconds(0.4f, Dt);
            Host.Input.SetKey(Key.D, false);
            Host.StepSeconds(12f, Dt);
            var passes = View.VisibilityPasses;
            before = GC.GetAllocatedBytesForCurrentThread();
            Host.StepFrames(240, Dt);
            after = GC.GetAllocatedBytesForCurrentThread();
            // At least four culling passes must fall within the measured frames, or the zero would
            // say nothing about their cost.
            Assert.True(View.VisibilityPasses > passes + 3);
        }
        else
        {
            // Standing among the labelled items and monsters, turning the camera with the stick.
            Figure.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(new Vector3(0, 0, 30));
            Host.Input.GamepadConnected = true;
            Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0.8f);
            // A whole turn first, so every label has been in front, at the side and behind once.
            Host.StepSeconds(16f, Dt);
            before = GC.GetAllocatedBytesForCurrentThread();
            Host.StepFrames(240, Dt);
            after = GC.GetAllocatedBytesForCurrentThread();
            // Both counters are read before any assertion, so what the assertions allocate is not
            // counted.
            Assert.Equal(0, after - before);
            // At least one label must hold text, or the standing case would have measured empty
            // labels.
            Assert.Contains(Rt.FindFirst<NameLabels>()!.ItemLabels, l => l.Value.Length > 0);
        }
        Assert.Equal(0, after - before);
    }
}
