using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Sky;

namespace Kez.Game.Tests.Sky;

/// <summary>Weather fades and the indoor and outdoor lighting switch, on a sky whose day stands still.</summary>
public sealed class SunControllerTests : EngineTest
{
    readonly TimeOfDaySky sky;
    readonly SunController sun;
    readonly Light light;

    public SunControllerTests()
    {
        var o = Rt.CreateObject("Sky");
        light = Rt.CreateObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        sky = o.AddComponent<TimeOfDaySky>();
        sky.DayLengthSeconds = 0f;
        sky.Sun = light;
        sun = o.AddComponent<SunController>();
        sun.Sky = sky;
        sun.SunLight = light;
    }

    int WeatherLogs => Host.Captured.Entries.Count(e => e.Message == SunController.WeatherUpdateLog);

    /// <summary>Steps the fade by dt until it ends; the number of steps it took.</summary>
    int FadeSteps(float dt, int max = 10000)
    {
        for (var i = 1; i <= max; i++)
        {
            sun.StepWeather(dt);
            if (!sun.IsWeatherChanging) return i;
        }
        return -1;
    }

    [Fact]
    public void The_same_weather_again_changes_nothing_and_logs_nothing()
    {
        sun.SetWeather(30, 0.7f, 0f);
        sun.StepWeather(1f);
        var (rate, logs) = (sun.CloudCoverageRate, WeatherLogs);
        sun.SetWeather(5, 0.7f, 0f);
        Assert.Equal(rate, sun.CloudCoverageRate);
        Assert.Equal(logs, WeatherLogs);
        Assert.True(sun.IsWeatherChanging);
    }

    [Fact]
    public void A_change_over_thirty_seconds_moves_the_coverage_at_its_own_pace_and_ends_exactly_on_the_target()
    {
        Assert.Equal(0.1f, sun.CloudCoverageTarget);
        Assert.Equal(0.1f, sky.CloudCoverage);
        sun.SetWeather(30, 0.7f, 0f);
        Assert.Equal(1, WeatherLogs);
        Assert.Equal(0.02f, sun.CloudCoverageRate, 5);
        Assert.Equal(0f, sun.FogginessRate);
        var steps = FadeSteps(0.5f);
        // Thirty seconds, give or take the last half-second step of float rounding.
        Assert.InRange(steps * 0.5f, 29.5f, 30.5f);
        Assert.Equal(0.7f, sky.CloudCoverage);
        Assert.Equal(0f, sky.AtmosphereFogginess);
    }

    /// <summary>
    /// The speeds are the distances from the previous targets over the seconds, wherever the sky stands: a
    /// record in the middle of a fade arrives sooner, and one that changes only the fog leaves the coverage
    /// short of its target with the fade still on until a record changes the cloud target.
    /// </summary>
    [Theory]
    // sky coverage, old cloud target, new cloud target, new fog, seconds, cloud rate, fog rate,
    // seconds until the fade ends (-1: the coverage stays where it stands and the fade stays on)
    [InlineData(0.1f, 0.1f, 0.7f, 0f, 30f, 0.02f, 0f, 30f)]
    [InlineData(0.5f, 0.7f, 0.3f, 0f, 10f, 0.04f, 0f, 5f)]
    [InlineData(0.5f, 0.7f, 0.7f, 0.3f, 10f, 0f, 0.03f, -1f)]
    public void Speeds_come_from_the_previous_targets(
        float skyNow, float oldTarget, float newCloud, float newFog, float seconds, float cloudRate, float fogRate,
        float arrival)
    {
        sun.SetWeather(20, oldTarget, 0f);
        sky.CloudCoverage = skyNow;
        sun.SetWeather(seconds, newCloud, newFog);
        Assert.Equal(cloudRate, sun.CloudCoverageRate, 5);
        Assert.Equal(fogRate, sun.FogginessRate, 5);
        if (arrival >= 0)
        {
            var steps = FadeSteps(0.1f);
            Assert.InRange(steps * 0.1f, arrival - 0.15f, arrival + 0.15f);
            Assert.Equal(newCloud, sky.CloudCoverage);
        }
        else
        {
            Assert.Equal(-1, FadeSteps(0.1f, max: 300));
            Assert.Equal(skyNow, sky.CloudCoverage);
            Assert.True(sun.IsWeatherChanging);
            // A later record that changes the cloud target ends it.
            sun.SetWeather(1, skyNow, newFog);
            Assert.Equal(1, FadeSteps(0.1f));
        }
        Assert.Equal(newFog, sky.AtmosphereFogginess);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    public void No_duration_takes_both_targets_on_the_next_frame(float seconds)
    {
        sun.SetWeather(seconds, 0.9f, 0.6f);
        Assert.Equal(1, FadeSteps(1 / 60f));
        Assert.Equal(0.9f, sky.CloudCoverage);
        Assert.Equal(0.6f, sky.AtmosphereFogginess);
    }

    [Fact]
    public void A_weather_value_that_is_not_a_number_is_refused_with_a_warning()
    {
        sun.SetWeather(10, float.NaN, 0.2f);
        Assert.False(sun.IsWeatherChanging);
        Assert.Equal(0.1f, sun.CloudCoverageTarget);
        Assert.True(Logged(LogLevel.Warning, "not a number"));
    }

    [Fact]
    public void The_fade_runs_each_frame_on_the_current_sky()
    {
        sun.SetWeather(1, 0.5f, 0.5f);
        Host.StepSeconds(1.2f);
        Assert.False(sun.IsWeatherChanging);
        Assert.Equal(0.5f, sky.CloudCoverage);
        // The sky shows it: the fog has thickened.
        Assert.True(RenderWorld.Of(Rt).Settings.FogDensity > sky.ClearFogDensity * 2);
    }

    [Fact]
    public void Indoors_at_night_the_night_colour_stays_until_the_next_switch_even_when_day_breaks()
    {
        sky.Hour = 1f;
        sky.Step(0f);
        Assert.True(sky.IsNight);
        sun.SetOutdoor(false);
        var settings = RenderWorld.Of(Rt).Settings;
        Assert.Equal(sun.IndoorNightAmbient, settings.AmbientColor);
        Assert.Equal(1f, settings.AmbientIntensity);
        Assert.False(light.Enabled);
        Assert.Equal(SunController.IndoorAmbientRefresh, sky.AmbientRefreshInterval);

        sky.Hour = 11f;
        Host.StepSeconds(3f);
        Assert.False(sky.IsNight);
        Assert.Equal(sun.IndoorNightAmbient, settings.AmbientColor);

        sun.SetOutdoor(false);
        Assert.Equal(sun.IndoorDayAmbient, settings.AmbientColor);
    }

    [Fact]
    public void Switching_twice_gives_the_same_state_as_once()
    {
        var settings = RenderWorld.Of(Rt).Settings;
        sun.SetOutdoor(false);
        var once = (settings.AmbientColor, sky.AmbientRefreshInterval, light.Enabled);
        sun.SetOutdoor(false);
        Assert.Equal(once, (settings.AmbientColor, sky.AmbientRefreshInterval, light.Enabled));

        sun.SetOutdoor(true);
        sun.SetOutdoor(true);
        Assert.True(light.Enabled);
        Assert.Equal(SunController.OutdoorAmbientRefresh, sky.AmbientRefreshInterval);
        // Outdoors the sky takes the ambient light back within its refresh.
        Host.StepSeconds(1.5f);
        Assert.NotEqual(sun.IndoorDayAmbient, settings.AmbientColor);
        Assert.Same(light, RenderWorld.Of(Rt).Sun);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(-100f, true)]
    [InlineData(-100.01f, false)]
    [InlineData(-480f, false)]
    public void The_open_world_ends_below_height_minus_one_hundred(float height, bool outdoor)
    {
        sun.SetOutdoorFor(height);
        Assert.Equal(outdoor, light.Enabled);
    }
}
