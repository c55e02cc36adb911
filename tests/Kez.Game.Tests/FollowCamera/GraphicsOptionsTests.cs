/*
 * Checks how stored option numbers become graphics and camera settings, without any scene. Each
 * test fills a MemorySettingsStore, reads it through GraphicsOptions or CameraOptions and compares
 * the resulting values. The rows include numbers outside the valid range, which are pulled to the
 * nearest valid one, and absent keys, which have defaults of their own.
 */
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.FollowCamera;

namespace Kez.Game.Tests.FollowCamera;

public class GraphicsOptionsTests
{
    /// <summary>
    /// Stores just the named keys; the others stay absent and take their defaults, so a test sees
    /// the effect of one option.
    /// </summary>
    static GraphicsPlan Plan(params (string Key, int Value)[] stored)
    {
        var s = new MemorySettingsStore();
        foreach (var (k, v) in stored) s.SetInt(k, v);
        return GraphicsOptions.Read(s);
    }

    /// <summary>
    /// 0 is raised to 1 and 9 lowered to 6. Only level 1 renders at half resolution. Level 4
    /// sharpens both canvases, level 6 the main one alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.5f, false, false)]
    [InlineData(1, 1, 0.5f, false, false)]
    [InlineData(2, 2, 1f, false, false)]
    [InlineData(4, 4, 1f, true, true)]
    [InlineData(6, 6, 1f, true, false)]
    [InlineData(9, 6, 1f, true, false)]
    public void Quality_sets_the_level_the_resolution_and_the_pixel_perfect_canvases(int stored, int level, float scale, bool main, bool page)
    {
        var p = Plan(("quality", stored));
        Assert.Equal((level, scale, main, page), (p.QualityLevel, p.ResolutionScale, p.MainCanvasPixelPerfect, p.PageCanvasPixelPerfect));
    }

    /// <summary>
    /// The size limit falls from 2 to 0 by step 3; the steps above that change only the filtering.
    /// 0 counts as 1 and 8 as 5.
    /// </summary>
    [Theory]
    [InlineData(0, 2, AnisotropicMode.Disable)]
    [InlineData(1, 2, AnisotropicMode.Disable)]
    [InlineData(2, 1, AnisotropicMode.Disable)]
    [InlineData(3, 0, AnisotropicMode.Disable)]
    [InlineData(4, 0, AnisotropicMode.Enable)]
    [InlineData(5, 0, AnisotropicMode.ForceEnable)]
    [InlineData(8, 0, AnisotropicMode.ForceEnable)]
    public void Texture_quality_sets_the_size_limit_and_filtering(int stored, int limit, AnisotropicMode aniso)
    {
        var p = Plan(("quality_texture", stored));
        Assert.Equal((limit, aniso), (p.TextureLimit, p.Anisotropic));
    }

    /// <summary>
    /// Steps 1 and 3 cap the frames at 30 and 60 without sync; steps 2 and 4 reach the same rates
    /// with a sync count of 2 and 1. 0 counts as 1 and 7 as 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(1, 0, 30)]
    [InlineData(2, 2, 30)]
    [InlineData(3, 0, 60)]
    [InlineData(4, 1, 60)]
    [InlineData(7, 1, 60)]
    public void Vsync_sets_the_sync_and_the_frame_cap(int stored, int sync, int fps)
    {
        var p = Plan(("vsync", stored));
        Assert.Equal((sync, fps), (p.VSyncCount, p.TargetFrameRate));
    }

    /// <summary>
    /// The view distance is held between 150 and 550, the shadow distance between 25 and 75; the
    /// last row lies inside both and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1000, 550, 10, 25)]
    [InlineData(100, 150, 100, 75)]
    [InlineData(400, 400, 60, 60)]
    public void View_and_shadow_distances_are_limited(int far, float farClip, int shadow, float shadowDistance)
    {
        var p = Plan(("cameraFar", far), ("shadowDistance", shadow));
        Assert.Equal((farClip, shadowDistance), (p.FarClip, p.ShadowDistance));
    }

    /// <summary>
    /// Absent is not the same as 0: a stored vsync of 0 gives 30 frames without sync, while a
    /// missing one gives 60 with sync, like step 4. A missing texture quality likewise acts as step
    /// 3.
    /// </summary>
    [Fact]
    public void Absent_keys_mean_what_the_login_screen_shows_for_them()
    {
        var p = Plan();
        Assert.Equal((1, 0.5f, 0, AnisotropicMode.Disable, 1, 60, 350f, 50f),
            (p.QualityLevel, p.ResolutionScale, p.TextureLimit, p.Anisotropic, p.VSyncCount, p.TargetFrameRate, p.FarClip, p.ShadowDistance));
        var c = CameraOptions.Read(new MemorySettingsStore());
        Assert.Equal((3, 10f, 3f, 10f), (c.CameraType, c.PreferredPitch, c.ReturnSpeed, c.Accuracy));
    }

    /// <summary>
    /// Yaw returns from type 2 upwards, pitch only for type 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(1, 1, false, false)]
    [InlineData(2, 2, false, true)]
    [InlineData(3, 3, true, true)]
    [InlineData(7, 3, true, true)]
    public void Camera_type_is_limited_and_sets_the_automatic_returns(int stored, int type, bool pitch, bool yaw)
    {
        var s = new MemorySettingsStore();
        s.SetInt("camera_type", stored);
        var c = CameraOptions.Read(s);
        Assert.Equal((type, pitch, yaw), (c.CameraType, c.AutoPitch, c.AutoYaw));
    }

    [Fact]
    public void Camera_angle_speed_and_accuracy_are_limited()
    {
        // The angle and accuracy are too high and the speed too low, so both upper limits and a
        // lower one are met: 55 becomes 40, 80 becomes 50 and 0 becomes 1.
        var s = new MemorySettingsStore();
        s.SetInt("camera_angle", 55);
        s.SetInt("camera_speed", 0);
        s.SetInt("camera_accuracy", 80);
        var c = CameraOptions.Read(s);
        Assert.Equal((40f, 1f, 50f), (c.PreferredPitch, c.ReturnSpeed, c.Accuracy));
    }
}
