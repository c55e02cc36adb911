/*
 * Drives the follow camera's rig and the minimap marker through simulated frames and checks where
 * they end up. The rig tests call Build with a camera type, turn the figure or feed stick and
 * touch input, step the host, then read the rig's yaw and pitch. The marker tests check the
 * position formula as a pure function, then the view's dungeon callbacks on a live figure. Build
 * has to come first, because it fills the Figure, Rig, View and Clicks that the tests share.
 */
using System.Numerics;
using Kez.Engine.Input;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.Ui;

namespace Kez.Game.Tests.FollowCamera;

public class FollowCameraRigTests : FollowCameraTestBase
{
    /// <summary>
    /// Turns the figure through its movement controller's override instead of writing the
    /// transform, so the new yaw shows only after the following steps.
    /// </summary>
    void Face(float yaw)
    {
        var pc = Figure.GetComponent<MovementController>()!;
        pc.IsOverrideRotation = true;
        pc.OverrideRotation = new Vector3(0, yaw, 0);
    }

    /// <summary>
    /// Type 1 has no automatic yaw, so even 90 degrees leaves the rig alone. For type 3 the dead
    /// zone is inclusive: 15 degrees does nothing, while 16 starts a swing that must end between
    /// 0.5 and 31.
    /// </summary>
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
        // Starts far above the preferred angle, which is 10 when none is stored, so three seconds
        // of return must bring it below 30.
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
        // With the stick held the pitch must stay at 50 to three decimals, although type 3 would
        // otherwise pull it down.
        Host.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        Host.StepSeconds(1f, Dt);
        Assert.True(Rig.RotatedThisFrame);
        Assert.Equal(50f, Rig.PitchAngle, 3);
        Assert.True(Rig.YawAngle > 5f);
        Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        // One frame without stick input is enough for the return to resume.
        Host.Step(Dt);
        Assert.False(Rig.RotatedThisFrame);
        Assert.True(Rig.PitchAngle < 50f);
    }

    /// <summary>
    /// Moves one finger sideways for 20 frames at height 400: from 100 by 12 it ends at 328, from
    /// 800 at 1028. The empty touch list and the extra step then lift the finger, so the next drag
    /// begins as a new touch.
    /// </summary>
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
        // Type 1 never turns by itself, so a yaw of exactly 0 shows that the drag was ignored.
        Build(1);
        Drag(100, 12);
        Assert.Equal(0f, Rig.YawAngle);
        var holder = Clicks;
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
        // The end of the suspension goes back to what type 2 allows, yaw without pitch, and does
        // not simply switch both on.
        Rig.SuspendAutoRotation(false);
        Assert.True(Rig.AutoYaw);
        Assert.False(Rig.AutoPitch);
    }
}

public class MinimapMarkerTests : FollowCameraTestBase
{
    /// <summary>
    /// The open world divides by 5, so 100 and 50 give 20 and 10. A dungeon measures from its
    /// origin at 1.6 per unit: (110 - 100) × 1.6 = 16. With both flags set the marsh wins, as the
    /// third row shows.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, false, false, 20f, 10f)]
    [InlineData(-790f, -570f, true, false, 25f, 25f)]
    [InlineData(-790f, -570f, true, true, 25f, 25f)]
    [InlineData(110f, 60f, false, true, 16f, 16f)]
    public void The_marker_follows_the_map_of_the_place(float x, float z, bool marsh, bool dungeon, float mx, float my)
    {
        var p = PlayerCamera.MinimapPosition(x, z, marsh, dungeon, new Vector3(100f, 7f, 50f));
        Assert.Equal(mx, p.X, 3);
        Assert.Equal(my, p.Y, 3);
    }

    [Fact]
    public void In_a_dungeon_the_map_is_taken_again_once_the_marker_leaves_its_middle()
    {
        Build(1);
        var marker = Rt.CreateObject("Marker").AddComponent<Kez.Engine.UI.RectTransform>();
        var snapshots = 0;
        View.MinimapUserImage = marker;
        View.DungeonActive = () => true;
        View.DungeonMapOrigin = () => Vector3.Zero;
        View.DungeonMinimapUpdate = () => snapshots++;
        Figure.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(new Vector3(50, 0, 0));
        Host.StepFrames(2, Dt);
        Assert.Equal(0, snapshots);
        // 50 from the origin at 1.6 per unit puts the marker at 80, still near enough to the
        // middle to keep the map.
        Assert.Equal(80f, marker.AnchoredPosition.X, 2);
        Figure.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(new Vector3(70, 0, 0));
        Host.StepFrames(2, Dt);
        // At 70 the marker would stand at 112, which asks for a new map, and just once over the
        // two frames although the origin given here stays at zero.
        Assert.Equal(1, snapshots);
        // Turned to 270 less the figure's yaw.
        Assert.Equal(0f, Kez.Engine.MathX.DeltaAngle(270f - Figure.Transform.EulerAngles.Y, marker.SceneObject.Transform.LocalEulerAngles.Z), 1);
    }
}
