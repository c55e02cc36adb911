using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Shared;
using Kez.Shared.World;

namespace Kez.Server.Chat;

/// <summary>
/// What the poll's guide shows a young character, from its last uploaded position, level and points:
/// a route marker from the start meadow to the town while it is out in the fields, the town's market
/// marker once it has arrived, and the action button while attribute points wait to be spent.
/// </summary>
public readonly record struct Guide(int Level, int FreePoints, float X, float Z)
{
    /// <summary>The guide leads characters up to this level.</summary>
    public const int GuidedLevels = 3;

    /// <summary>Within this distance (on the ground plane) of the town's centre a character is in the town.</summary>
    public const float TownRadius = 60f;

    /// <summary>Marker kinds: the client's first route template, and its first preset (the market).</summary>
    public const int RouteToTownKind = 0, MarketPresetKind = 100;

    /// <summary>Points of the route from the meadow to the town.</summary>
    public const int RoutePoints = 9;

    /// <summary>The icon of the action button: the interface's "points waiting" picture.</summary>
    public const int PointsIcon = 7;

    public const string ButtonColour = "FFD27F";

    public bool InTown => Vector2.Distance(new Vector2(X, Z), WorldPlaces.TownCentre) <= TownRadius;

    public JsonObject? Marker()
    {
        if (Level > GuidedLevels) return null;
        if (InTown) return new JsonObject { ["marker_id"] = MarketPresetKind };
        var coords = new JsonArray();
        foreach (var p in RouteToTown()) coords.Add(new JsonObject { ["x"] = p.X, ["y"] = p.Y, ["z"] = p.Z });
        return new JsonObject { ["marker_id"] = RouteToTownKind, ["coords"] = coords };
    }

    /// <summary>
    /// The way from the start meadow to the town's centre along the road that joins them: the meadow, the
    /// road's start, evenly spaced points along it at the road's height, and the town's centre.
    /// </summary>
    public static Vector3[] RouteToTown()
    {
        var road = WorldPlaces.Roads[0];
        var points = new Vector3[RoutePoints];
        points[0] = Vector3.Zero;
        var along = RoutePoints - 3;
        for (var i = 0; i <= along; i++)
        {
            var t = i / (float)along;
            var xz = Vector2.Lerp(road.From, road.To, t);
            points[1 + i] = Round(new Vector3(xz.X, road.FromHeight + (road.ToHeight - road.FromHeight) * t, xz.Y));
        }
        points[^1] = new Vector3(WorldPlaces.TownCentre.X, WorldPlaces.TownHeight, WorldPlaces.TownCentre.Y);
        return points;
    }

    static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 1), MathF.Round(p.Y, 1), MathF.Round(p.Z, 1));

    public JsonObject? ActionButton(string lang)
    {
        if (FreePoints <= 0) return null;
        var caption = lang == "en" ? "Points: " : "Очки: ";
        return new JsonObject
        {
            ["image_id"] = PointsIcon,
            ["text"] = caption + Numbers.Format(FreePoints),
            ["color"] = ButtonColour,
        };
    }
}
