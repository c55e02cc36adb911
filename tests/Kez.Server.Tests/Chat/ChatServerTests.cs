/*
 * Checks the poll's weather and online count against a clock that moves only when told to, and the
 * guide's results without a server. The first test builds its own server because it replaces the
 * clock, then polls as two accounts. The second calls the guide's code directly and compares the
 * route, marker and button with the shared map of places.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Server.Chat;
using Kez.Shared.World;

namespace Kez.Server.Tests.Chat;

/// <summary>The stand-in server's side of the poll: the weather over the day, presence, and the guide's route.</summary>
public sealed class ChatServerTests
{
    [Fact]
    public async Task The_weather_follows_the_servers_hour_and_the_online_count_forgets_players_who_stopped_polling()
    {
        var time = new ManualTime();
        using var server = TestServer.With(o => o.Time = time);
        var http = new WorldHttp(server.ApiBase);
        var a = server.Server.AddAccount("weather_a").Session;
        var b = server.Server.AddAccount("weather_b").Session;
        Task<JsonObject> Poll(string session) => http.World(session, "load_chat_v2", ("lang", "en"), ("tab", "1"));

        // Holds distinct pairs only, so the count after the loop shows how many different weathers
        // the day had.
        var seen = new HashSet<(float, float)>();
        for (var hour = 0; hour < 24; hour++)
        {
            var weather = (JsonObject)(await Poll(a))["weather"]!;
            // The clock stands still between advances, so this hour is the one the server used for
            // the poll.
            var expected = WeatherSchedule.AtHour(time.GetUtcNow().Hour);
            Assert.Equal(expected.CloudCoverage, (float)weather["cloudCoverage"]!);
            Assert.Equal(expected.AtmosphereFogginess, (float)weather["atmosphereFogginess"]!);
            Assert.True((float)weather["seconds"]! > 0);
            seen.Add((expected.CloudCoverage, expected.AtmosphereFogginess));
            time.Advance(TimeSpan.FromHours(1));
        }
        Assert.True(seen.Count >= 5, "the weather changes over the day");

        // The loop ended by advancing an hour after a's last poll, so only b counts here. Then a
        // polls again and makes two; after one second more than OnlineSeconds without b, a is
        // alone.
        Assert.Equal(1, (int)(await Poll(b))["cnt_online_users"]!);
        Assert.Equal(2, (int)(await Poll(a))["cnt_online_users"]!);
        time.Advance(TimeSpan.FromSeconds(ChatCommands.OnlineSeconds + 1));
        Assert.Equal(1, (int)(await Poll(a))["cnt_online_users"]!);
    }

    [Fact]
    public void The_route_to_town_runs_from_the_meadow_along_the_road_into_the_town()
    {
        var route = Guide.RouteToTown();
        Assert.Equal(Guide.RoutePoints, route.Length);
        Assert.Equal(Vector3.Zero, route[0]);
        var road = WorldPlaces.Roads[0];
        Assert.Equal(new Vector3(road.From.X, road.FromHeight, road.From.Y), route[1]);
        Assert.Equal(new Vector3(WorldPlaces.TownCentre.X, WorldPlaces.TownHeight, WorldPlaces.TownCentre.Y), route[^1]);
        // Neighbouring points must be less than 150 units apart, so no leg of the route may skip a
        // long stretch.
        for (var i = 1; i < route.Length; i++) Assert.True(Vector3.Distance(route[i - 1], route[i]) < 150f);

        // One level past the guided ones there is no marker.
        Assert.Null(new Guide(Guide.GuidedLevels + 1, 0, 0, 0).Marker());
        Assert.Equal(Guide.RouteToTownKind, (int)new Guide(1, 0, 0, 0).Marker()!["marker_id"]!);
        // The same level already standing at the town centre gets the market marker instead of the
        // route.
        Assert.Equal(Guide.MarketPresetKind, (int)new Guide(1, 0, WorldPlaces.TownCentre.X, WorldPlaces.TownCentre.Y).Marker()!["marker_id"]!);
        // With zero points there is no button; with 3 it appears and its text shows the number.
        Assert.Null(new Guide(1, 0, 0, 0).ActionButton("en"));
        Assert.Equal("Очки: 3", (string?)new Guide(1, 3, 0, 0).ActionButton("ru")!["text"]);
    }
}
