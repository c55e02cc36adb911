/*
 * Plays the local figure with simulated input and checks how MovementController answers in speed,
 * facing, jumps, animator parameters, sounds and work events. A test sets a key, stick or field,
 * or calls a method of the controller, then steps the clock in frames of 1/60 s and reads the
 * outcome from the controller, capsule, animator or recorded sounds. Input has no effect until a
 * frame is stepped, so the order of setting, stepping and asserting matters. The scene comes from
 * the constructor of MovementTestBase, and xUnit makes a new instance for each test case, so no
 * state passes between them.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;


namespace Kez.Game.Tests.Movement;

public class MovementSpeedTests : MovementTestBase
{
    /// <summary>
    /// The times sample the middle of the three phases: with a trot from about 1 s and a run from
    /// about 4 s, 0.6, 2.2 and 5.5 s stay clear of the changes and of the smoothing after them.
    /// </summary>
    [Theory]
    [InlineData(0.6f, CharacterState.Walking, 2f)]
    [InlineData(2.2f, CharacterState.Trotting, 4f)]
    [InlineData(5.5f, CharacterState.Running, 6f)]
    public void HoldingForwardWalksThenTrotsThenRuns(float seconds, CharacterState state, float speed)
    {
        Hold(Key.W);
        Seconds(seconds);
        Assert.Equal(state, Pc.State);
        Assert.Equal(speed, Pc.MoveSpeed, 1);
        // The capsule's real velocity is compared too, so a MoveSpeed that is reported but not
        // turned into motion fails.
        Assert.Equal(speed, Capsule.Velocity.Length(), 1);
        // Away from the camera, which looks along +Z.
        Assert.True(Pos.Z > 0.5f && MathF.Abs(Pos.X) < 0.01f, $"at {Pos}");
        Assert.True(Capsule.IsGrounded);
    }

    [Fact]
    public void TheFigureCoversTheDistanceOfWalkingThenTrottingThenRunning()
    {
        Hold(Key.W);
        // Ideal distance is 2 × 1 + 4 × 3 + 6 × 2 = 26 units; smoothing may cost up to 1.2 of
        // them, so 24.8 to 26 passes.
        Seconds(6f);
        // About 1 s walking, 3 s trotting, 2 s running, less the smoothing of each change.
        Assert.InRange(Pos.Z, 2f + 12f + 12f - 1.2f, 2f + 12f + 12f);
    }

    [Fact]
    public void SlowingBelowThirtyPercentOfWalkingRestartsTheTrotTimer()
    {
        Hold(Key.W);
        Seconds(2f);
        Assert.Equal(CharacterState.Trotting, Pc.State);
        Hold(Key.W, false);
        // Walking speed is 2, so thirty percent of it is 0.6. The key goes down again as soon as
        // the speed is under that, before a long rest could explain the restart.
        Until(() => Pc.MoveSpeed < 0.6f, 2f, "slowing down");
        Hold(Key.W);
        // 0.6 s after the new press it must still walk, and 1.3 s after it trot. A timer still
        // counting from the first press would be past 2 s and give a trot at once.
        Seconds(0.6f);
        Assert.Equal(CharacterState.Walking, Pc.State);
        Seconds(0.7f);
        Assert.Equal(CharacterState.Trotting, Pc.State);
    }

    [Fact]
    public void AFigurePlacedLongAfterTheClockStartedStillWalksFirst()
    {
        // The base class's figure goes first, so Pc, Pos and Capsule belong to a destroyed object
        // from here on and the test reads the new controller through late. If the trot timer
        // counted from clock zero, the 10 s wait would make this figure trot at once.
        Figure.Destroy();
        Seconds(10f);
        var late = LocalFigure.Build(Rt, Vector3.Zero).GetComponent<MovementController>()!;
        Hold(Key.W);
        Seconds(0.6f);
        Assert.Equal(CharacterState.Walking, late.State);
        Seconds(0.7f);
        Assert.Equal(CharacterState.Trotting, late.State);
    }

    [Fact]
    public void DirectionsFollowTheCameraAndTheFigureTurnsToItsMovement()
    {
        Camera.Transform.Rotation = MathX.Euler(15, 90, 0); // looking along +X, tilted down
        Hold(Key.W);
        Seconds(0.5f);
        Assert.True(Pos.X > 0.5f && MathF.Abs(Pos.Z) < 0.01f, $"forward went to {Pos}");
        Assert.Equal(1f, Vector3.Dot(Figure.Transform.Forward, Vector3.UnitX), 2);

        Hold(Key.W, false);
        Hold(Key.Right);
        var start = Pos;
        // The figure has to shed its motion along +X and turn first, so 0.3 units are asked for,
        // not the full 1 unit that half a second at walking speed gives.
        Seconds(0.5f);
        // Right of a camera looking along +X is -Z.
        Assert.True(Pos.Z < start.Z - 0.3f, $"right went from {start} to {Pos}");
        Assert.Equal(1f, Vector3.Dot(Figure.Transform.Forward, -Vector3.UnitZ), 2);
    }

    [Fact]
    public void TurningWhileFasterThanNinetyPercentOfWalkingIsLimitedToTheTurnRate()
    {
        // One second brings the speed to about 2, above the 1.8 that is ninety percent of walking,
        // so the turn limit applies.
        Hold(Key.W);
        Seconds(1f);
        Hold(Key.W, false);
        // Both key changes fall before the same step, so the controller meets a straight reversal
        // with no frame of slowing down in between.
        Hold(Key.S);
        Host.Step(Dt);
        // 500 degrees a second: one frame turns the facing by about 8.3 degrees, not straight round.
        var angle = MathX.Angle(Pc.MoveDirection, Vector3.UnitZ);
        Assert.InRange(angle, 8f, 8.7f);
    }

    [Fact]
    public void TheGamepadsLeftStickSteersAndItsBottomButtonJumps()
    {
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadAxis(GamepadAxis.LeftY, -1f); // pushed up
        Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f); // inside the dead zone
        Seconds(0.5f);
        Assert.True(Pos.Z > 0.5f && MathF.Abs(Pos.X) < 0.01f, $"at {Pos}");
        Host.Input.SetGamepadButton(GamepadButton.FaceDown, true);
        Host.Step(Dt);
        Assert.True(Pc.IsJumping);
    }

    [Fact]
    public void HoldingBothMouseButtonsWalksForwardWithoutKeys()
    {
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Input.SetMouseButton(MouseButton.Right, true);
        Seconds(0.5f);
        Assert.True(Pos.Z > 0.5f, $"at {Pos}");
    }

    /// <summary>
    /// A report of zero still counts as a report: the stick at rest keeps the keyboard shut out.
    /// </summary>
    [Fact]
    public void OnceTheJoystickHasReportedTheKeyboardIsIgnored()
    {
        Pc.OnJoystickMoved(new Vector2(1, 0));
        Seconds(0.5f);
        Assert.True(Pos.X > 0.5f, $"stick right went to {Pos}");

        Pc.OnJoystickMoved(Vector2.Zero);
        Hold(Key.W);
        // The first half second lets the figure run out its earlier motion, so the comparison
        // after it measures the keyboard alone.
        Seconds(0.5f);
        var held = Pos;
        Seconds(0.5f);
        Assert.True(Vector3.Distance(held, Pos) < 0.01f, "the keyboard still moves the figure");
        Assert.True(Pc.JoystickReported);
    }

    /// <summary>
    /// Forbidding movement stops steering but not gravity: the figure drops 3 units with W held, X
    /// and Z stay at 0, and the facing comes from OverrideRotation in degrees about Y.
    /// </summary>
    [Fact]
    public void WithMovementDisallowedTheFigureStillFallsAndTakesTheOverrideFacing()
    {
        Pc.IsMoveAllowed = false;
        Pc.IsOverrideRotation = true;
        Pc.OverrideRotation = new Vector3(0, 135, 0);
        Capsule.Teleport(new Vector3(0, 3, 0));
        Hold(Key.W);
        Until(() => Capsule.IsGrounded, 2f, "landing");
        Assert.Equal(0f, Pos.X, 3);
        Assert.Equal(0f, Pos.Z, 3);
        Assert.Equal(0f, Pos.Y, 1);
        Assert.Equal(135f, Figure.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void WhenNotControllableTheKeysDoNothingAndGravityStops()
    {
        Pc.IsControllable = false;
        Capsule.Teleport(new Vector3(0, 2, 0));
        Hold(Key.W);
        Seconds(0.5f);
        // Compared without a tolerance, since even one frame of falling would change Y.
        Assert.Equal(new Vector3(0, 2, 0), Pos);
    }

    [Fact]
    public void WalkingIntoAWallStopsTheFigureAtIt()
    {
        // The wall is 0.4 deep around Z 3, so its near face lies at 2.8 and the capsule's centre
        // must stop one radius short of that. Two seconds of free movement would cover about 6
        // units, so the wall is what ends the walk.
        Floor("Wall", new Vector3(0, 1, 3), new Vector3(6, 2, 0.4f));
        Hold(Key.W);
        Seconds(2f);
        Assert.InRange(Pos.Z, 2.8f - Capsule.Radius - 0.05f, 2.8f - Capsule.Radius + 0.01f);
        Assert.True((Pc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void AFigureThatFellOutOfTheWorldIsPutBackAtTheRespawnPoint()
    {
        // Starts just above -1000 so that a very short fall is enough. X begins at 5, so passing
        // below -600 can come from the return and not from falling.
        Capsule.Teleport(new Vector3(5, -999.99f, 5));
        Until(() => Pos.X < -600f, 1f, "the return");
        Assert.True(Vector3.Distance(MovementController.FallGuardPosition, Pos) < 0.05f, $"at {Pos}");
    }
}

/// <summary>
/// Covers jumping and air control, where the outcome hangs on single frames and on tenths of a
/// second between presses.
/// </summary>
public class MovementJumpTests : MovementTestBase
{
    /// <summary>
    /// Gives the greatest height from the present frame until the figure is grounded with its jump
    /// over. The condition itself does the measuring, as it is run on the stepped frames, and the
    /// starting height counts as well.
    /// </summary>
    float Apex()
    {
        var top = Pos.Y;
        Until(() => { top = MathF.Max(top, Pos.Y); return Capsule.IsGrounded && !Pc.IsJumping; }, 2f, "landing");
        return top;
    }

    [Fact]
    public void SpaceJumpsHalfAMetreAndTheAnimatorShowsTheRiseUntilTheApex()
    {
        // From v² = 2gh, a take-off speed of √20 ≈ 4.47 for half a metre corresponds to a gravity
        // of 20 units/s².
        Assert.Equal(MathF.Sqrt(20f), Pc.JumpTakeoffSpeed, 4);
        Host.Input.TapKey(Key.Space);
        Host.Step(Dt);
        Assert.True(Pc.IsJumping);
        Assert.Equal(CharacterState.Jumping, Pc.State);
        Assert.True(Anim.GetBool("Jump"));

        Until(() => Pc.VerticalSpeed < 0, 1f, "the apex");
        // One more frame lets the animator parameter follow the change of vertical speed. Apex
        // then starts a frame or so past the top, about a centimetre low at most, which the lower
        // bound of 0.48 allows for.
        Host.Step(Dt);
        Assert.False(Anim.GetBool("Jump"));
        // The take-off frame moves at full speed before gravity acts, so the apex lies a little above.
        Assert.InRange(Apex(), 0.48f, 0.54f);
        Host.Step(Dt);
        Assert.Equal(CharacterState.Walking, Pc.State);
    }

    /// <summary>
    /// The two cases lie on either side of how long a press is remembered: 0.08 s before landing
    /// still counts, 0.25 s has lapsed.
    /// </summary>
    [Theory]
    [InlineData(0.08f, true)]
    [InlineData(0.25f, false)]
    public void AJumpPressedJustBeforeLandingIsPerformedOnLanding(float beforeLanding, bool jumps)
    {
        // Measure a fall from 1.5 m, then fall again and press that long before the landing.
        Capsule.Teleport(new Vector3(0, 1.5f, 0));
        var start = Now;
        Until(() => Capsule.IsGrounded, 2f, "the first landing");
        // The fall is timed, not worked out, so the moment to press stays right if gravity
        // changes. The 1e-6 further down absorbs rounding in the clock.
        var fall = Now - start;

        Capsule.Teleport(new Vector3(0, 1.5f, 0));
        start = Now;
        Until(() => Now - start >= fall - beforeLanding - 1e-6, 2f, "the moment to press");
        Pc.Jump();
        Until(() => Capsule.IsGrounded || Pc.IsJumping, 2f, "the second landing");
        // Two further frames give a remembered press time to turn into a jump after the landing.
        Host.StepFrames(2, Dt);
        Assert.Equal(jumps, Pc.IsJumping);
    }

    [Fact]
    public void ASecondJumpWithinATenthOfASecondOfTheLastWaitsForTheRepeatTime()
    {
        Pc.JumpHeight = 0.005f; // a hop that is back on the ground within a few frames
        Pc.Jump();
        Host.Step(Dt);
        var first = Now;
        Assert.True(Pc.IsJumping);
        // The hop must land within 0.09 s, before the repeat time of 0.1 s is over; otherwise the
        // next press would not test the wait.
        Until(() => !Pc.IsJumping, 0.09f, "the hop's landing");

        Pc.Jump();
        Until(() => Pc.IsJumping, 0.15f, "the second hop");
        Assert.True(Now - first >= 0.1 - 1e-6, $"second hop after {Now - first:0.000} s");
    }

    [Fact]
    public void InTheAirTheStickSteersByTheAirAccelerationOnly()
    {
        // From 10 units up the fall lasts about a second, so the figure is still in the air after
        // the half second of steering. The step before the key press takes it off the ground
        // first.
        Capsule.Teleport(new Vector3(0, 10, 0));
        Host.Step(Dt);
        Hold(Key.D);
        Seconds(0.5f);
        // 3 units/s² for half a second: about 0.375 units sideways.
        Assert.InRange(Pos.X, 0.3f, 0.45f);
        // MoveSpeed is the ground speed and stays 0, although the capsule drifts sideways at ½ × 3
        // × 0.5² = 0.375 units.
        Assert.Equal(0f, Pc.MoveSpeed);
    }
}

public class MovementAnimatorTests : MovementTestBase
{
    [Fact]
    public void TheSpeedParameterFollowsTheCapsuleWithDampingAndStopsAtRunSpeed()
    {
        Hold(Key.W);
        Host.Step(Dt);
        Assert.True(Anim.GetFloat("Speed") < Capsule.Velocity.Length(), "not damped");
        Seconds(6f);
        Assert.Equal(6f, Anim.GetFloat("Speed"), 1);
        // Lowering RunSpeed while running shows that the parameter is bound by the current value,
        // not by the one the run began with.
        Pc.RunSpeed = 5f;
        Seconds(1f);
        Assert.True(Anim.GetFloat("Speed") <= 5f + 1e-4f);
    }

    [Fact]
    public void TheActionLockLeavesTheAnimatorAlone()
    {
        Hold(Key.W);
        Seconds(0.5f);
        Pc.GetComponent<LocalPlayer>()!.ActionLockedUntil = Now + 1.0;
        // 0.25 is a marker that no walking speed would leave in place, so finding it unchanged at
        // 0.9 s proves that nothing wrote to the parameter. At 1.2 s the lock has passed and the
        // held W shows again.
        Anim.SetFloat("Speed", 0.25f);
        Host.Input.TapKey(Key.Space);
        Seconds(0.9f);
        Assert.Equal(0.25f, Anim.GetFloat("Speed"));
        Assert.False(Anim.GetBool("Jump"));
        Seconds(0.3f);
        Assert.True(Anim.GetFloat("Speed") > 1f);
    }

    [Fact]
    public void SittingDownAndStandingUpGoThroughTheAnimator()
    {
        Pc.SetSitting(true);
        // Half a second of frames lets the transition finish before the state name is read.
        Host.StepFrames(30, Dt);
        Assert.Equal("Sit", Anim.CurrentStateName);
        Pc.SetSitting(false);
        Host.StepFrames(30, Dt);
        Assert.Equal("Locomotion", Anim.CurrentStateName);
    }
}

public class MovementSoundTests : MovementTestBase
{
    [Fact]
    public void FootstepsSoundOfTheGroundOrOfWoodUnderTheFigure()
    {
        Hold(Key.W);
        Seconds(1.5f);
        Assert.Equal(1, Pc.GroundType);
        Assert.Contains(Sound.Played, n => Pc.FootstepGround.Any(c => c.Name == n));
        Assert.DoesNotContain(Sound.Played, n => Pc.FootstepWood.Any(c => c.Name == n));

        // The deck is 40 long and centred 20 ahead, so it begins at the figure's feet and its top
        // is 0.1 higher, a step the figure walks up.
        Floor("Deck", Pos + new Vector3(0, 0.05f, 20f), new Vector3(4, 0.1f, 40), "wood");
        Seconds(1.0f);
        // Steps from the crossing are dropped, so the wooden sound found below was played on the
        // deck.
        Sound.Played.Clear();
        Seconds(1.0f);
        Assert.Equal(2, Pc.GroundType);
        Assert.Contains(Sound.Played, n => Pc.FootstepWood.Any(c => c.Name == n));
    }

    [Fact]
    public void NoFootstepBeforeTheFirstContact()
    {
        // The figure has already touched the floor in the base constructor, so the state before
        // first contact is set by hand.
        Pc.GroundType = 0;
        Pc.Step();
        Assert.Empty(Sound.Played);
    }

    [Fact]
    public void ARandomClipPlaysAndMovesToTheFrontOfItsList()
    {
        for (var i = 0; i < 10; i++)
        {
            Pc.Hit();
            // The clip just played must now head the list, whichever one was drawn.
            Assert.Equal(Sound.Played[^1], Pc.HitSword[0].Name);
        }
        Assert.True(Sound.Played.Distinct().Count() > 1, "always the same clip");
        Pc.HitPlayerClip.Clear();
        Pc.HitPlayer(); // an empty list plays nothing
        Assert.Equal(10, Sound.Played.Count);
    }

    [Fact]
    public void OtherSoundsPlayEveryClipOfTheName()
    {
        // Doubles the entry in the list, so one call must play two sounds; a lookup that stops at
        // the first match would give one.
        Pc.OtherSounds.Add(Pc.OtherSounds.First(c => c.Name == "Gather"));
        Pc.PlayOtherSound("Gather");
        Assert.Equal(new[] { "Gather", "Gather" }, Sound.Played);
        Pc.PlayOtherSound("Nothing");
        Assert.Equal(2, Sound.Played.Count);
    }
}

/// <summary>
/// Follows the counters Chop and GatherHerbal, which set off the work clips and are counted down by
/// the controller's methods, together with the settings entry that names the target.
/// </summary>
public class MovementActionEventTests : MovementTestBase
{
    [Fact]
    public void ThreeChopsMineTheOreOnceAtTheThirdStroke()
    {
        Settings().SetInt("mining_cur_ore_id", 42);
        Anim.SetInteger("Chop", 3);
        // Stops between the second and third stroke: 3 has gone to 1 and the ore id must still be
        // stored, since the last stroke is the one that uses it up.
        Until(() => Anim.GetInteger("Chop") == 1, 6f, "two chops");
        Assert.Equal("Mine", Anim.CurrentStateName);
        Assert.Equal(42, Settings().GetInt("mining_cur_ore_id"));
        Until(() => Anim.GetInteger("Chop") == 0, 4f, "the third chop");
        Assert.False(Settings().HasKey("mining_cur_ore_id"));
        Assert.Equal(3, Sound.Played.Count(n => Pc.ChopOre.Any(c => c.Name == n)));
        Host.StepFrames(30, Dt);
        Assert.Equal("Locomotion", Anim.CurrentStateName);
    }

    [Fact]
    public void GatheringEndsWithThePlantConsumedAndItsSound()
    {
        Settings().SetInt("herbal_cur_plant_id", 7);
        Anim.SetInteger("GatherHerbal", 1);
        Until(() => Anim.GetInteger("GatherHerbal") == 0, 6f, "the end of gathering");
        Assert.False(Settings().HasKey("herbal_cur_plant_id"));
        Assert.Contains("Gather", Sound.Played);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_stroke_mines_and_the_end_of_gathering_gathers_once(bool mining)
    {
        // The world's refresh as the scene installs it, with a web API client that has no server to reach.
        ExpectError("no web API endpoint");
        var harvesting = World.WorldFixture.InstallWorld(Rt).Require<Kez.Game.World.IHarvesting>();
        // As the world's installer links the figure's work to the harvesting.
        Pc.OreMined += id => harvesting.StartMineOre(id);
        Pc.PlantGathered += id => harvesting.StartGatherPlant(id);
        Settings().SetInt(mining ? "mining_cur_ore_id" : "herbal_cur_plant_id", 42);
        Anim.SetInteger(mining ? "Chop" : "GatherHerbal", mining ? 3 : 1);
        Until(() => Anim.GetInteger(mining ? "Chop" : "GatherHerbal") == 0, 8f, "the end of the work");
        // Runs on past the end, so a second start from the clip's last frames would show up in the
        // count of log lines.
        Host.StepFrames(30, Dt);
        var line = mining ? "MineOre() - start!" : "GatherPlant() - start!";
        Assert.Equal(1, Host.Captured.Entries.Count(e => e.Message.Contains(line, StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutAStoredIdTheActionEventsStillResetTheirCounters()
    {
        Anim.SetInteger("Chop", 1);
        Pc.Chop();
        Assert.Equal(0, Anim.GetInteger("Chop"));
        // A further call at 0 must leave the counter at 0 and not take it to -1.
        Pc.Chop();
        Assert.Equal(0, Anim.GetInteger("Chop"));
        Anim.SetInteger("GatherHerbal", 1);
        Pc.GatherHerbal();
        Assert.Equal(0, Anim.GetInteger("GatherHerbal"));
    }

    ISettingsStore Settings() => Rt.Settings;

    [Fact]
    public void A_dead_figure_moves_nowhere_with_w_held_until_it_is_restored()
    {
        var panel = Kez.Game.Tests.Character.CharacterParts.AddTo(Figure);
        panel.Record.MaxLife = 100;
        panel.Record.Life = 0;
        // Gives the controller time to notice the new Life value before the start position is
        // read; the same wait follows the restoring.
        Host.StepSeconds(0.3f, Dt);
        var start = Pos;
        Hold(Key.W);
        Seconds(3f);
        Assert.True(Vector3.Distance(start, Pos) < 0.05f, $"moved {Vector3.Distance(start, Pos)} m while dead");

        panel.Record.Life = 100;
        Host.StepSeconds(0.3f, Dt);
        // W has been down throughout, so the figure must set off without a new key press.
        Seconds(1f);
        Assert.True(Vector3.Distance(start, Pos) > 1f, "did not walk once restored");
    }
}
