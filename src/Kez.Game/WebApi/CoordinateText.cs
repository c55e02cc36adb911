using System.Numerics;

namespace Kez.Game.WebApi;

/// <summary>
/// Floats as the web API reads them: general format with at most seven significant digits and a point for
/// decimals; a position travels as x, "|", y, "|", z.
/// </summary>
public static class CoordinateText
{
    public static string Format(float v) => Numbers.Format(v, "G7");

    public static string Format(Vector3 p) => Format(p.X) + "|" + Format(p.Y) + "|" + Format(p.Z);
}
