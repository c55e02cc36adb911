using System.Numerics;

namespace Kez.Shared.World;

/// <summary>Places of the outdoor world that the client's ground and the stand-in server both know.</summary>
public static class WorldPlaces
{
    /// <summary>The town plateau's centre (x, z) and its ground height; fallen characters come back here.</summary>
    public static readonly Vector2 TownCentre = new(-620f, -132f);
    public const float TownHeight = 20f;
}
