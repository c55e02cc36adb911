/*
 * Plays mono clips as Raylib sounds and tracks each playing one as a voice. Play loads the clip if
 * needed, picks its base sound or an alias, stores the voice in a slot and returns a handle that
 * SetVoice and Stop look up. Update has to be called regularly: it restarts looping voices and
 * gives finished aliases back to their clip for reuse. TryOpen is the way to get an instance, and
 * Dispose unloads the sounds before closing the device.
 */
using Kez.Engine.Audio;
using Raylib_cs;

namespace Kez.Engine.Backend;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once; overlapping voices of one clip play on
/// aliases of it. Looping voices restart when they end. Opened only when a device is there.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class Loaded
    {
        public Sound Base;
        /// <summary>
        /// Aliases not held by a voice. One is either here or in a voice in use, which lets Dispose
        /// unload each once.
        /// </summary>
        public readonly Stack<Sound> FreeAliases = new();
    }

    /// <summary>
    /// A struct kept in an array, so changes must go through a ref or an index; a copied local
    /// would lose them.
    /// </summary>
    struct Voice
    {
        public Loaded Clip;
        public Sound Sound;
        public bool IsAlias;
        public bool Loop;
        public bool InUse;
    }

    readonly Dictionary<AudioClip, Loaded> loaded = new(ReferenceEqualityComparer.Instance);
    Voice[] voices = new Voice[64];
    /// <summary>
    /// Maps handles to slots. Handles count upwards while slots are reused, so the two numbers soon
    /// differ.
    /// </summary>
    readonly Dictionary<int, int> slotOf = new();
    int nextHandle;

    RaylibAudioDevice() { }

    /// <summary>Opens the device; null (silence) when there is none, as on a build machine.</summary>
    public static RaylibAudioDevice? TryOpen(Log log)
    {
        // With no sound card and no sound server the sound library prints a screenful of its own errors
        // while it looks; say it once instead.
        if (!SoundMayBeThere())
        {
            log.Info("No audio device; the game runs silent.");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("No audio device; the game runs silent.");
                return null;
            }
            return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning("Audio is not available: " + e.Message);
            return null;
        }
    }

    public bool IsAvailable => true;

    static bool SoundMayBeThere()
    {
        // Other systems go straight to opening the device. On Linux a sound card entry, a
        // PulseAudio server variable, or a PulseAudio or PipeWire socket in the runtime directory
        // is enough.
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    Loaded Load(AudioClip clip)
    {
        if (loaded.TryGetValue(clip, out var l)) return l;
        var pcm = new short[clip.Samples.Length];
        // Scales floats to 16 bits: 0.5 becomes 16383, and an overdriven 1.5 gives 49150, which is
        // clamped to 32767 instead of wrapping to a negative sample.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(clip.Samples[i] * 32767f), -32768, 32767);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            l = new Loaded { Base = Raylib.LoadSoundFromWave(wave) };
        }
        loaded[clip] = l;
        return l;
    }

    public int Play(AudioClip clip, float volume, float pan, bool loop)
    {
        var l = Load(clip);
        Sound s;
        bool alias;
        // Silence alone does not make the base free: a looping voice that has just ended still
        // owns it until Update restarts it, so the voices are checked as well.
        if (!Raylib.IsSoundPlaying(l.Base) && !BaseInUse(l)) { s = l.Base; alias = false; }
        else { s = l.FreeAliases.Count > 0 ? l.FreeAliases.Pop() : Raylib.LoadSoundAlias(l.Base); alias = true; }
        var slot = FreeSlot();
        voices[slot] = new Voice { Clip = l, Sound = s, IsAlias = alias, Loop = loop, InUse = true };
        var handle = nextHandle++;
        slotOf[handle] = slot;
        // Set before PlaySound, so a reused sound does not start with the previous voice's volume
        // and pan.
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPan(s, Math.Clamp(pan, 0f, 1f));
        Raylib.PlaySound(s);
        return handle;
    }

    bool BaseInUse(Loaded l)
    {
        for (var i = 0; i < voices.Length; i++)
            if (voices[i].InUse && voices[i].Clip == l && !voices[i].IsAlias) return true;
        return false;
    }

    int FreeSlot()
    {
        for (var i = 0; i < voices.Length; i++)
            if (!voices[i].InUse) return i;
        // All slots are taken, so the array doubles and the first new slot is returned: 64 grows
        // to 128 and the answer is 64.
        Array.Resize(ref voices, voices.Length * 2);
        return voices.Length / 2;
    }

    public void SetVoice(int voice, float volume, float pan)
    {
        if (!slotOf.TryGetValue(voice, out var slot)) return;
        Raylib.SetSoundVolume(voices[slot].Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPan(voices[slot].Sound, Math.Clamp(pan, 0f, 1f));
    }

    public void Stop(int voice)
    {
        // Removing the handle makes a second Stop with it do nothing.
        if (!slotOf.Remove(voice, out var slot)) return;
        Release(slot);
    }

    void Release(int slot)
    {
        ref var v = ref voices[slot];
        // A voice that Update has ended already gave its alias back; pushing it again would let
        // two voices share one alias.
        if (!v.InUse) return;
        Raylib.StopSound(v.Sound);
        if (v.IsAlias) v.Clip.FreeAliases.Push(v.Sound);
        v.InUse = false;
    }

    public void Update()
    {
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            // A voice in use whose sound is silent has reached its end: a loop starts over in the
            // same slot, anything else frees the slot.
            if (!v.InUse || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else if (v.IsAlias) { v.Clip.FreeAliases.Push(v.Sound); v.InUse = false; }
            else v.InUse = false;
        }
    }

    public void Dispose()
    {
        // Aliases go before their bases because they share the base's sample data. The idle ones
        // are unloaded here, the ones still held by voices next, and the bases last.
        foreach (var l in loaded.Values)
        {
            while (l.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(l.FreeAliases.Pop());
        }
        for (var i = 0; i < voices.Length; i++)
            if (voices[i].InUse && voices[i].IsAlias) { Raylib.StopSound(voices[i].Sound); Raylib.UnloadSoundAlias(voices[i].Sound); }
        foreach (var l in loaded.Values) Raylib.UnloadSound(l.Base);
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
