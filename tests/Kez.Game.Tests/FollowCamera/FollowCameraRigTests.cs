using System.Numerics;
using Kez.Engine.Input;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.Ui;

namespace Kez.Game.Tests.FollowCamera;

public class FollowCameraRigTests : FollowCameraTestBase
{
    void Face(float yaw)
    {
        var pc = Figure.GetComponent<MovementController>()!;
        pc.IsOverrideRotation = true;
        pc.OverrideRotation = new Vector3(0, yaw, 0);
    }

    [Theory]
    [InlineData(3, 90f, true)]
    [InlineData(2, 90f, true)]
    [InlineData(1, 90f, false)]
    [InlineData(3, 15f, false)]
    [InlineData(3, 16f, true)]
    public void The_camera_swings_behind_the_figure_by_its_type(int type, float figureYaw, bool swings)
    {
        Build(type);
        Face(figureYaw);
        Host.StepSeconds(2f, Dt);
        Assert.Equal(swings, Rig.Transform.EulerAngles.Y > 1f);
        // It stops once the figure is within the dead zone (accuracy 10 × 1.5 degrees).
        if (swings) Assert.InRange(Rig.YawAngle, figureYaw - 15f - 0.5f, figureYaw - 15f + 30f);
        // The rig always stands at the figure.
        Assert.True(Vector3.Distance(Rig.Transform.Position, Figure.Transform.Position) < 0.05f);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_pitch_returns_to_the_preferred_angle_only_for_type_three(int type, bool returns)
    {
        Build(type);
        Rig.PitchAngle = 50f;
        Host.StepSeconds(3f, Dt);
        Assert.Equal(returns, Rig.PitchAngle < 30f);
    }

    [Fact]
    public void Turning_the_camera_holds_the_returns_for_that_frame_only()
    {
        Build(3);
        Rig.PitchAngle = 50f;
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        Host.StepSeconds(1f, Dt);
        Assert.True(Rig.RotatedThisFrame);
        Assert.Equal(50f, Rig.PitchAngle, 3);
        Assert.True(Rig.YawAngle > 5f);
        Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Host.Step(Dt);
        Assert.False(Rig.RotatedThisFrame);
        Assert.True(Rig.PitchAngle < 50f);
    }

    void Drag(float x, float by)
    {
        for (var i = 0; i < 20; i++)
        {
            Host.Input.SetTouches([new Touch(1, new Vector2(x + i * by, 400), i == 0 ? TouchPhase.Began : TouchPhase.Moved)]);
            Host.Step(Dt);
        }
        Host.Input.SetTouches([]);
        Host.Step(Dt);
    }

    [Fact]
    public void Only_touches_on_the_right_half_turn_the_camera_and_none_under_a_window()
    {
        Build(1);
        Drag(100, 12);
        Assert.Equal(0f, Rig.YawAngle);
        var holder = Rt.CreateObject("CanvasController").AddComponent<CanvasController>();
        holder.CanvasOpen();
        Drag(800, 12);
        Assert.Equal(0f, Rig.YawAngle);
        holder.CanvasClose();
        Drag(800, 12);
        Assert.True(Rig.YawAngle > 0.5f, $"yaw {Rig.YawAngle}");
    }

    [Fact]
    public void A_flight_suspends_the_returns_and_its_end_restores_them_by_type()
    {
        Build(2);
        Rig.SuspendAutoRotation(true);
        Assert.False(Rig.AutoYaw || Rig.AutoPitch);
        Rig.SuspendAutoRotation(false);
        Assert.True(Rig.AutoYaw);
        Assert.False(Rig.AutoPitch);
    }
}
