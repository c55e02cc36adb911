/*
 * Tests the audio system against a device that makes no sound but records each request. The
 * constructor installs that device and registers three synthetic clips; tests then play them
 * through sources or by name, step time, and compare the recorded calls and the volume and pan of
 * each voice. Voice numbers follow the order of playback, which is how a test knows which sound it
 * looks at.
 */
using System.Numerics;
using Kez.Engine.Audio;
using Kez.Engine.Rendering;

namespace Kez.Engine.Tests.World;

public class AudioTests : EngineTest
{
    /// <summary>Records what the system asks of a device.</summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, (float Volume, float Pan)> Voices = new();
        /// <summary>
        /// Numbers start at 0 and are not reused after a stop, so a number names one playback for
        /// the whole test.
        /// </summary>
        int next;
        public bool IsAvailable => true;
        public int Play(AudioClip clip, float volume, float pan, bool loop)
        {
            Calls.Add($"play {clip.Name}{(loop ? " loop" : "")}");
            Voices[next] = (volume, pan);
            return next++;
        }
        public void SetVoice(int voice, float volume, float pan) => Voices[voice] = (volume, pan);
        /// <summary>
        /// Only a stop request removes a voice here; the device never tells that a clip has run
        /// out, so the system has to time that itself.
        /// </summary>
        public void Stop(int voice) { Calls.Add("stop " + voice); Voices.Remove(voice); }
        public void Update() { }
        public void Dispose() { }
    }

    readonly RecordingDevice device = new();
    AudioSystem Sys => AudioSystem.Of(Rt);

    public AudioTests()
    {
        Sys.Device = device;
        // The lengths matter below: beep lasts 0.5 seconds, step 0.2 and wind 1.
        Sys.RegisterAll(new[] { ClipSynth.Tone("beep", 440, 0.5f), ClipSynth.NoiseBurst("step", 0.2f, 500, 1), ClipSynth.WindLoop("wind", 1f, 2) });
    }

    [Fact]
    public void Play_replaces_what_the_source_plays_and_one_shots_overlap()
    {
        var src = Rt.CreateObject("src").AddComponent<AudioSource>();
        src.PlayOnce(Sys.GetClip("beep")!);
        src.PlayOnce(Sys.GetClip("step")!);
        // The second PlayOnce stops voice 0 and starts voice 1. The one-shots below become voices
        // 2 and 3 and leave voice 1 playing.
        Assert.Equal(new[] { "play beep", "stop 0", "play step" }, device.Calls);
        Assert.True(src.IsPlaying);

        src.PlayOneShot(Sys.GetClip("beep"), 0.5f);
        src.PlayOneShot(Sys.GetClip("beep"), 0.5f);
        Assert.Equal(3, Sys.VoiceCount);
        Assert.Equal(0.5f, device.Voices[3].Volume, 3);

        Host.StepSeconds(0.3f);
        Assert.False(src.IsPlaying);          // the 0.2 s step is over
        Assert.Equal(2, Sys.VoiceCount);      // the 0.5 s one-shots are not
        Host.StepSeconds(0.3f);
        Assert.Equal(0, Sys.VoiceCount);
    }

    [Fact]
    public void Clips_are_found_by_name_and_unknown_names_play_nothing()
    {
        Assert.True(Sys.PlayOnce("beep", 0.7f));
        Assert.False(Sys.PlayOnce("Odet 02"));
        // The unknown name returns false and never reaches the device.
        Assert.Equal(new[] { "play beep" }, device.Calls);
    }

    [Fact]
    public void Looping_positional_source_fades_with_distance_and_pans_to_its_side()
    {
        Rt.CreateObject("ears").AddComponent<AudioListener>();
        var src = Rt.CreateObject("fire").AddComponent<AudioSource>();
        src.Clip = Sys.GetClip("wind");
        src.Loop = true;
        src.Spatial = true;
        src.MinDistance = 2;
        src.MaxDistance = 30;
        src.Transform.Position = new Vector3(1, 0, 0);
        src.Play();
        Host.Step();
        // The source is 1 away, inside MinDistance, so it is at full volume. Pan runs from right
        // below 0.5 to left above it.
        Assert.Equal(1f, device.Voices[0].Volume, 3);
        Assert.True(device.Voices[0].Pan < 0.5f, "to the right");

        src.Transform.Position = new Vector3(-10, 0, 0);
        Host.Step();
        var mid = device.Voices[0];
        Assert.InRange(mid.Volume, 0.05f, 0.5f);
        Assert.True(mid.Pan > 0.5f, "to the left");

        src.Transform.Position = new Vector3(0, 0, 40);
        Host.StepSeconds(3f);
        // At 40 the source is past MaxDistance and silent, but it keeps its voice so that it can
        // be heard again on coming near.
        Assert.Equal(0f, device.Voices[0].Volume);
        Assert.True(src.IsPlaying, "loops past its length");

        // Switching the object off must release the looping voice, which would not end by itself.
        src.SceneObject.SetActive(false);
        Assert.Contains("stop 0", device.Calls);
        Assert.Equal(0, Sys.VoiceCount);
    }

    [Fact]
    public void Without_a_device_everything_is_silent_but_timed()
    {
        Sys.Device = new NullAudioDevice();
        var src = Rt.CreateObject("src").AddComponent<AudioSource>();
        src.Clip = Sys.GetClip("beep");
        src.Play();
        Assert.True(src.IsPlaying);
        // 0.6 seconds outlast the 0.5 second beep, so the end comes from the clock and not from a
        // device.
        Host.StepSeconds(0.6f);
        Assert.False(src.IsPlaying);
        _ = Camera.Main(Rt);
    }
}
