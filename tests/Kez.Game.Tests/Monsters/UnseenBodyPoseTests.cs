using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using Kez.Game.Monsters;
using Kez.Game.Tests.Api;
using Kez.Game.World;

namespace Kez.Game.Tests.Monsters;

/// <summary>
/// The world scene as the program builds it: a monster's body behind the camera keeps its bones while its
/// clips play on, and the moment it comes into view, or anything draws it, it shows the pose of the moment
/// playing, the same as a twin that stood in view all along.
/// </summary>
public sealed class UnseenBodyPoseTests : WorldClientTest
{
    [Fact]
    public void A_body_out_of_view_is_not_posed_yet_comes_into_view_in_phase_and_posed()
    {
        EnterBuiltWorld();
        var world = Rt.GetService<WorldObjects>()!;
        var spawner = Rt.GetService<LocalMonsters>()!;
        var cam = RenderWorld.Of(Rt).MainCamera!;
        var forward = cam.Transform.Forward with { Y = 0 };
        forward = Vector3.Normalize(forward);
        var eye = cam.Transform.Position;

        // Two wolves made in one frame, one a few metres in front of the camera and one as far behind it.
        var front = eye + forward * 8f;
        var behind = eye - forward * 8f;
        world.Monsters[970_001] = new MonsterRecord { Id = 970_001, ModelName = "wolf", Life = 40, MaxLife = 40, X = front.X, Y = front.Y, Z = front.Z };
        world.Monsters[970_002] = new MonsterRecord { Id = 970_002, ModelName = "wolf", Life = 40, MaxLife = 40, X = behind.X, Y = behind.Y, Z = behind.Z };
        spawner.SpawnMonsters();
        var seen = world.MonstersRoot!.Find("970001")!;
        var unseen = world.MonstersRoot!.Find("970002")!;
        foreach (var m in new[] { seen, unseen })
        {
            m.SetActive(true);
            // Standing still and on its own: nothing but the clock moves its clips.
            m.GetComponent<LocalMonster>()!.Enabled = false;
        }
        var seenAnimator = seen.GetComponent<Animator>()!;
        var unseenAnimator = unseen.GetComponent<Animator>()!;
        var unseenBody = unseen.GetComponent<SkinnedMeshRenderer>()!;
        Host.StepFrames(2);
        Rotations(seen, out var seenAtStart);
        Rotations(unseen, out var unseenAtStart);

        Host.StepFrames(40);
        Assert.False(seenAnimator.IsPoseDeferred);
        Assert.True(unseenAnimator.IsPoseDeferred);
        Rotations(seen, out var seenNow);
        Rotations(unseen, out var unseenNow);
        Assert.NotEqual(seenAtStart, seenNow);
        // The body behind kept its bones while its clips played on in step with the other.
        Assert.Equal(unseenAtStart, unseenNow);
        Assert.InRange(unseenAnimator.NormalizedTime, seenAnimator.NormalizedTime - 0.1f, seenAnimator.NormalizedTime + 1e-4f);

        // Whatever draws the body first (a camera turned at once, a picture) takes its skin posed for now.
        var skin = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
        unseenBody.ComputeSkin(skin);
        Assert.False(unseenAnimator.IsPoseDeferred);
        Host.StepFrames(20);
        Assert.True(unseenAnimator.IsPoseDeferred);

        // Walked into view beside the other: from its next frame it shows what the other shows.
        unseen.Transform.Position = seen.Transform.Position + cam.Transform.Right * 2f;
        unseen.Transform.Rotation = seen.Transform.Rotation;
        Host.Step();
        Assert.False(unseenAnimator.IsPoseDeferred);
        Assert.Equal(seenAnimator.NormalizedTime, unseenAnimator.NormalizedTime, 1e-3f);
        Rotations(seen, out seenNow);
        Rotations(unseen, out unseenNow);
        for (var i = 0; i < seenNow.Length; i++)
            Assert.True(MathF.Abs(Quaternion.Dot(seenNow[i], unseenNow[i])) > 0.9999f, $"bone {i}: {seenNow[i]} against {unseenNow[i]}");
    }

    /// <summary>Each bone's own rotation, in the rig's order.</summary>
    static void Rotations(SceneObject monster, out Quaternion[] rotations)
    {
        var bones = monster.GetComponent<SkinnedMeshRenderer>()!.Bones;
        rotations = new Quaternion[bones.Length];
        for (var i = 0; i < bones.Length; i++) rotations[i] = bones[i].LocalRotation;
    }
}
