/*
 * Checks light, movement, limb, bone and particle components by stepping a test host by hand and
 * reading back the values they leave. A test creates objects through Rt, sets a component's fields
 * before its first step, then advances time with Host.Step, StepFrames or StepSeconds. Expected
 * numbers come from rate times frame length, so changing a step length means working them out
 * again. Tests that need an animation register a system in FrameStage.Animation, which writes the
 * transforms in each frame before the component corrects them. The two tests of random ranges call
 * static functions directly and need no frames.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Effects;

namespace Kez.Game.Tests.Effects;

/// <summary>Lights, motion and particle scripts on the stepped clock, in the frame's order of steps.</summary>
public sealed class LightAndMotionTests : EngineTest
{
    /// <summary>
    /// Returns the light rather than its object; tests reach the object through SceneObject to add
    /// the script that drives this light.
    /// </summary>
    Light PointLight(string name, float intensity)
    {
        var l = Rt.CreateObject(name).AddComponent<Light>();
        l.Intensity = intensity;
        return l;
    }

    [Fact]
    public void By_default_a_light_fades_at_one_a_second_and_stops_at_the_first_frame_at_or_below_zero()
    {
        // 0.35 is no multiple of the 0.1 step, so the fade crosses zero instead of landing on it:
        // 0.05 is still above zero and loses another 0.1, and -0.05 then stays. The intensity is
        // not clamped to zero.
        var light = PointLight("Flash", 0.35f);
        light.SceneObject.AddComponent<ScriptedLight>();
        var seen = new List<float>();
        for (var i = 0; i < 6; i++) { Host.Step(0.1f); seen.Add(light.Intensity); }
        // Rounding to four places removes the float error that repeated subtraction of 0.1 builds
        // up.
        Assert.Equal([0.25f, 0.15f, 0.05f, -0.05f, -0.05f, -0.05f], seen.Select(v => MathF.Round(v, 4)).ToArray());
    }

    [Fact]
    public void A_flash_starts_dark_and_the_fade_waits_for_the_light()
    {
        var light = PointLight("Flash", 1f);
        var s = light.SceneObject.AddComponent<ScriptedLight>();
        s.DarkAtStart = true;
        // After 0.2 s the light is still off and its intensity untouched, so darkness comes from
        // Enabled and not from a zero intensity.
        Host.StepSeconds(0.2f, 0.1f);
        Assert.False(light.Enabled);
        Assert.Equal(1f, light.Intensity);
        Host.StepSeconds(0.25f, 0.1f);
        Assert.True(light.Enabled);
        // Still the full 1 once lit: the time spent dark has taken nothing off. The next 0.1 s
        // step takes the first 0.1.
        Assert.Equal(1f, light.Intensity);
        var lit = light.Intensity;
        Host.Step(0.1f);
        Assert.Equal(lit - 0.1f, light.Intensity, 4);
    }

    [Fact]
    public void A_hold_pauses_the_fade_for_its_time()
    {
        // Starting at 10 leaves plenty of light when the hold begins after about 2 s of fading at
        // one a second. From a low start the fade would have ended already, and an unchanged
        // intensity would prove nothing.
        var light = PointLight("Glow", 10f);
        var s = light.SceneObject.AddComponent<ScriptedLight>();
        s.HoldAfter = 2f;
        s.HoldTime = 1f;
        // The stops at 2.15 s and 2.95 s both lie inside the hold, which runs from about 2 s to 3
        // s; the last one, at 3.45 s, lies past it. Keeping clear of the exact edges makes the
        // test insensitive to which frame starts or ends the hold.
        Host.StepSeconds(2.15f, 0.1f);
        var held = light.Intensity;
        Assert.True(s.Holding);
        Host.StepSeconds(0.8f, 0.1f);
        Assert.Equal(held, light.Intensity);
        Host.StepSeconds(0.5f, 0.1f);
        Assert.False(s.Holding);
        Assert.True(light.Intensity < held);
    }

    [Fact]
    public void A_pulse_turns_above_its_top_and_at_or_below_its_bottom_then_ends_into_a_fade()
    {
        var light = PointLight("Pulse", 0f);
        var s = light.SceneObject.AddComponent<ScriptedLight>();
        s.Pulsing = true;
        // The 28 steps below reach 2.8 s, just short of this end, so the whole loop watches the
        // pulse; the 0.3 s after it crosses 3 s and lets the fade take over.
        s.PulseEndsAfter = 3f;
        s.RateAfterPulse = 2f;
        var max = 0f;
        var turnedDown = false;
        for (var i = 0; i < 28; i++)
        {
            Host.Step(0.1f);
            max = MathF.Max(max, light.Intensity);
            // The flag is gathered over the loop because PulseFalling may have changed back by the
            // last frame.
            turnedDown |= s.PulseFalling;
        }
        Assert.True(turnedDown);
        // The pulse turns only after it has passed its top, so the peak overshoots 1 by up to one
        // 0.1 step. The bound of 1.11 leaves a little room for float error.
        Assert.True(max > 1f && max < 1.11f, $"the pulse's top was {max}");
        Host.StepSeconds(0.3f, 0.1f);
        Assert.False(s.Pulsing);
        Assert.Equal(2f, s.Rate);
        var after = light.Intensity;
        Host.Step(0.1f);
        // RateAfterPulse has become the Rate, so one 0.1 s step now takes 2 × 0.1 = 0.2.
        Assert.Equal(after - 0.2f, light.Intensity, 4);
    }

    /// <summary>
    /// The first cycle draws at once, after one interval and after two, and marks the light as restarting;
    /// from that frame every frame starts one more cycle of three draws, so the cycles overlap, about
    /// 2 × interval × frame rate + 1 at a time (each waits a frame after its last draw), and every frame makes
    /// three draws: its new cycle's, and those of the cycles one and two intervals old.
    /// </summary>
    [Theory]
    // frame time, cycles under way once steady, draws in a steady frame
    [InlineData(0.1f, 3, 3)]
    [InlineData(0.05f, 5, 3)]
    [InlineData(0.025f, 9, 3)]
    public void A_flicker_overlaps_a_new_cycle_every_frame_after_its_first(float dt, int cycles, int drawsPerFrame)
    {
        var light = PointLight("Torch", 2f);
        light.Range = 5f;
        var f = light.SceneObject.AddComponent<FlickerLight>();
        Host.Step(dt);
        Assert.Equal(1, f.Draws);
        // Frames per flicker interval, rounded because the float division may fall just beside the
        // whole number. The cases imply an interval of 0.1 s, which gives 1, 2 and 4 frames.
        var perInterval = (int)MathF.Round(f.FlickerInterval / dt);
        Host.StepFrames(perInterval, dt);
        Assert.Equal(2, f.Draws);
        Assert.False(f.Restarting);
        Host.StepFrames(perInterval, dt);
        // The first cycle's last step, and the frame's own new cycle.
        Assert.True(f.Restarting);
        // Two draws so far, plus the first cycle's third and the first draw of the cycle started
        // in this same frame, make four.
        Assert.Equal(4, f.Draws);
        Assert.Equal(1, f.CyclesRunning);

        // Four intervals are enough for the overlap to fill, since a cycle lasts two intervals and
        // a frame. At 0.05 s that is 8 frames against a cycle's 5, so the count has settled at 5
        // before the loop checks it.
        Host.StepFrames(4 * perInterval, dt);
        Assert.Equal(cycles, f.CyclesRunning);
        for (var frame = 0; frame < 10; frame++)
        {
            var before = f.Draws;
            Host.Step(dt);
            Assert.Equal(drawsPerFrame, f.Draws - before);
            Assert.Equal(cycles, f.CyclesRunning);
        }
        Assert.InRange(f.TargetIntensity, f.MinIntensity, f.MaxIntensity);
        Assert.InRange(f.TargetRange, f.MinRange, f.MaxRange);
    }

    [Fact]
    public void A_flicker_with_one_intensity_keeps_it_while_range_and_colour_still_flicker()
    {
        var light = PointLight("Torch", 2f);
        var f = light.SceneObject.AddComponent<FlickerLight>();
        // Equal ends leave the intensity draw a single possible value, which allows an exact
        // comparison in each frame, while range and colour keep their own spread.
        f.MinIntensity = f.MaxIntensity = 1.5f;
        var ranges = new HashSet<float>();
        var colours = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            Host.Step(0.05f);
            Assert.Equal(1.5f, f.TargetIntensity);
            ranges.Add(f.TargetRange);
            colours.Add(f.TargetColor.G);
        }
        // Asking for more than 10 different values in 20 frames shows repeated drawing, yet
        // tolerates frames that bring no new value.
        Assert.True(ranges.Count > 10 && colours.Count > 10);
    }

    /// <summary>
    /// The cases fit (2u - 1) × bound: a draw of 0.25 with bound 40 gives -0.5 × 40 = -20. A bound
    /// of zero gives zero even at the end of the draw, so an axis without a bound gets no spin.
    /// </summary>
    [Theory]
    // unit draw, bound, drawn rate: both ends of the unit draw reach both ends of the range
    [InlineData(0f, 90f, -90f)]
    [InlineData(1f, 90f, 90f)]
    [InlineData(0.5f, 90f, 0f)]
    [InlineData(0.25f, 40f, -20f)]
    [InlineData(1f, 0f, 0f)]
    public void A_random_spin_spans_minus_to_plus_its_bound_ends_included(float u, float bound, float rate)
    {
        Assert.Equal(rate, ParticleMotion.Within(u, bound), 4);
    }

    /// <summary>
    /// Step UnitSteps itself maps to 1, so the whole-number draw behind it has to include its upper
    /// end, or 1 could never come up.
    /// </summary>
    [Theory]
    // step of the unit draw, value: the draw runs from 0 to 1 with both ends
    [InlineData(0, 0f)]
    [InlineData(SeededRandom.UnitSteps, 1f)]
    [InlineData(SeededRandom.UnitSteps / 2, 0.5f)]
    public void The_unit_draw_holds_both_ends(int step, float value)
    {
        Assert.Equal(value, SeededRandom.Unit(step));
    }

    [Fact]
    public void A_long_frame_takes_the_flicker_straight_to_its_targets_and_colour_three_tenths_of_the_way()
    {
        var light = PointLight("Torch", 2f);
        var f = light.SceneObject.AddComponent<FlickerLight>();
        f.MinIntensity = f.MaxIntensity = 1.5f;
        // A short first frame sets the flicker going, so that there is a current colour to measure
        // the long frame from.
        Host.Step(0.01f);
        var colour = f.CurrentColor;
        Host.Step(0.2f);
        // Read after the long step, because 0.2 s is longer than the flicker interval and can
        // bring a new target. The colour has moved toward that new target, not the one from before
        // the step.
        var target = f.TargetColor;
        Assert.Equal(1.5f, light.Intensity, 5);
        Assert.InRange(light.Range, f.MinRange, f.MaxRange);
        Assert.Equal(colour.G + (target.G - colour.G) * 0.3f, f.CurrentColor.G, 4);
    }

    [Fact]
    public void Lights_without_a_light_are_warned_about()
    {
        Rt.CreateObject("A").AddComponent<FlickerLight>();
        Rt.CreateObject("B").AddComponent<ScriptedLight>();
        Host.StepFrames(3);
        Assert.True(Logged(LogLevel.Warning, "FlickerLight on \"A\": there is no light"));
        Assert.True(Logged(LogLevel.Warning, "ScriptedLight on \"B\": there is no light"));
    }

    [Fact]
    public void Constant_movement_goes_straight_up_in_world_axes_and_keeps_the_roll()
    {
        var o = Rt.CreateObject("Drifter");
        // The roll tells world axes from local ones: moved along its own up axis, the object would
        // have gone sideways along X. In world axes it rises 2 × 0.5 = 1.
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var m = o.AddComponent<ConstantMovement>();
        m.Direction = new Vector3(0, 1, 0);
        m.Speed = 2f;
        Host.Step(0.5f);
        AssertNear(new Vector3(0, 1, 0), o.Transform.Position);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z, 3);

        // With its default fields the component does not move its object.
        var still = Rt.CreateObject("Still").AddComponent<ConstantMovement>();
        Host.Step(0.5f);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
    }

    [Fact]
    public void Mouse_spin_turns_only_while_the_button_is_held()
    {
        var o = Rt.CreateObject("Figure");
        o.AddComponent<MouseSpin>();
        Host.Step(0.02f);
        // This move is made with the button up and must not turn the figure. The next one, from 5
        // to 10, comes with the button down and turns it by -1 degree, read back as 359.
        Host.Input.SetMousePosition(new Vector2(5, 0));
        Host.Step(0.02f);
        Assert.Equal(0f, o.Transform.EulerAngles.Y, 4);
        Host.Input.SetMouseButton(Kez.Engine.Input.MouseButton.Left, true);
        Host.Input.SetMousePosition(new Vector2(10, 0));
        Host.Step(0.02f);
        Assert.Equal(359f, o.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Each late step closes a tenth of what is left of the 90 degrees: 9, then a tenth of 81 is
    /// 8.1, then a tenth of 72.9 is 7.29. The sum after three lagging frames is 24.39.
    /// </summary>
    [Fact]
    public void A_heavy_limb_closes_a_tenth_of_the_angle_a_frame_and_gets_its_animated_pose_back_before_the_animation()
    {
        var limb = Rt.CreateObject("Arm");
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var animating = true;
        // The animation poses the limb each frame, between the regular and the late step.
        Rt.AddSystem(FrameStage.Animation, () => { if (animating) limb.Transform.LocalRotation = pose; });
        // The component sits on the figure and works on the objects in its list, so the limb
        // itself needs no script.
        var h = Rt.CreateObject("Figure").AddComponent<HeavyLimb>();
        h.Limbs = [limb];
        Host.Step(0.1f);
        // The first frame shows the captured pose; the lag toward the animation starts on the next.
        Assert.Equal(Quaternion.Identity, limb.Transform.LocalRotation);
        Host.Step(0.1f);
        Assert.Equal(9f, Angle(limb.Transform.LocalRotation), 2);
        Host.Step(0.1f);
        Assert.Equal(9f + 8.1f, Angle(limb.Transform.LocalRotation), 2);
        // With the animation silent, only the restored pose can keep the target at 90 degrees. Had
        // the limb kept its delayed 17.1 degrees as the new target, the angle would have stopped
        // growing.
        animating = false;
        Host.Step(0.1f);
        // Undriven, the limb returns to its last animated pose before the late step delays it again.
        Assert.Equal(9f + 8.1f + 7.29f, Angle(limb.Transform.LocalRotation), 2);
    }

    [Fact]
    public void Heaviness_at_or_below_zero_reads_a_hundredth_and_a_list_that_changes_length_is_cut()
    {
        var limb = Rt.CreateObject("Arm");
        var h = Rt.CreateObject("Figure").AddComponent<HeavyLimb>();
        h.Limbs = [limb];
        h.Heaviness = -3f;
        Host.Step(0.1f);
        Assert.Equal(HeavyLimb.MinHeaviness, h.Heaviness);
        // The list grows from one entry to three, one of them null, after the component has
        // started. The frames must run through with a warning and no exception.
        h.Limbs = [limb, Rt.CreateObject("Extra"), null];
        Host.StepFrames(3, 0.1f);
        Assert.True(Logged(LogLevel.Warning, "changed length"));
        var empty = Rt.CreateObject("Empty").AddComponent<HeavyLimb>();
        Host.StepFrames(2);
        Assert.Empty(empty.Rotations);
    }

    [Fact]
    public void Bones_keep_their_starting_positions_and_scales_but_take_the_animations_turn()
    {
        var figure = Rt.CreateObject("Figure");
        var bone = figure.CreateChild("Bone");
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        var skin = figure.AddComponent<SkinnedMeshRenderer>();
        skin.Bones = [bone.Transform];
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Rt.AddSystem(FrameStage.Animation, () =>
        {
            // Adding to the position each frame makes a missed restore visible: after three frames
            // the bone would stand at X = 3. Scale and rotation are simply set, and only the
            // rotation may survive.
            bone.Transform.LocalPosition += new Vector3(1, 0, 0);
            bone.Transform.LocalScale = new Vector3(2);
            bone.Transform.LocalRotation = turn;
        });
        var keep = figure.AddComponent<PreserveBonePositions>();
        keep.SkinnedMesh = skin;
        Host.StepFrames(3);
        Assert.Equal(new Vector3(0, 1, 0), bone.Transform.LocalPosition);
        Assert.Equal(Vector3.One, bone.Transform.LocalScale);
        Assert.Equal(turn, bone.Transform.LocalRotation);
        // A second bone has no remembered starting pose, so the changed length is reported.
        skin.Bones = [bone.Transform, figure.Transform];
        Host.Step();
        Assert.True(Logged(LogLevel.Warning, "bone list changed length"));
    }

    [Fact]
    public void Particle_motion_spins_about_its_own_axes_and_moves_along_them()
    {
        var spinner = Rt.CreateObject("Spinner").AddComponent<ParticleMotion>();
        spinner.SpinRate = new Vector3(0, 90, 0);
        var mover = Rt.CreateObject("Mover").AddComponent<ParticleMotion>();
        mover.NoSpin = true;
        mover.SpinRate = new Vector3(0, 90, 0);
        mover.MoveForward = true;
        var both = Rt.CreateObject("Both").AddComponent<ParticleMotion>();
        // Both kinds of movement are on, and the result of (1, 0, 0) after 1 s shows that Velocity
        // replaces the forward movement instead of adding to it. The mover alone goes 5 along Z at
        // its default speed.
        both.NoSpin = true;
        both.MoveForward = both.MoveByVelocity = true;
        both.Velocity = new Vector3(1, 0, 0);
        Host.StepSeconds(1f, 0.25f);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 2);
        AssertNear(new Vector3(0, 0, 5), mover.Transform.Position);
        Assert.Equal(Quaternion.Identity, mover.Transform.Rotation);
        AssertNear(new Vector3(1, 0, 0), both.Transform.Position);
    }

    [Fact]
    public void A_random_spin_is_drawn_once_within_the_bound_on_the_axes_that_have_one()
    {
        var rates = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            var p = Rt.CreateObject("Mote").AddComponent<ParticleMotion>();
            // SpinRate holds the bound before the first step and the drawn rate after it, so the
            // bound cannot be read back later.
            p.SpinRate = new Vector3(0, 90, 0);
            p.RandomSpin = true;
            Host.Step();
            var drawn = p.SpinRate;
            Host.Step();
            Assert.Equal(drawn, p.SpinRate);
            Assert.Equal(0f, drawn.X);
            Assert.Equal(0f, drawn.Z);
            Assert.InRange(drawn.Y, -90f, 90f);
            rates.Add(drawn.Y);
        }
        // Twenty separate objects are needed because each draws only once; a few equal rates are
        // allowed.
        Assert.True(rates.Count > 15);
    }

    /// <summary>
    /// Angle of the rotation in degrees, from 0 to 180, whatever its axis. The absolute value
    /// treats q and -q as the same turn, and the clamp keeps a W rounded slightly above 1 from
    /// giving NaN. A quarter turn has W = 0.7071, which gives 90.
    /// </summary>
    static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Compares by distance, since positions summed over frames or turned by a rotation carry float
    /// error.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
