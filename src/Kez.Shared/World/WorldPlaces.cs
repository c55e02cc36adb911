using System.Numerics;

namespace Kez.Shared.World;

/// <summary>
/// Places of the outdoor world that the client's ground and the stand-in server both know: where the
/// game's fixed coordinates (returns from the salt marsh and the dungeons, the duel respawn, the markets,
/// the chest) put the player, so the ground there is flat, dry and reachable on foot.
/// </summary>
public static class WorldPlaces
{
    /// <summary>The duel and death respawn point (x, z) on the town plateau; fallen characters come back here.</summary>
    public static readonly Vector2 TownCentre = new(-620f, -132f);

    /// <summary>The town plateau's ground height: every fixed town position stands on or just above it.</summary>
    public const float TownHeight = 20.2f;

    /// <summary>The middle of the town plateau, between the market, the chest and the respawn point.</summary>
    public static readonly Vector2 TownPlateauCentre = new(-625f, -112f);
    public const float TownFlatRadius = 55f;

    /// <summary>Market 1 in the town and market 2 far to the north-east, on its own plateau.</summary>
    public static readonly Vector3 Market1 = new(-625f, 20.4f, -110f);
    public static readonly Vector3 Market2 = new(335f, 13f, 775f);
    public const float Market2Height = 12.8f;
    public const float Market2FlatRadius = 32f;

    /// <summary>The storage chest of the town.</summary>
    public static readonly Vector3 Chest = new(-603.65f, 20.42f, -94.96f);

    /// <summary>Where the salt marsh's door, the duel's end and the dungeon's door put the player.</summary>
    public static readonly Vector3 SaltMarshReturn = new(-660f, 20.2f, -115f);
    public static readonly Vector3 DuelRespawn = new(-620f, 20.4217f, -132f);
    public static readonly Vector3 DungeonReturn = new(-439.22f, 30.85f, 503.73f);
    public const float DungeonHeight = 30.6f;
    public const float DungeonFlatRadius = 26f;

    /// <summary>How far below its house in town a house's interior is built.</summary>
    public const float HouseInteriorDepth = 500f;

    /// <summary>The mine lies deep under the meadow's east side, well below the open world's floor; its mouth on the hillside (x, z).</summary>
    public static readonly Vector3 MineFloor = new(-60f, -300f, 40f);
    public static readonly Vector2 MineEntrance = new(-36f, 24f);

    /// <summary>Where new characters start: the meadow at the origin, flat at height 0.</summary>
    public static readonly Vector3 NewCharacterMeadow = Vector3.Zero;

    /// <summary>The town's house with an interior: its ground position (x, z), and its door's outside spawn point.</summary>
    public const string HouseName = "House1";
    public static readonly Vector2 HouseCentre = new(-650f, -85f);

    /// <summary>The house's interior, built <see cref="HouseInteriorDepth"/> below it: its middle and half its size.</summary>
    public static readonly Vector3 HouseInterior = new(HouseCentre.X, TownHeight - HouseInteriorDepth, HouseCentre.Y);
    public static readonly Vector3 HouseInteriorHalfSize = new(12f, 8f, 12f);

    public static bool InHouseInterior(Vector3 p) =>
        p.X >= HouseInterior.X - HouseInteriorHalfSize.X && p.X <= HouseInterior.X + HouseInteriorHalfSize.X
        && p.Y >= HouseInterior.Y - HouseInteriorHalfSize.Y && p.Y <= HouseInterior.Y + HouseInteriorHalfSize.Y
        && p.Z >= HouseInterior.Z - HouseInteriorHalfSize.Z && p.Z <= HouseInterior.Z + HouseInteriorHalfSize.Z;

    /// <summary>
    /// Roads that join the places, each a straight run between two points (x, z) at the heights of its two
    /// ends, so each place is reachable on foot from the meadow without crossing the lake or a mountain.
    /// </summary>
    public static readonly (Vector2 From, float FromHeight, Vector2 To, float ToHeight)[] Roads =
    [
        (new Vector2(-24f, -6f), 0f, new Vector2(-580f, -108f), TownHeight),
        (new Vector2(-612f, -62f), TownHeight, new Vector2(-446f, 480f), DungeonHeight),
        (new Vector2(-418f, 512f), DungeonHeight, new Vector2(306f, 764f), Market2Height),
    ];

    public const float RoadHalfWidth = 4f;
}
