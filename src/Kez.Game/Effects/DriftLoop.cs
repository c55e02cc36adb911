using System.Numerics;
using Kez.Engine;

namespace Kez.Game.Effects;

/// <summary>
/// Brings a drifting object back to where it started once it has gone a set distance, so a slow glide across the
/// lake repeats instead of carrying the object out of the world.
/// </summary>
public sealed class DriftLoop : Component
{
    public float Distance { get; set; } = 20f;
    Vector3 start;

    protected override void Start() => start = Transform.Position;

    protected override void LateUpdate()
    {
        if (Vector3.DistanceSquared(Transform.Position, start) > Distance * Distance) Transform.Position = start;
    }
}
