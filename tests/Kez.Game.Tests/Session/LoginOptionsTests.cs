/*
 * Runs each login option's setter against an in-memory settings store and checks the value it
 * returns and the one it saves. A table pairs every setter with its key and an out-of-range or
 * halfway input, so one test body serves all of them. The progress label's rounding is checked
 * separately.
 */
using Kez.Engine;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Session;

public class LoginOptionsTests
{
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4, 40.5 gives 40. For
    /// quality_texture, 0 is a case of its own that gives 3, while -2 is clamped to 1.
    /// </summary>
    public static TheoryData<string, Func<ISettingsStore, float, int>, float, int> Cases => new()
    {
        { "cameraFar", (s, v) => LoginOptions.SetCameraFar(s, v), 100f, 150 },
        { "cameraFar", (s, v) => LoginOptions.SetCameraFar(s, v), 600f, 550 },
        { "cameraFar", (s, v) => LoginOptions.SetCameraFar(s, v), 349.5f, 350 },
        { "shadowDistance", (s, v) => LoginOptions.SetShadowDistance(s, v), 10f, 25 },
        { "camera_speed", (s, v) => LoginOptions.SetCameraSpeed(s, v), 2.5f, 2 },
        { "camera_speed", (s, v) => LoginOptions.SetCameraSpeed(s, v), 3.5f, 4 },
        { "camera_speed", (s, v) => LoginOptions.SetCameraSpeed(s, v), 0.4f, 1 },
        { "camera_angle", (s, v) => LoginOptions.SetCameraAngle(s, v), 40.5f, 40 },
        { "camera_angle", (s, v) => LoginOptions.SetCameraAngle(s, v), -1f, 0 },
        { "camera_accuracy", (s, v) => LoginOptions.SetCameraAccuracy(s, v), 99f, 50 },
        { "quality", (s, v) => LoginOptions.SetQuality(s, (int)v), 0f, 1 },
        { "quality", (s, v) => LoginOptions.SetQuality(s, (int)v), 7f, 6 },
        { "quality_texture", (s, v) => LoginOptions.SetQualityTexture(s, (int)v), 0f, 3 },
        { "quality_texture", (s, v) => LoginOptions.SetQualityTexture(s, (int)v), -2f, 1 },
        { "vsync", (s, v) => LoginOptions.SetVsync(s, (int)v), 9f, 4 },
        { "camera_type", (s, v) => LoginOptions.SetCameraType(s, (int)v), 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_option_stores_its_key_clamped_and_rounded_halves_to_even(string key, Func<ISettingsStore, float, int> set, float value, int expected)
    {
        var s = new MemorySettingsStore();
        Assert.Equal(expected, set(s, value));
        // The fallback -999 is no expected value, so a setter that saves under another key fails
        // here.
        Assert.Equal(expected, s.GetInt(key, -999));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true halves: 12.5 becomes 12 and 37.5
    /// becomes 38. NaN reads as 0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    [InlineData(float.NaN, "0%")]
    public void Progress_shows_a_whole_percentage_halves_to_even(float progress, string expected) =>
        Assert.Equal(expected, LoginOptions.Percent(progress));
}
