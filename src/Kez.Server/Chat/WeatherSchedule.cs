using System.Text.Json.Nodes;

namespace Kez.Server.Chat;

/// <summary>
/// The weather over the day, by the server's local hour (the hour the login reply hands out as the
/// world's time): a misty dawn, a fair morning, clouds gathering in the afternoon, an overcast evening and a
/// clear night. Every poll carries the weather of its hour; the sky fades to a new one over
/// <see cref="FadeSeconds"/> and ignores a repeat of the one it has.
/// </summary>
public static class WeatherSchedule
{
    public const float FadeSeconds = 90f;

    public readonly record struct Weather(float Seconds, float CloudCoverage, float AtmosphereFogginess)
    {
        public JsonObject ToJson() => new()
        {
            ["seconds"] = Seconds,
            ["cloudCoverage"] = CloudCoverage,
            ["atmosphereFogginess"] = AtmosphereFogginess,
        };
    }

    /// <summary>From this hour on (until the next entry) the weather is (cloud coverage, fogginess).</summary>
    static readonly (int FromHour, float Clouds, float Fog)[] Day =
    [
        (0, 0.15f, 0.05f),   // clear night
        (5, 0.35f, 0.55f),   // misty dawn
        (8, 0.2f, 0.1f),     // fair morning
        (12, 0.45f, 0.08f),  // clouds gather
        (15, 0.75f, 0.2f),   // overcast afternoon
        (19, 0.55f, 0.3f),   // grey evening
        (22, 0.25f, 0.1f),   // clearing
    ];

    public static Weather At(DateTimeOffset localTime) => AtHour(localTime.Hour);

    public static Weather AtHour(int hour)
    {
        var entry = Day[0];
        foreach (var e in Day)
            if (hour >= e.FromHour) entry = e;
        return new Weather(FadeSeconds, entry.Clouds, entry.Fog);
    }
}
