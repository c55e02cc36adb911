using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Effects;
using Kez.Game.FollowCamera;
using Kez.Game.Tests.Api;
using Kez.Game.World.Content;
using Kez.Shared.World;

namespace Kez.Game.Tests.FollowCamera;

/// <summary>
/// The scenery's detail objects and camera-facing signs in the world scene the program builds: the camera
/// hides the details far from the player and shows them again near, and the quest giver's mark turns to it.
/// </summary>
public sealed class DetailObjectsWorldTests : WorldClientTest
{
    [Fact]
    public void The_camera_shows_the_meadows_and_the_towns_effects_only_near_the_player()
    {
        EnterBuiltWorld();
        var camera = Rt.GetService<PlayerCamera>()!;
        var effects = Rt.Find(SceneryEffects.RootName)!;
        var fire = effects.Find("Camp fire")!;
        // The lanterns of the town's lamps (the dungeons' arch has two more, far from both).
        var town = new Vector3(WorldPlaces.TownPlateauCentre.X, WorldPlaces.TownHeight + 0.2f, WorldPlaces.TownPlateauCentre.Y);
        var lanterns = effects.Find("Lanterns")!.Children.Where(l => Vector3.Distance(l.Transform.Position, town) < 60f).ToList();
        Assert.NotEmpty(lanterns);
        // Every placed effect registered itself as it started, under the keys 1, 2, 3...
        Assert.Equal(Enumerable.Range(1, camera.DetailObjects.Count), camera.DetailObjects.Keys.Order());
        Assert.Contains(fire, camera.DetailObjects.Values);
        Assert.All(lanterns, l => Assert.Contains(l, camera.DetailObjects.Values));

        var figure = camera.Player!;
        void StandAt(Vector3 at)
        {
            figure.GetComponent<CharacterController>()!.Teleport(at);
            Host.Step(0.05f);
        }
        void ShownByDistance() => Assert.All(camera.DetailObjects.Values, d =>
            Assert.Equal(Vector3.Distance(d.Transform.Position, figure.Transform.Position) < camera.DetailRange, d.ActiveSelf));
        StandAt(town);
        Assert.False(fire.ActiveSelf);
        Assert.All(lanterns, l => Assert.True(l.ActiveSelf));
        ShownByDistance();

        StandAt(new Vector3(2f, 0.2f, 2f));
        Assert.True(fire.ActiveSelf);
        Assert.All(lanterns, l => Assert.False(l.ActiveSelf));
        ShownByDistance();
    }

    [Fact]
    public void The_grass_tufts_and_stones_are_batched_in_chunks_that_the_camera_hides_past_its_detail_range()
    {
        EnterBuiltWorld();
        var camera = Rt.GetService<PlayerCamera>()!;
        var chunks = Rt.Find(GroundDetail.RootName)!.Children.ToList();
        // Batched: a few hundred draws over the whole world at most, a few dozen of them near the player.
        Assert.InRange(chunks.Count, 20, 400);
        Assert.All(chunks, ch => Assert.Contains(ch, camera.DetailObjects.Values));
        Assert.All(chunks, ch => Assert.InRange(ch.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount, 50, 2000));
        var figure = camera.Player!;
        foreach (var at in new[] { new Vector3(WorldPlaces.TownPlateauCentre.X, WorldPlaces.TownHeight + 0.2f, WorldPlaces.TownPlateauCentre.Y), new Vector3(2f, 0.2f, 2f) })
        {
            figure.GetComponent<CharacterController>()!.Teleport(at);
            Host.Step(0.05f);
            var shown = chunks.Where(ch => ch.ActiveSelf).ToList();
            Assert.InRange(shown.Count, 4, 60);
            Assert.All(chunks, ch => Assert.Equal(Vector3.Distance(ch.Transform.Position, figure.Transform.Position) < camera.DetailRange, ch.ActiveSelf));
        }
    }

    [Fact]
    public void The_quest_givers_mark_turns_to_the_camera_as_it_moves()
    {
        EnterBuiltWorld();
        var mark = Rt.Find("World")!.FindDeep(KeeperModels.QuestGiverName)!.Find("QuestMark")!;
        Assert.NotNull(mark.GetComponent<LookAtCamera>());
        var cam = Camera.Main(Rt)!.Transform;
        var figure = Rt.GetService<PlayerCamera>()!.Player!;
        foreach (var at in new[] { new Vector3(-6f, 0.2f, 6f), new Vector3(10f, 0.2f, 20f) })
        {
            figure.GetComponent<CharacterController>()!.Teleport(at);
            Host.StepFrames(3);
            var towards = Vector3.Normalize(cam.Position - mark.Transform.Position);
            Assert.True(Vector3.Dot(mark.Transform.Forward, towards) > 0.99f);
        }
    }
}
