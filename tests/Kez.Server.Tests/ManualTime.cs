namespace Kez.Server.Tests;

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    DateTimeOffset now = new(2025, 6, 1, 14, 30, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => now += by;
}
