using System.Numerics;
using Kez.Shared.World;

namespace Kez.Shared.Travel;

/// <summary>
/// The griffin keepers of the world, one per sector, known to the client (which stands them there) and to
/// the stand-in server (which checks that a buyer stands at one, prices the flights and draws the routes).
/// Keeper N ("FlyTrader" N, from 1) stands in sector N − 1.
/// </summary>
public static class FlightKeepers
{
    public const string NamePrefix = "FlyTrader";

    /// <summary>Where each sector's keeper stands, on flat ground: the meadow, the town, the dungeons' return, market 2.</summary>
    public static readonly Vector3[] Places =
    [
        new(9f, 0f, -7f),
        new(-596f, WorldPlaces.TownHeight, -128f),
        new(-430f, WorldPlaces.DungeonHeight, 492f),
        new(348f, WorldPlaces.Market2Height, 762f),
    ];

    public static int Count => Places.Length;

    /// <summary>How near the keeper a buyer's last uploaded position must be (the tap reach with room for the upload's lag).</summary>
    public const float BuyReach = 12f;

    /// <summary>The flight's height above the higher end, and where the griffin lands beside the keeper.</summary>
    public const float CruiseHeight = 45f, ClimbHeight = 18f;
    public static readonly Vector3 LandingOffset = new(4f, 0.6f, 4f);

    /// <summary>A flight costs a base fee and one coin for every 25 units flown; the own sector costs nothing and is not sold.</summary>
    public static int Price(int from, int to)
    {
        if (from == to || !IsSector(from) || !IsSector(to)) return 0;
        var d = Vector2.Distance(new Vector2(Places[from].X, Places[from].Z), new Vector2(Places[to].X, Places[to].Z));
        return 10 + (int)MathF.Round(d / 25f);
    }

    public static bool IsSector(int index) => index >= 0 && index < Places.Length;

    /// <summary>The route: up over the keeper, across at cruise height, down over the destination, landing beside its keeper.</summary>
    public static Vector3[] Route(int from, int to)
    {
        var a = Places[from];
        var b = Places[to];
        var cruise = MathF.Max(a.Y, b.Y) + CruiseHeight;
        var mid = (a + b) / 2f;
        return
        [
            a + new Vector3(0, ClimbHeight, 0),
            new Vector3(mid.X, cruise, mid.Z),
            b + new Vector3(0, ClimbHeight + 6f, 0),
            b + LandingOffset,
        ];
    }
}
