using System.Numerics;

namespace Kez.Engine.Rendering;

/// <summary>
/// Simple particles: emitted at a rate or in bursts from a sphere around the object, flying out in a cone
/// along the object's +Y (or in every direction), pulled by gravity, growing or shrinking and fading between two
/// colours over their life. Simulated each frame in world space into fixed arrays (nothing allocated per frame)
/// and drawn as camera-facing quads.
/// </summary>
public sealed class ParticleEmitter : Component
{
    Vector3[] positions = Array.Empty<Vector3>();
    Vector3[] velocities = Array.Empty<Vector3>();
    float[] ages = Array.Empty<float>();
    float[] lifetimes = Array.Empty<float>();
    float[] sizes = Array.Empty<float>();
    float[] spins = Array.Empty<float>();
    int alive;
    float emitDebt;
    int capacity;

    public int MaxParticles = 256;
    /// <summary>Particles per second while playing.</summary>
    public float Rate = 20f;
    public bool Playing = true;
    /// <summary>Stops emitting by itself after this many seconds of playing (0: never).</summary>
    public float Duration;
    public float LifetimeMin = 0.8f, LifetimeMax = 1.5f;
    public float SpeedMin = 1f, SpeedMax = 2f;
    public float SizeMin = 0.15f, SizeMax = 0.3f;
    /// <summary>Size at the end of life relative to the start.</summary>
    public float EndSizeFactor = 0.4f;
    public Color StartColor = new(1f, 0.85f, 0.4f, 1f);
    public Color EndColor = new(1f, 0.3f, 0.1f, 0f);
    /// <summary>Multiplier of the world's gravity (9.81 down); negative floats up.</summary>
    public float GravityScale;
    /// <summary>Cone half-angle in degrees around +Y; 180 sprays in every direction.</summary>
    public float ConeAngle = 25f;
    public float EmitRadius = 0.1f;
    public float Drag = 0.5f;
    public bool Additive = true;
    public Texture? Texture;

    float playedFor;

    public int AliveCount => alive;
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, alive);
    public ReadOnlySpan<float> Sizes => sizes.AsSpan(0, alive);

    /// <summary>Life elapsed (0..1) of particle i.</summary>
    public float Progress(int i) => ages[i] / lifetimes[i];

    public Color ColorOf(int i) => Color.Lerp(StartColor, EndColor, Progress(i));
    public float SizeOf(int i) => sizes[i] * MathX.LerpUnclamped(1f, EndSizeFactor, Progress(i));
    public float SpinOf(int i) => spins[i] * ages[i];

    void Ensure()
    {
        if (capacity == MaxParticles && positions.Length == capacity) return;
        capacity = Math.Clamp(MaxParticles, 1, 100_000);
        Array.Resize(ref positions, capacity);
        Array.Resize(ref velocities, capacity);
        Array.Resize(ref ages, capacity);
        Array.Resize(ref lifetimes, capacity);
        Array.Resize(ref sizes, capacity);
        Array.Resize(ref spins, capacity);
        alive = Math.Min(alive, capacity);
    }

    public void Play() { Playing = true; playedFor = 0; }
    public void Stop() => Playing = false;
    public void Clear() => alive = 0;

    /// <summary>Emits a burst of particles now.</summary>
    public void Emit(int count)
    {
        Ensure();
        var rnd = Runtime.Random;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        for (var k = 0; k < count && alive < capacity; k++)
        {
            // A direction in the cone around +Y, uniform over the cap.
            var cz = MathX.LerpUnclamped(1f, cosMax, rnd.Value);
            var phi = rnd.Value * MathF.Tau;
            var sz = MathF.Sqrt(MathF.Max(0f, 1 - cz * cz));
            var dir = Vector3.Transform(new Vector3(sz * MathF.Cos(phi), cz, sz * MathF.Sin(phi)), rot);
            var offset = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            if (offset.LengthSquared() > 1f) offset = Vector3.Normalize(offset);
            var i = alive++;
            positions[i] = origin + offset * EmitRadius;
            velocities[i] = dir * rnd.Range(SpeedMin, SpeedMax);
            ages[i] = 0;
            lifetimes[i] = MathF.Max(0.01f, rnd.Range(LifetimeMin, LifetimeMax));
            sizes[i] = rnd.Range(SizeMin, SizeMax);
            spins[i] = rnd.Range(-2f, 2f);
        }
    }

    protected override void Awake() => Ensure();

    protected override void OnCloned(CloneMap map)
    {
        positions = Array.Empty<Vector3>();
        velocities = Array.Empty<Vector3>();
        ages = Array.Empty<float>();
        lifetimes = Array.Empty<float>();
        sizes = Array.Empty<float>();
        spins = Array.Empty<float>();
        alive = 0;
        capacity = 0;
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by dt seconds (the frame does this; tests may too).</summary>
    public void Simulate(float dt)
    {
        Ensure();
        if (Playing)
        {
            playedFor += dt;
            if (Duration > 0 && playedFor >= Duration) Playing = false;
            emitDebt += Rate * dt;
            var n = (int)emitDebt;
            if (n > 0) { emitDebt -= n; Emit(n); }
        }
        var g = new Vector3(0, -9.81f * GravityScale, 0);
        var damp = 1f / (1f + Drag * dt);
        for (var i = 0; i < alive;)
        {
            ages[i] += dt;
            if (ages[i] >= lifetimes[i])
            {
                // Swap the last live particle in.
                var last = --alive;
                positions[i] = positions[last];
                velocities[i] = velocities[last];
                ages[i] = ages[last];
                lifetimes[i] = lifetimes[last];
                sizes[i] = sizes[last];
                spins[i] = spins[last];
                continue;
            }
            velocities[i] = (velocities[i] + g * dt) * damp;
            positions[i] += velocities[i] * dt;
            i++;
        }
    }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Emitters, this);
    protected override void OnDisable() => RenderWorld.Of(Runtime).Emitters.Remove(this);
}
