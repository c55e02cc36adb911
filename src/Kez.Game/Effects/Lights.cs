using System.Collections;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Shared;

namespace Kez.Game.Effects;

/// <summary>
/// A scripted envelope for a light's flashes and glows. By default the light fades out from the scene's
/// intensity at <see cref="Rate"/> a second and stops at the first frame that finds it at or below 0 (the last
/// step is not clamped). Switches add a pulse between two bounds, a hold, a reversal of the rate, an end of the
/// pulse and a dark gap at the start; each timed change runs once, from the start.
/// </summary>
public sealed class ScriptedLight : Component
{
    /// <summary>Intensity change per second of the fade and the pulse; its sign sets the fade's direction.</summary>
    public float Rate { get; set; } = 1f;
    public Light? Light { get; set; }
    public bool DarkAtStart { get; set; }
    public float DarkTime { get; set; } = 0.3f;
    public bool Holding { get; set; }
    public float ReverseAfter { get; set; }
    public float HoldAfter { get; set; }
    public float HoldTime { get; set; }
    public bool Pulsing { get; set; }
    public float PulseMin { get; set; }
    public float PulseMax { get; set; } = 1f;
    /// <summary>Set while the pulse falls, clear while it rises.</summary>
    public bool PulseFalling { get; set; }
    public float PulseEndsAfter { get; set; }
    public float RateAfterPulse { get; set; }
    public float IntensityAfterPulse { get; set; } = 1f;

    protected override void Start()
    {
        Light = GetComponent<Light>();
        if (Light is null)
        {
            Log.Warning($"ScriptedLight on \"{SceneObject.Name}\": there is no light to drive.");
            return;
        }
        StartTask(DarkGap());
        StartTask(Reverse());
        StartTask(Hold());
        StartTask(EndPulse());
    }

    IEnumerator DarkGap()
    {
        if (!DarkAtStart) yield break;
        Light!.Enabled = false;
        yield return Wait.Seconds(DarkTime);
        Light.Enabled = true;
    }

    IEnumerator Reverse()
    {
        if (ReverseAfter <= 0f) yield break;
        yield return Wait.Seconds(ReverseAfter);
        Rate = -Rate;
    }

    IEnumerator Hold()
    {
        if (HoldAfter <= 0f) yield break;
        yield return Wait.Seconds(HoldAfter);
        Holding = true;
    }

    IEnumerator EndPulse()
    {
        if (PulseEndsAfter <= 0f) yield break;
        yield return Wait.Seconds(PulseEndsAfter);
        Pulsing = false;
        if (RateAfterPulse > 0f)
        {
            Light!.Intensity = IntensityAfterPulse;
            Rate = RateAfterPulse;
        }
    }

    protected override void Update()
    {
        var light = Light;
        if (light is null || light.IsDestroyed) return;
        var dt = Time.DeltaTime;
        if (Pulsing)
        {
            var falling = PulseFalling;
            var intensity = light.Intensity;
            if (falling)
            {
                light.Intensity = intensity - Rate * dt;
                if (light.Intensity <= PulseMin) PulseFalling = false;
            }
            else
            {
                light.Intensity = intensity + Rate * dt;
                if (light.Intensity > PulseMax) PulseFalling = true;
            }
        }
        else if (light.Intensity > 0f && light.Enabled && !Holding)
            light.Intensity -= Rate * dt;

        if (Holding && HoldTime > 0f)
        {
            HoldTime -= dt;
            if (HoldTime <= 0f) Holding = false;
        }
    }
}

/// <summary>
/// Makes a light flicker like a flame: intensity, range and colour move smoothly toward targets drawn at random
/// between bounds (both ends included). A cycle draws targets at once, after one interval and after two; the
/// first one then marks the light as restarting, waits a frame and ends. From the frame it is marked on, every
/// frame starts one more cycle, so the cycles overlap (about 2 × interval × frame rate + 1 at a time) and
/// targets are drawn at least once a frame; the smoothing factors alone set how fast the light follows.
/// </summary>
public sealed class FlickerLight : Component
{
    public float FlickerInterval { get; set; } = 0.1f;
    public float IntensitySpeed { get; set; } = 9f;
    public float MinIntensity { get; set; } = 0.8f;
    public float MaxIntensity { get; set; } = 3.5f;
    /// <summary>Set by the last step of a cycle and never cleared; while set, each frame starts a new cycle.</summary>
    public bool Restarting { get; set; }
    public float RangeSpeed { get; set; } = 12f;
    public float MinRange { get; set; } = 2.8f;
    public float MaxRange { get; set; } = 13.5f;
    public Color CurrentColor { get; set; } = Color.White;
    public float ColorSpeed { get; set; } = 1.5f;
    public Color FlickerColor1 { get; set; } = new(1f, 235f / 255f, 4f / 255f, 1f);
    public Color FlickerColor2 { get; set; } = new(1f, 0f, 0f, 1f);
    public Color TargetColor { get; set; } = new(0f, 0f, 0f, 0f);
    public float CurrentIntensity { get; set; }
    public float TargetIntensity { get; set; }
    public float CurrentRange { get; set; }
    public float TargetRange { get; set; }
    public Light? Light { get; set; }

    /// <summary>How many times targets were drawn (tests count the draws).</summary>
    public int Draws { get; private set; }

    /// <summary>The cycles under way that the restarts began (the first cycle is a waiting task of its own).</summary>
    public int CyclesRunning => cycles.Count;

    // The restarted cycles, in the order they began: when each draws next and how many draws it has made. A
    // cycle a frame would be a waiting task a frame; these records keep the same timing (each wait counts from
    // the frame the previous draw ran in) without making anything per frame once the list has grown.
    struct Cycle
    {
        public double NextDrawAt;
        public int Drawn;
    }

    readonly List<Cycle> cycles = new();

    protected override void Start()
    {
        Light = GetComponent<Light>();
        if (Light is null)
        {
            Log.Warning($"FlickerLight on \"{SceneObject.Name}\": there is no light to drive.");
            return;
        }
        CurrentIntensity = Light.Intensity;
        CurrentRange = Light.Range;
        Light.Color = CurrentColor;
        StartTask(FirstCycle());
    }

    // Waiting tasks end with their object's deactivation; so do the restarted cycles.
    protected override void OnDisable() => cycles.Clear();

    IEnumerator FirstCycle()
    {
        DrawTargets();
        yield return Wait.Seconds(FlickerInterval);
        DrawTargets();
        yield return Wait.Seconds(FlickerInterval);
        Restarting = true;
        DrawTargets();
        yield return null;
    }

    void DrawTargets()
    {
        var random = Runtime.Random;
        TargetIntensity = random.Range(MinIntensity, MaxIntensity);
        TargetRange = random.Range(MinRange, MaxRange);
        TargetColor = Color.Lerp(FlickerColor1, FlickerColor2, random.Value);
        Draws++;
    }

    /// <summary>
    /// The restarted cycles whose wait is over draw, in the order they began; after its third draw a cycle
    /// waits one frame and ends.
    /// </summary>
    void RunCycles(double now)
    {
        var kept = 0;
        for (var i = 0; i < cycles.Count; i++)
        {
            var c = cycles[i];
            if (c.Drawn == 3) continue;
            if (now >= c.NextDrawAt - 1e-9)
            {
                DrawTargets();
                c.Drawn++;
                c.NextDrawAt = now + FlickerInterval;
            }
            cycles[kept++] = c;
        }
        cycles.RemoveRange(kept, cycles.Count - kept);
    }

    protected override void LateUpdate()
    {
        var light = Light;
        if (light is null || light.IsDestroyed) return;
        var now = Time.Time;
        RunCycles(now);
        if (Restarting)
        {
            DrawTargets();
            cycles.Add(new Cycle { NextDrawAt = now + FlickerInterval, Drawn = 1 });
        }
        var dt = Time.DeltaTime;
        CurrentIntensity = Smooth(CurrentIntensity, TargetIntensity, dt * IntensitySpeed);
        CurrentRange = Smooth(CurrentRange, TargetRange, dt * RangeSpeed);
        light.Intensity = CurrentIntensity;
        light.Range = CurrentRange;
        CurrentColor = Color.Lerp(CurrentColor, TargetColor, dt * ColorSpeed);
        light.Color = CurrentColor;
    }

    /// <summary>Smooth-step blend of a toward b by t (clamped to 0..1).</summary>
    public static float Smooth(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var s = 3f * t * t - 2f * t * t * t;
        return b * s + a * (1f - s);
    }
}
