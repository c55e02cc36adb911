using Kez.Engine;
using Kez.Engine.Rendering;

namespace Kez.Game.Sky;

/// <summary>
/// Drives the world scene's time-of-day sky and sun light, and nothing else: it fades the sky's cloud
/// coverage and fogginess toward the weather the server sends, and switches between outdoor lighting (the
/// sky lights the scene, the sun shines) and indoor lighting (a fixed ambient colour, no sun) when the player
/// moves between the open world and closed or underground places. The sky's own day runs untouched.
/// </summary>
public sealed class SunController : Component, IWeather, IOutdoorLighting
{
    /// <summary>Texts of the log that are part of the game's behaviour.</summary>
    public const string WeatherUpdateLog = "Weather - Update!";

    /// <summary>Height that separates the open world (at or above it) from closed and underground places.</summary>
    public const float OutdoorFromHeight = -100f;

    /// <summary>The sky whose ambient refresh the lighting switch sets; set in the scene.</summary>
    public TimeOfDaySky? Sky { get; set; }

    /// <summary>The scene's sun light, on outdoors and off indoors; set in the scene.</summary>
    public Light? SunLight { get; set; }

    /// <summary>Ambient colours indoors, chosen once at the switch by whether the sky reports night.</summary>
    public Color IndoorDayAmbient { get; set; } = new(0.62f, 0.56f, 0.5f);
    public Color IndoorNightAmbient { get; set; } = new(0.3f, 0.27f, 0.34f);

    /// <summary>The weather's targets.</summary>
    public float CloudCoverageTarget { get; set; } = 0.1f;
    public float FogginessTarget { get; set; }

    /// <summary>Speeds, in units per second, at which the sky's values move toward the targets.</summary>
    public float CloudCoverageRate { get; set; } = 0.1f;
    public float FogginessRate { get; set; } = 0.1f;

    /// <summary>True while a weather fade is under way.</summary>
    public bool IsWeatherChanging { get; set; }

    /// <summary>Outdoor ambient refresh of the sky, and the one that leaves the ambient light alone indoors.</summary>
    public const float OutdoorAmbientRefresh = 1f, IndoorAmbientRefresh = 10000f;

    protected override void OnDestroy() => Runtime.RemoveService(this);

    /// <summary>
    /// Starts a fade toward new weather that lasts the given seconds. Targets equal to the present ones
    /// change nothing (a poll repeats the weather). The speeds are the distances from the previous targets,
    /// not from where the sky stands, over the seconds: a record in the middle of a fade may arrive sooner,
    /// and one that changes only the fog leaves the coverage where it stands. No duration (0 or less) takes
    /// both values at once.
    /// </summary>
    public void SetWeather(float seconds, float cloudCoverage, float atmosphereFogginess)
    {
        if (!float.IsFinite(cloudCoverage) || !float.IsFinite(atmosphereFogginess))
        {
            Log.Warning("SetWeather: a weather value is not a number; the weather stays as it is.");
            return;
        }
        if (cloudCoverage == CloudCoverageTarget && atmosphereFogginess == FogginessTarget) return;
        Log.Info(WeatherUpdateLog);

        if (seconds > 0f && float.IsFinite(seconds))
        {
            CloudCoverageRate = MathF.Abs(CloudCoverageTarget - cloudCoverage) / seconds;
            FogginessRate = MathF.Abs(FogginessTarget - atmosphereFogginess) / seconds;
        }
        else
        {
            CloudCoverageRate = float.PositiveInfinity;
            FogginessRate = float.PositiveInfinity;
        }
        CloudCoverageTarget = cloudCoverage;
        FogginessTarget = atmosphereFogginess;
        IsWeatherChanging = true;
    }

    protected override void Update() => StepWeather(Time.DeltaTime);

    /// <summary>Moves the current sky's values toward the targets by at most their speed times dt.</summary>
    public void StepWeather(float dt)
    {
        if (!IsWeatherChanging) return;
        if (TimeOfDaySky.Current(Runtime) is not { } sky) return;
        sky.CloudCoverage = StepToward(sky.CloudCoverage, CloudCoverageTarget, dt * CloudCoverageRate);
        sky.AtmosphereFogginess = StepToward(sky.AtmosphereFogginess, FogginessTarget, dt * FogginessRate);
        if (sky.CloudCoverage == CloudCoverageTarget && sky.AtmosphereFogginess == FogginessTarget) IsWeatherChanging = false;
    }

    /// <summary>The target itself once within the step, so a fade ends on exactly its target.</summary>
    public static float StepToward(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.CopySign(step, target - value);

    /// <summary>
    /// Outdoor (true): the sky keeps the ambient light current again and the sun shines. Indoor (false): the
    /// sky leaves the ambient light alone, which takes the indoor colour for day or night as the sky reports
    /// it now, at full intensity, and the sun goes out. Each call sets its whole state, so repeats are harmless.
    /// </summary>
    public void SetOutdoor(bool outdoor)
    {
        if (outdoor)
        {
            if (Sky is not null) Sky.AmbientRefreshInterval = OutdoorAmbientRefresh;
            if (SunLight is not null) SunLight.Enabled = true;
            return;
        }
        if (Sky is not null) Sky.AmbientRefreshInterval = IndoorAmbientRefresh;
        var settings = RenderWorld.Of(Runtime).Settings;
        var night = TimeOfDaySky.Current(Runtime)?.IsNight ?? false;
        settings.AmbientColor = night ? IndoorNightAmbient : IndoorDayAmbient;
        settings.AmbientIntensity = 1f;
        if (SunLight is not null) SunLight.Enabled = false;
    }

    /// <summary>Outdoor lighting for a place at or above the open world's floor, indoor lighting below it.</summary>
    public void SetOutdoorFor(float height) => SetOutdoor(!(height < OutdoorFromHeight));
}
