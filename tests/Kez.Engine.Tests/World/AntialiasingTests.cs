/*
 * Checks two decisions of QualitySettings: how many antialiasing samples to use, and whether the
 * renderer is a software one. Both are worked out from plain inputs, so no window or engine host
 * is needed.
 */
using Kez.Engine.Rendering;

namespace Kez.Engine.Tests.World;

public class AntialiasingTests
{
    /// <summary>
    /// The automatic choice gives 4 samples from level 3 up and none at level 2 or on a software
    /// renderer. An explicit choice overrides level and renderer, but 8 comes down to 4.
    /// </summary>
    [Theory]
    [InlineData(QualitySettings.AutomaticAntialiasing, 3, false, 4)]
    [InlineData(QualitySettings.AutomaticAntialiasing, 6, false, 4)]
    [InlineData(QualitySettings.AutomaticAntialiasing, 2, false, 0)]
    [InlineData(QualitySettings.AutomaticAntialiasing, 6, true, 0)]
    [InlineData(0, 6, false, 0)]
    [InlineData(4, 1, true, 4)]
    [InlineData(8, 3, false, 4)]
    public void Samples_follow_the_choice_the_level_and_the_renderer(int choice, int level, bool software, int expected)
    {
        var q = new QualitySettings { Level = level, Antialiasing = choice };
        Assert.Equal(expected, q.ResolveAntialiasing(software));
    }

    [Theory]
    [InlineData(null, null, null, true, false)]
    [InlineData(null, null, null, false, true)]
    [InlineData("1", null, null, true, true)]
    [InlineData("true", null, null, true, true)]
    [InlineData("0", null, null, true, false)]
    [InlineData(null, "llvmpipe", null, true, true)]
    [InlineData(null, "iris", null, true, false)]
    [InlineData(null, null, "swrast", true, true)]
    public void A_software_renderer_is_recognised_before_the_window_opens(string? always, string? gallium, string? loader, bool gpu, bool expected)
    {
        // Feeds the variables from the test's arguments, so the result does not depend on the
        // machine's own environment.
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => always,
            "GALLIUM_DRIVER" => gallium,
            "MESA_LOADER_DRIVER_OVERRIDE" => loader,
            _ => null,
        };
        Assert.Equal(expected, QualitySettings.LooksLikeSoftwareRenderer(Env, gpu));
    }
}
