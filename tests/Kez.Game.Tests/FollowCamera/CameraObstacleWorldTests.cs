using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.FollowCamera;
using Kez.Game.Tests.Api;
using Kez.Game.Tests.Movement;

namespace Kez.Game.Tests.FollowCamera;

/// <summary>
/// The follow camera of the built world scene with a figure whose back is to a solid prop: the camera stays
/// in front of it, keeps the figure in view, and eases back out once the figure walks away.
/// </summary>
public sealed class CameraObstacleWorldTests : WorldClientTest
{
    public static TheoryData<string, string, float, float> Obstacles => new()
    {
        // the prop, its name's start, how far from its middle the figure stands, the camera's pitch
        { "a house", "House ", 3.25f + 1.2f, 10f },
        { "the well", "Well ", 1.1f + 1f, 10f },
        { "a tree's crown", "Tree crown ", 2.5f, 10f },
        // Close under a crown with the camera tilted up: nearer than the figure's usual nearest view.
        { "a tree's crown overhead", "Tree crown ", 1.2f, 35f },
        { "a pine's branches", "Tree branches ", 2.2f, 20f },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_camera_stays_in_front_of_a_prop_behind_the_figure_and_eases_back_out(string prop, string prefix, float away, float pitch)
    {
        Rt.Settings.SetInt("camera_angle", (int)pitch);
        EnterBuiltWorld();
        var rig = Rt.GetService<FollowCameraRig>()!;
        var centre = SolidPropsWorldTests.PropCentre(Host, prefix);
        // The figure stands away from the prop (in front of a house's door wall), facing away from it.
        var c2 = new Vector2(centre.X, centre.Z);
        var house = SolidPropsWorldTests.Prop(Host, prefix).Transform.Forward;
        var dir = Vector2.Normalize(prefix == "House " ? -new Vector2(house.X, house.Z) : new Vector2(1, 0.3f));
        var at = c2 + dir * away;
        var yaw = MathF.Atan2(dir.X, dir.Y) * MathX.Rad2Deg;
        var figure = SolidPropsWorldTests.Stand(Host, at, yaw);
        rig.PitchAngle = pitch;
        rig.Pivot!.LocalRotation = MathX.Euler(pitch, 0, 0);
        Host.StepSeconds(1f, 1f / 60f);

        var cam = Camera.Main(Rt)!.Transform.Position;
        var physics = PhysicsWorld.Of(Rt);
        var inside = new List<Collider>();
        physics.OverlapSphere(cam, 0.05f, inside);
        Assert.True(inside.All(c => c is HeightfieldCollider || c.SceneObject.IsChildOf(figure)),
            $"{prop}: the camera at {cam} is inside {string.Join(", ", inside.Select(c => c.SceneObject.Name))}");
        var chest = figure.Transform.Position + new Vector3(0, 1.2f, 0);
        Assert.False(physics.Linecast(cam, chest, out var hit) && !hit.SceneObject.IsChildOf(figure) && hit.SceneObject != figure,
            $"{prop}: {hit.SceneObject?.Name} hides the figure from the camera at {cam}");
        Assert.True(rig.CameraDistance < 4.5f, $"{prop}: the camera stayed {rig.CameraDistance} behind, at {cam}, figure at {figure.Transform.Position}, prop at {centre}");

        // The figure is put on open ground (the start meadow's middle, clear for 5 m all round): the camera comes
        // back out, a little each frame, to its full distance.
        var before = rig.CameraDistance;
        var largest = 0f;
        var off = new Vector3(0, Rt.FindFirst<HeightfieldCollider>()!.SampleHeight(Vector3.Zero) + 0.05f, 0);
        figure.GetComponent<CharacterController>()!.Teleport(off);
        for (var i = 0; i < 180; i++)
        {
            var d = rig.CameraDistance;
            Host.Step(1f / 60f);
            largest = MathF.Max(largest, rig.CameraDistance - d);
        }
        Assert.True(rig.CameraDistance > 4.9f, $"{prop}: the camera came back only to {rig.CameraDistance} (from {before})");
        Assert.True(largest < 0.35f, $"{prop}: the camera jumped {largest} back in one frame");
    }
}
