using System.Numerics;
using Kez.Engine;

namespace Kez.Game.Effects;

/// <summary>
/// Spins its effect object about its own axes at a fixed rate (or one drawn once at the start from −the rate
/// to +the rate, both ends included) and can move it along its own axes every frame, so an effect turns and drifts by itself. The movement
/// uses the axes after this frame's turn, so a spinning mover travels along a curve.
/// </summary>
public sealed class ParticleMotion : Component
{
    /// <summary>Degrees per second about the object's own x, y and z axes; a bound when <see cref="RandomSpin"/>.</summary>
    public Vector3 SpinRate { get; set; }
    public bool RandomSpin { get; set; }
    public bool NoSpin { get; set; }
    /// <summary>Move forward along the own z axis at <see cref="ForwardSpeed"/>.</summary>
    public bool MoveForward { get; set; }
    /// <summary>Move along the own axes at <see cref="Velocity"/>; wins over <see cref="MoveForward"/>.</summary>
    public bool MoveByVelocity { get; set; }
    public Vector3 Velocity { get; set; }
    public float ForwardSpeed { get; set; } = 5f;

    protected override void Start()
    {
        if (!RandomSpin) return;
        var random = Runtime.Random;
        var x = Draw(random, SpinRate.X);
        var y = Draw(random, SpinRate.Y);
        SpinRate = new Vector3(x, y, Draw(random, SpinRate.Z));
    }

    static float Draw(SeededRandom random, float bound) => Within(random.Value, bound);

    /// <summary>The rate a unit draw u (0 to 1, both included) gives within ±bound: −bound at 0, +bound at 1.</summary>
    public static float Within(float u, float bound) => -bound + u * (2f * bound);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var t = Transform;
        if (!NoSpin) t.Rotate(SpinRate * dt);
        if (MoveByVelocity) t.Position += t.TransformDirection(Velocity * dt);
        else if (MoveForward) t.Position += t.TransformDirection(new Vector3(0f, 0f, ForwardSpeed * dt));
    }
}

/// <summary>
/// Two settings of a particle burst that a scene can configure: the burst energy and the object to show as the
/// explosion. Nothing reads them; the component does nothing at run time.
/// </summary>
public sealed class ParticleBurstSettings : Component
{
    public float BurstEnergy { get; set; } = 10f;
    public SceneObject? ExplosionObject { get; set; }
}
