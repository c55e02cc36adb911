/*
 * Checks that 240 frames, taking the figure from walking through trotting into running, allocate
 * no managed memory on the test's thread.
 */
using Kez.Engine.Input;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Movement;

public class MovementFrameTests : MovementTestBase
{
    [Fact]
    public void SteadyWalkingAndRunningFramesAllocateNothing()
    {
        // Replaces the recording device, whose growing list of names would itself allocate.
        Kez.Engine.Audio.AudioSystem.Of(Rt).Device = new Kez.Engine.Audio.NullAudioDevice();
        // One whole walk, trot and run first, so the measured one meets no first-time work.
        Hold(Key.W);
        Seconds(5f);
        Hold(Key.W, down: false);
        Seconds(1.5f);
        Hold(Key.W);
        // With these 0.2 s, the 4 s measured end just after the run begins.
        Seconds(0.2f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(240, Dt);
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(CharacterState.Running, Pc.State);
        Assert.Equal(0, after - before);
    }
}
