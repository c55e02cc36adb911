using System.Numerics;
using Kez.Shared.Locations;
using Kez.Shared.Travel;
using Kez.Shared.World;

namespace Kez.Server.World;

/// <summary>
/// Where an uploaded position may lie, seen from the last one the server accepted or set itself: no further
/// than the fastest legal movement covers in the time since (a run on the ground, a griffin while a flight the
/// server sold is under way), with a slack for the upload interval and timing; inside the world or one of its
/// locations; or through one of the world's passages (the mine's shafts, a location's way in and out), which
/// the client takes on its own. The server's own moves (the respawn, the tavern's journey, a paid flight)
/// store the new place and its time, so the next upload is measured from there.
/// </summary>
public static class MovementRules
{
    /// <summary>Fastest ground movement counted, units a second: a run is 6, so twice that.</summary>
    public const float GroundSpeed = 12f;

    /// <summary>Fastest flight counted, units a second: the griffin flies 25.</summary>
    public const float FlightSpeed = 32f;

    /// <summary>Distance allowed on top of speed times time: a jump, the figure settling, an upload's own delay.</summary>
    public const float Slack = 15f;

    /// <summary>The longest pause counted (three upload intervals and more), so waiting cannot bank a jump.</summary>
    public const float MaxCountedSeconds = 15f;

    /// <summary>The server's clock counts whole seconds: one more is counted for the rounding.</summary>
    public const float ClockSlack = 1f;

    /// <summary>How far from a flight's route an upload may lie while the flight is under way.</summary>
    public const float FlightCorridor = 25f;

    /// <summary>Time a flight lasts beyond its route at the griffin's speed: the climb, the landing, late uploads.</summary>
    public const float FlightExtraSeconds = 30f;

    /// <summary>The griffin's speed, units a second (the client's flight).</summary>
    public const float GriffinSpeed = 25f;

    /// <summary>How near a passage's mouth the last accepted position must be, and its landing the upload.</summary>
    public const float PassageReach = 20f;

    /// <summary>The open world: the terrain's extent with a margin, from below the lake's floor to above a flight's cruise.</summary>
    public static readonly Vector3 WorldMin = new(-1124f, -60f, -484f), WorldMax = new(612f, 260f, 1252f);

    /// <summary>The mine's gallery far below the hillside (its two shafts are passages).</summary>
    static readonly Vector3 MineFloor = WorldPlaces.MineFloor;
    static readonly Vector2 MineEntrance = WorldPlaces.MineEntrance;
    static readonly Vector3 MineHalfSize = new(12f, 10f, 16f);

    public enum Verdict { Accepted, OutsideWorld, TooFar }

    /// <summary>The open world and the places apart from it; a walk or a fall stays in one, a passage links two.</summary>
    public enum Region { None, Open, Mine, House, SaltMarsh, Dungeon }

    public static Region RegionOf(Vector3 p) =>
        !(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) ? Region.None
        : Within(p, WorldMin, WorldMax) ? Region.Open
        : InMine(p) ? Region.Mine
        : InHouse(p) ? Region.House
        : InSaltMarsh(p) ? Region.SaltMarsh
        : InDungeon(p) ? Region.Dungeon
        : Region.None;

    /// <summary>The seconds counted for a move made <paramref name="elapsed"/> seconds after the last accepted place.</summary>
    public static float Counted(long elapsed) => Math.Clamp(elapsed, 0, (long)MaxCountedSeconds) + ClockSlack;

    /// <summary>Judges an upload at <paramref name="to"/> after the last accepted place <paramref name="from"/>.</summary>
    public static Verdict Judge(Vector3 from, Vector3 to, long elapsedSeconds, Vector3[]? flightRoute)
    {
        var region = RegionOf(to);
        if (region == Region.None) return Verdict.OutsideWorld;
        var origin = RegionOf(from);
        // A place stored before the server judged uploads, outside every region, cannot be measured from.
        if (origin == Region.None) return Verdict.Accepted;
        if (origin == region && Reachable(from, to, Counted(elapsedSeconds), GroundSpeed)) return Verdict.Accepted;
        if (flightRoute is { Length: > 0 } && NearRoute(to, flightRoute)) return Verdict.Accepted;
        if (ThroughPassage(from, to)) return Verdict.Accepted;
        return Verdict.TooFar;
    }

    /// <summary>Within speed times time (plus the slack) on the ground and upward; a fall is bound only by the world.</summary>
    public static bool Reachable(Vector3 from, Vector3 to, float seconds, float speed)
    {
        var d = to - from;
        float allowed = speed * seconds + Slack;
        return d.X * d.X + d.Z * d.Z <= allowed * allowed && d.Y <= allowed;
    }

    public static bool InsideWorld(Vector3 p) => RegionOf(p) != Region.None;

    static bool Within(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    public static bool InMine(Vector3 p) => Within(p, MineFloor - MineHalfSize, MineFloor + MineHalfSize);

    /// <summary>The town's house's interior, built far below it.</summary>
    public static bool InHouse(Vector3 p) => WorldPlaces.InHouseInterior(p);

    /// <summary>The salt marsh's grid lies east and north of its origin, at its height.</summary>
    public static bool InSaltMarsh(Vector3 p) => SaltMarshPlace.Contains(p);

    /// <summary>A dungeon's blocks lie around its entry at the floors' height (the house's interior apart).</summary>
    public static bool InDungeon(Vector3 p) => Dungeons.Contains(p);

    static float Flat(Vector3 a, Vector2 b) => new Vector2(a.X - b.X, a.Z - b.Y).Length();

    /// <summary>
    /// The world's passages that the client takes by itself: into the town's house and out of it; down the
    /// mine's mouth and up its ladder; into the
    /// salt marsh or a dungeon from its keeper (the server's page opens the way), and out of either through its
    /// door to its return place. Leaving a location by falling is the respawn, which the server makes.
    /// </summary>
    public static bool ThroughPassage(Vector3 from, Vector3 to)
    {
        if (InHouse(to) && Flat(from, WorldPlaces.HouseCentre) <= PassageReach) return true;
        if (InHouse(from) && Flat(to, WorldPlaces.HouseCentre) <= PassageReach) return true;
        if (InMine(to) && Flat(from, MineEntrance) <= PassageReach) return true;
        if (InMine(from) && Flat(to, MineEntrance) <= PassageReach) return true;
        if (InSaltMarsh(to) && Vector3.Distance(from, SaltMarshPlace.Keeper) <= PassageReach) return true;
        if (InSaltMarsh(from) && Vector3.Distance(to, SaltMarshPlace.Return) <= PassageReach) return true;
        if (InDungeon(to) && Vector3.Distance(from, Dungeons.Keeper) <= PassageReach) return true;
        if (InDungeon(from) && Vector3.Distance(to, Dungeons.Return) <= PassageReach) return true;
        return false;
    }

    /// <summary>Within the corridor of a route's legs.</summary>
    public static bool NearRoute(Vector3 p, Vector3[] route)
    {
        if (route.Length == 1) return Vector3.Distance(p, route[0]) <= FlightCorridor;
        for (int i = 1; i < route.Length; i++)
            if (DistanceToLeg(p, route[i - 1], route[i]) <= FlightCorridor) return true;
        return false;
    }

    static float DistanceToLeg(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>How long a flight along the route lasts, seconds, with the climb, the landing and late uploads.</summary>
    public static long FlightSeconds(Vector3[] route)
    {
        float length = 0;
        for (int i = 1; i < route.Length; i++) length += Vector3.Distance(route[i - 1], route[i]);
        return (long)MathF.Ceiling(length / GriffinSpeed + FlightExtraSeconds);
    }

    /// <summary>The route of a flight the server sold, when its ids name one.</summary>
    public static Vector3[]? RouteOf(int from, int to) =>
        FlightKeepers.IsSector(from) && FlightKeepers.IsSector(to) && from != to ? FlightKeepers.Route(from, to) : null;
}
