/*
 * Synthesises short mono sounds sample by sample and holds each as a float array with its rate.
 * Each ClipSynth generator takes an array from Buffer, fills it at Rate and wraps it in an
 * AudioClip; all but Tone then pass through Normalised, which sets the loudest sample to the
 * volume asked. Calls share no state, and noise comes from a Random built from the caller's seed,
 * so the same arguments repeat the same sound.
 */
namespace Kez.Engine.Audio;

/// <summary>A short mono sound held in memory as samples in -1..1.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// Keeps the caller's array without copying it, so later writes to that array change the clip;
    /// Normalised relies on this.
    /// </summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate is < 8000 or > 96000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length == 0) throw new ArgumentException("a clip needs samples", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public override string ToString() => Name;
}

/// <summary>Makes the game's small sounds by code: tones, noise bursts, clangs and thuds, with envelopes.</summary>
public static class ClipSynth
{
    public const int Rate = 22050;

    /// <summary>
    /// Truncates to whole samples, 0.5 s giving 11025, and returns at least one because AudioClip
    /// rejects an empty array.
    /// </summary>
    static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>A decaying sine (optionally sliding in pitch) with a short attack.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float endFrequency = 0, float volume = 0.6f)
    {
        var s = Buffer(seconds);
        // Counted in cycles and summed step by step, so the wave stays continuous while the
        // frequency slides.
        double phase = 0;
        var end = endFrequency > 0 ? endFrequency : frequency;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / s.Length;
            var f = frequency + (end - frequency) * t;
            phase += f / Rate;
            s[i] = MathF.Sin((float)(phase * Math.Tau)) * Envelope(i, s.Length, 0.01f) * volume;
        }
        return new AudioClip(name, Rate, s);
    }

    /// <summary>Filtered noise with a fast decay: footsteps (low cutoff) or rustles (high).</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float cutoff, int seed, float volume = 0.7f, float decay = 6f)
    {
        var s = Buffer(seconds);
        var rnd = new Random(seed);
        // One-pole low-pass coefficient: a cutoff of 400 Hz gives about 0.89, so each output keeps
        // 89% of the last one; a higher cutoff lowers it and lets more hiss through.
        var a = MathF.Exp(-MathF.Tau * cutoff / Rate);
        float y = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var x = (float)(rnd.NextDouble() * 2 - 1);
            y = (1 - a) * x + a * y;
            var t = (float)i / Rate;
            // Dividing by seconds ties the decay to the clip's length: at the default 6 it ends
            // near e^-6, about 0.25%, however long the clip is.
            s[i] = y * MathF.Exp(-decay * t / seconds) * Envelope(i, s.Length, 0.005f) * volume * 3f;
        }
        return Normalised(new AudioClip(name, Rate, s), volume);
    }

    /// <summary>A metallic clang: inharmonic partials with a noisy attack.</summary>
    public static AudioClip Clang(string name, float baseFrequency, float seconds, int seed, float volume = 0.6f)
    {
        var s = Buffer(seconds);
        var rnd = new Random(seed);
        Span<float> ratios = stackalloc float[] { 1f, 2.76f, 5.4f, 8.93f };
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            float v = 0;
            // Higher partials start quieter (1, 1/2, 1/3, 1/4) and die faster (rates 4, 7, 10,
            // 13), so the ring mellows as it fades.
            for (var k = 0; k < ratios.Length; k++)
                v += MathF.Sin(MathF.Tau * baseFrequency * ratios[k] * t) * MathF.Exp(-t * (4 + k * 3)) / (k + 1);
            v += (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-t * 60) * 0.6f;
            s[i] = v * Envelope(i, s.Length, 0.002f);
        }
        return Normalised(new AudioClip(name, Rate, s), volume);
    }

    /// <summary>A low thud with a crack: chopping wood or striking rock.</summary>
    public static AudioClip Thud(string name, float frequency, float seconds, int seed, float volume = 0.7f)
    {
        var s = Buffer(seconds);
        var rnd = new Random(seed);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            // The pitch drops quickly from 2.5 times the frequency: 80 Hz starts at 200 and is
            // near 86 after 0.1 s.
            var f = frequency * (1 + 1.5f * MathF.Exp(-t * 30));
            phase += f / Rate;
            var body = MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-t * 12);
            var crack = (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-t * 90);
            s[i] = (body + crack * 0.8f) * Envelope(i, s.Length, 0.001f);
        }
        return Normalised(new AudioClip(name, Rate, s), volume);
    }

    /// <summary>A few bright pings one after another (coins).</summary>
    public static AudioClip Jingle(string name, int pings, float seconds, int seed, float volume = 0.5f)
    {
        var s = Buffer(seconds);
        var rnd = new Random(seed);
        for (var p = 0; p < pings; p++)
        {
            // Starts spread over the first 70% of the buffer, four pings falling at 0, 17.5, 35
            // and 52.5%; each rings on to the end, adding to the earlier ones.
            var start = (int)(s.Length * (p / (float)pings) * 0.7f);
            var f = 2200f + (float)rnd.NextDouble() * 1800f;
            for (var i = start; i < s.Length; i++)
            {
                var t = (float)(i - start) / Rate;
                s[i] += MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 25) * 0.5f + MathF.Sin(MathF.Tau * f * 1.5f * t) * MathF.Exp(-t * 35) * 0.25f;
            }
        }
        return Normalised(new AudioClip(name, Rate, s), volume);
    }

    /// <summary>Soft wind that loops without a click (its ends match).</summary>
    public static AudioClip WindLoop(string name, float seconds, int seed, float volume = 0.35f)
    {
        var s = Buffer(seconds);
        var rnd = new Random(seed);
        float y = 0, y2 = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var x = (float)(rnd.NextDouble() * 2 - 1);
            var t = (float)i / s.Length;
            var cutoff = 300 + 250 * MathF.Sin(MathF.Tau * t * 2);
            var a = MathF.Exp(-MathF.Tau * cutoff / Rate);
            y = (1 - a) * x + a * y;
            y2 = (1 - a) * y + a * y2;
            // No Envelope here, since fading the ends to zero would leave a dip at each repeat.
            s[i] = y2;
        }
        // Cross-fade the tail into the head so the loop point is seamless.
        var fade = Math.Min(s.Length / 4, Rate / 4);
        // At i = 0 the head becomes the tail's first sample, which directly follows the last
        // sample kept after the cut, so the wrap is continuous. As fade is at most a quarter of
        // the buffer, the tail is read unaltered.
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            s[i] = s[i] * w + s[s.Length - fade + i] * (1 - w);
        }
        // The clip ends up shorter than asked by the fade: 4 s becomes about 3.75 s.
        Array.Resize(ref s, s.Length - fade);
        return Normalised(new AudioClip(name, Rate, s), volume);
    }

    /// <summary>
    /// Linear fade in over attackShare of the clip and out over its last twentieth. With n = 1000
    /// and a share of 0.01, gain climbs from 0 to 1 by sample 10 and falls after 950 to 0.02 at
    /// 999. Both lengths are at least 1, which avoids dividing by zero.
    /// </summary>
    static float Envelope(int i, int n, float attackShare)
    {
        var a = Math.Max(1, (int)(n * attackShare));
        var r = Math.Max(1, n / 20);
        if (i < a) return (float)i / a;
        if (i > n - r) return (float)(n - i) / r;
        return 1f;
    }

    /// <summary>
    /// Rescales in place and returns the same clip; near silence is left as it is, rather than
    /// divided by almost zero.
    /// </summary>
    static AudioClip Normalised(AudioClip c, float peak)
    {
        var max = 0f;
        foreach (var v in c.Samples) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f) for (var i = 0; i < c.Samples.Length; i++) c.Samples[i] = c.Samples[i] / max * peak;
        return c;
    }
}
