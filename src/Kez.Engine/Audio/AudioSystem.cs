using System.Numerics;

namespace Kez.Engine.Audio;

/// <summary>What makes the sound. The window installs the real device; without one all play is silent.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice of a clip; returns a handle (negative when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pan, bool loop);
    void SetVoice(int voice, float volume, float pan);
    void Stop(int voice);
    /// <summary>Keeps streams fed; once a frame.</summary>
    void Update();
}

/// <summary>The silent device used headless, in tests and where no audio device opens.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    int next;
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, float pan, bool loop) => next++;
    public void SetVoice(int voice, float volume, float pan) { }
    public void Stop(int voice) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The ears: positional sources are heard from here (else from the main camera).</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.Of(Runtime).Listener = this;
    protected override void OnDisable() { var s = AudioSystem.Of(Runtime); if (s.Listener == this) s.Listener = null; }
}

/// <summary>
/// The runtime's sounds: clips by name, the voices playing (timed on the engine clock, so playing state is
/// the same with or without a device), positional volume and pan each frame. Reach it with <see cref="Of"/>.
/// </summary>
public sealed class AudioSystem
{
    struct Voice
    {
        public int Handle;
        public AudioSource? Owner;
        public AudioClip Clip;
        public double Start;
        public bool Loop;
        public bool OneShot;
        public float VolumeScale;
    }

    readonly EngineRuntime runtime;
    readonly Dictionary<string, AudioClip> clips = new();
    readonly List<Voice> voices = new();
    IAudioDevice device = new NullAudioDevice();

    public float MasterVolume { get; set; } = 1f;
    public AudioListener? Listener { get; internal set; }

    AudioSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FrameStage.Audio, Update);
    }

    public static AudioSystem Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<AudioSystem>();
        if (s is null) { s = new AudioSystem(runtime); runtime.SetService(s); }
        return s;
    }

    public IAudioDevice Device
    {
        get => device;
        set
        {
            foreach (var v in voices) device.Stop(v.Handle);
            voices.Clear();
            device = value ?? new NullAudioDevice();
        }
    }

    // ---- Clips by name ---------------------------------------------------------------------

    public void Register(AudioClip clip) => clips[clip.Name] = clip;
    public void RegisterAll(IEnumerable<AudioClip> list) { foreach (var c in list) Register(c); }
    public bool TryGetClip(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);
    public AudioClip? GetClip(string name) => clips.GetValueOrDefault(name);
    public IReadOnlyCollection<string> ClipNames => clips.Keys;

    /// <summary>Plays a named clip once, not positioned; unknown names are ignored.</summary>
    public bool PlayOnce(string name, float volume = 1f)
    {
        if (!clips.TryGetValue(name, out var c)) return false;
        Start(null, c, volume, false, true);
        return true;
    }

    // ---- Voices ----------------------------------------------------------------------------

    internal int Start(AudioSource? owner, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        Gains(owner, volumeScale, out var vol, out var pan);
        var h = device.Play(clip, vol, pan, loop);
        voices.Add(new Voice { Handle = h, Owner = owner, Clip = clip, Start = runtime.Clock.Time, Loop = loop, OneShot = oneShot, VolumeScale = volumeScale });
        return h;
    }

    /// <summary>Stops what a source plays (its one-shots too when asked).</summary>
    internal void StopOwned(AudioSource owner, bool oneShotsToo)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Owner != owner || (v.OneShot && !oneShotsToo)) continue;
            device.Stop(v.Handle);
            voices.RemoveAt(i);
        }
    }

    internal bool IsPlaying(AudioSource owner, bool mainOnly)
    {
        var now = runtime.Clock.Time;
        foreach (var v in voices)
            if (v.Owner == owner && (!mainOnly || !v.OneShot) && (v.Loop || now < v.Start + v.Clip.Length)) return true;
        return false;
    }

    public int VoiceCount => voices.Count;

    void Gains(AudioSource? s, float scale, out float volume, out float pan)
    {
        volume = MasterVolume * scale;
        pan = 0.5f;
        if (s is null) return;
        volume *= s.Mute ? 0f : s.Volume;
        if (!s.Spatial) return;
        var ears = Listener is { IsActiveAndEnabled: true } l ? l.Transform : Rendering.Camera.Main(runtime)?.Transform;
        if (ears is null) return;
        var to = s.Transform.Position - ears.Position;
        var d = to.Length();
        volume *= Attenuation(d, s.MinDistance, s.MaxDistance);
        if (d > 1e-4f)
        {
            // Left-handed world: the listener's +X is its right ear.
            var side = Vector3.Dot(to / d, ears.Right);
            pan = Math.Clamp(0.5f - side * 0.45f, 0f, 1f);
        }
    }

    /// <summary>Full volume within min distance, then inverse-distance fading to nothing at max distance.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        var inv = min / distance;
        var edge = MathX.Clamp01((max - distance) / MathF.Max(max * 0.25f, 1e-3f));
        return inv * edge;
    }

    void Update()
    {
        var now = runtime.Clock.Time;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var ownerGone = v.Owner is { } o && (o.IsDestroyed || !o.IsActiveAndEnabled);
            if (ownerGone || (!v.Loop && now >= v.Start + v.Clip.Length))
            {
                if (ownerGone || v.Loop) device.Stop(v.Handle);
                voices.RemoveAt(i);
                continue;
            }
            if (v.Owner is not null)
            {
                Gains(v.Owner, v.VolumeScale, out var vol, out var pan);
                device.SetVoice(v.Handle, vol, pan);
            }
        }
        device.Update();
    }
}

/// <summary>
/// Plays clips from an object: <see cref="Play"/> plays <see cref="Clip"/> (replacing what this source was
/// playing, looping when <see cref="Loop"/>), <see cref="PlayOneShot"/> layers short sounds over each other.
/// Spatial sources fade with distance from the listener and pan left and right.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake;
    /// <summary>Positioned in the world (fades with distance, pans); otherwise heard flat.</summary>
    public bool Spatial;
    public float MinDistance = 2f;
    public float MaxDistance = 40f;

    AudioSystem System => AudioSystem.Of(Runtime);

    public bool IsPlaying => System.IsPlaying(this, mainOnly: true);

    public void Play()
    {
        System.StopOwned(this, oneShotsToo: false);
        if (Clip is not null) System.Start(this, Clip, 1f, Loop, false);
    }

    /// <summary>Makes a clip this source's clip and plays it once, replacing what it plays.</summary>
    public void PlayOnce(AudioClip clip)
    {
        Clip = clip;
        Loop = false;
        Play();
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        System.Start(this, clip, Math.Max(0f, volumeScale), false, true);
    }

    public void Stop() => System.StopOwned(this, oneShotsToo: true);

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => System.StopOwned(this, oneShotsToo: true);
}
