/*
 * Supplies the scene and the stepping helpers shared by the movement tests. The constructor puts
 * in a recording audio device, lays the floor, places the camera, builds the figure and runs three
 * frames; a test then sets input with Hold and moves time on with Seconds or Until.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Audio;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Movement;

/// <summary>Records what the audio system asks the device to play.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<string> Played = new();
    /// <summary>
    /// Voice numbers start at 1 and rise by one per call, so no two plays share a number.
    /// </summary>
    int next = 1;
    public bool IsAvailable => true;
    public int Play(AudioClip clip, float volume, float pan, bool loop) { Played.Add(clip.Name); return next++; }
    public void SetVoice(int voice, float volume, float pan) { }
    public void Stop(int voice) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// The local figure as the world scene builds it, standing on a flat floor with the camera behind it looking
/// along +Z; tests hold keys and step the clock.
/// </summary>
public abstract class MovementTestBase : EngineTest
{
    protected const float Dt = 1f / 60f;
    protected readonly SceneObject Figure;
    protected readonly MovementController Pc;
    protected readonly CharacterController Capsule;
    protected readonly Animator Anim;
    protected readonly SceneObject Camera;
    protected readonly RecordingAudioDevice Sound = new();

    protected MovementTestBase()
    {
        AudioSystem.Of(Rt).Device = Sound;
        // One unit thick around Y -0.5, so the walking surface is at Y 0 and heights in tests read
        // as heights above ground.
        Floor("Floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));

        Camera = Rt.CreateObject("Main Camera");
        Camera.AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 2.5f, -6f);

        Figure = LocalFigure.Build(Rt, Vector3.Zero);
        Pc = Figure.GetComponent<MovementController>()!;
        Capsule = Figure.GetComponent<CharacterController>()!;
        Anim = Figure.GetComponent<Animator>()!;
        // Lets the figure settle, since some tests jump on their very first frame and need it
        // grounded.
        Host.StepFrames(3, Dt);
    }

    /// <summary>
    /// Adds a static box of the given full size, used for walls and decks too; the tag tells the
    /// footsteps what the ground is made of.
    /// </summary>
    protected SceneObject Floor(string name, Vector3 centre, Vector3 size, string? tag = null)
    {
        var o = Rt.CreateObject(name);
        o.Transform.Position = centre;
        if (tag is not null) o.Tag = tag;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    protected Vector3 Pos => Figure.Transform.Position;
    /// <summary>
    /// Simulated time, which moves when frames are stepped, so measured spans do not depend on the
    /// machine's speed.
    /// </summary>
    protected double Now => Host.Clock.Time;

    /// <summary>
    /// The key stays down over later frames until it is released with down set to false.
    /// </summary>
    protected void Hold(Key k, bool down = true) => Host.Input.SetKey(k, down);

    protected void Seconds(float s) => Host.StepSeconds(s, Dt);

    /// <summary>Steps frame by frame until the condition holds; fails after maxSeconds.</summary>
    protected void Until(Func<bool> condition, float maxSeconds = 5f, string what = "condition")
        => Assert.True(Host.StepUntil(condition, maxSeconds, Dt), $"{what} not reached within {maxSeconds} s");

    public override void Dispose()
    {
        base.Dispose();
    }
}
