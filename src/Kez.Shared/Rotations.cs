using System.Numerics;

namespace Kez.Shared;

/// <summary>
/// The one Euler convention of the game's files and scenes: degrees applied in Z, X, Y order (roll, then
/// pitch, then yaw), q = yaw(Y) * pitch(X) * roll(Z). Bundles store rotations this way, so the bundle tool and
/// the engine must agree.
/// </summary>
public static class Rotations
{
    const float Deg2Rad = MathF.PI / 180f;

    public static Quaternion FromEulerDegrees(float x, float y, float z)
        => Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad));

    public static Quaternion FromEulerDegrees(Vector3 degrees) => FromEulerDegrees(degrees.X, degrees.Y, degrees.Z);
}
