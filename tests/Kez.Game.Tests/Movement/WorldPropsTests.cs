using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Movement;
using Kez.Game.Terrain;

namespace Kez.Game.Tests.Movement;

/// <summary>
/// The start meadow's props as the world builds them (terrain, merged scenery and each prop's collider),
/// walked into with the keyboard and with the on-screen stick: the figure stops at them.
/// </summary>
public sealed class WorldPropsTests : EngineTest
{
    const float Dt = 1f / 60f;

    (SceneObject Figure, MovementController Pc) Stage(Vector3 from, Vector3 towards)
    {
        var shape = WorldGround.Build(Rt);
        var start = new Vector3(from.X, shape.HeightAt(from.X, from.Z) + 0.05f, from.Z);
        var cam = Rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        var back = Vector3.Normalize(new Vector3(from.X - towards.X, 0, from.Z - towards.Z));
        cam.Transform.Position = start + back * 6f + new Vector3(0, 2.5f, 0);
        cam.Transform.LookAt(start + new Vector3(0, 1f, 0));
        var figure = LocalFigure.Build(Rt, start);
        Host.StepFrames(3, Dt);
        return (figure, figure.GetComponent<MovementController>()!);
    }

    public static TheoryData<string, float, float, float, float, float> Props => new()
    {
        // name, from x, from z, towards x, towards z, the distance the figure's centre must keep from the target
        { "boulder", -4.5f, 7f, -4.5f, 13f, 1.2f },
        { "fence", -5f, 5.5f, -9f, 5.5f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void The_keyboard_does_not_walk_the_figure_through_a_prop(string prop, float fx, float fz, float tx, float tz, float keep)
    {
        var (figure, _) = Stage(new Vector3(fx, 0, fz), new Vector3(tx, 0, tz));
        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(5f, Dt);
        AssertStopped(prop, figure, fx, fz, tx, tz, keep);
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void The_on_screen_stick_does_not_walk_the_figure_through_a_prop(string prop, float fx, float fz, float tx, float tz, float keep)
    {
        var (figure, pc) = Stage(new Vector3(fx, 0, fz), new Vector3(tx, 0, tz));
        // What the stick reports when pushed fully forward.
        pc.JoystickReported = true;
        pc.JoystickX = 0;
        pc.JoystickY = 1;
        Host.StepSeconds(5f, Dt);
        AssertStopped(prop, figure, fx, fz, tx, tz, keep);
    }

    static void AssertStopped(string prop, SceneObject figure, float fx, float fz, float tx, float tz, float keep)
    {
        var p = figure.Transform.Position;
        var along = Vector2.Dot(new Vector2(p.X - fx, p.Z - fz), Vector2.Normalize(new Vector2(tx - fx, tz - fz)));
        var toTarget = Vector2.Distance(new Vector2(fx, fz), new Vector2(tx, tz));
        Assert.True(along > 1f, $"{prop}: the figure did not walk ({p})");
        Assert.True(along < toTarget - keep, $"{prop}: the figure walked through to {p}");
    }
}
