/*
 * Tests the sky component by setting its hour, clouds or fogginess and reading back the
 * directional light and the render settings it writes. The constructor gives each test case its
 * own sky and sun, since xUnit builds a new instance per case. Tests about one moment call
 * Step(0f) directly, while those about passing time let the host run frames.
 */
using Kez.Engine.Rendering;

namespace Kez.Engine.Tests.World;

/// <summary>The time-of-day sky: its day, its sun and moon, and what coverage and fogginess do to the scene.</summary>
public sealed class SkyTests : EngineTest
{
    readonly TimeOfDaySky sky;
    readonly Light sun;

    public SkyTests()
    {
        sun = Rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sky = Rt.CreateObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Sun = sun;
    }

    RenderSettings Settings => RenderWorld.Of(Rt).Settings;

    [Fact]
    public void The_hour_runs_by_itself_and_wraps_at_midnight()
    {
        sky.DayLengthSeconds = 240f; // ten game seconds an hour
        // Ten seconds add one hour: 23.5 + 1 = 24.5, which wraps to 0.5, with 0.05 allowed either
        // way.
        sky.Hour = 23.5f;
        Host.StepSeconds(10f);
        Assert.InRange(sky.Hour, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(12f, false, true)]
    [InlineData(8f, false, true)]
    [InlineData(0f, true, false)]
    [InlineData(21f, true, false)]
    public void By_day_the_sun_stands_over_the_horizon_and_by_night_the_moon_lights_dimly(float hour, bool night, bool above)
    {
        sky.DayLengthSeconds = 0f;
        sky.Hour = hour;
        // A step of no time still writes the light and the settings for the hour just set.
        sky.Step(0f);
        Assert.Equal(night, sky.IsNight);
        Assert.Equal(above, sky.SunElevation > 0f);
        // The light always shines down.
        Assert.True(sun.Transform.Forward.Y < 0f);
        if (night) Assert.True(sun.Intensity < 0.3f);
        else Assert.True(sun.Intensity > 0.5f);
        Assert.Same(sun, Settings.Sun);
    }

    [Fact]
    public void Clouds_grey_the_sky_and_dim_the_sun_and_fogginess_thickens_the_fog()
    {
        sky.DayLengthSeconds = 0f;
        sky.Step(0f);
        var (clearTop, clearSun, clearFog) = (Settings.SkyTopColor, sun.Intensity, Settings.FogDensity);
        sky.CloudCoverage = 1f;
        sky.Step(0f);
        // Blue minus red tells how blue the sky is; a pure grey has a gap of zero.
        Assert.True(Settings.SkyTopColor.B - Settings.SkyTopColor.R < clearTop.B - clearTop.R, "overcast is greyer");
        Assert.True(sun.Intensity < clearSun * 0.5f);
        sky.AtmosphereFogginess = 1f;
        sky.Step(0f);
        Assert.True(Settings.FogDensity > clearFog * 5f);
    }

    [Fact]
    public void The_ambient_light_is_refreshed_only_every_refresh_interval()
    {
        sky.DayLengthSeconds = 0f;
        sky.Step(0f);
        sky.AmbientRefreshInterval = 10000f;
        // Red is a marker that stays until the sky next writes the ambient color. The five seconds
        // below are far short of the 10000 interval but well past the interval of 1 set later, so
        // a single frame then replaces it.
        Settings.AmbientColor = Color.Red;
        Host.StepSeconds(5f);
        Assert.Equal(Color.Red, Settings.AmbientColor);
        sky.AmbientRefreshInterval = 1f;
        Host.Step();
        Assert.NotEqual(Color.Red, Settings.AmbientColor);
    }

    [Fact]
    public void The_current_sky_is_the_last_enabled_one_still_active()
    {
        Assert.Same(sky, TimeOfDaySky.Current(Rt));
        var second = Rt.CreateObject("Sky 2").AddComponent<TimeOfDaySky>();
        Assert.Same(second, TimeOfDaySky.Current(Rt));
        // An inactive object and a disabled component both take their sky out of the choice; with
        // none left, the result is null.
        second.SceneObject.SetActive(false);
        Assert.Same(sky, TimeOfDaySky.Current(Rt));
        sky.Enabled = false;
        Assert.Null(TimeOfDaySky.Current(Rt));
    }

    [Fact]
    public void A_steady_sky_frame_allocates_nothing()
    {
        Rt.CreateObject("Main Camera").AddComponent<Camera>();
        sky.DayLengthSeconds = 600f;
        // Warm-up frames, so that first-use allocations fall before the count starts.
        Host.StepFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 200 steps cover about 3.3 of the day's 600 seconds, or 8 game minutes. Calling Step
        // directly keeps the rest of the engine's frame out of the count.
        for (var i = 0; i < 200; i++) sky.Step(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
