namespace Kez.Desktop.Tests;

public class WorldDemoWindowTests
{
    [Fact]
    public void World_demo_draws_a_foggy_lit_world_with_figures_and_particles()
    {
        var r = DesktopRunner.Run("--scene worlddemo --frames 45");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        var png = PngImage.Load(r.Screenshot);
        Assert.Equal(1280, png.Width);
        Assert.True(png.DistinctColours() > 500, "the frame looks blank or flat");

        // Sky above (blue over red), grass below (green over blue), faded hills between.
        var (sr, _, sb, _) = png[640, 10];
        Assert.True(sb > sr + 20, $"sky colour {sr},{sb}");
        var (gr, gg, gb, _) = png[640, 650];
        Assert.True(gg > gr && gg > gb, $"ground colour {gr},{gg},{gb}");

        // The campfire's flames and light make warm, bright pixels in the lower half.
        var warm = 0;
        for (var y = 360; y < 700; y += 2)
            for (var x = 0; x < 1280; x += 2)
            {
                var (cr, cg, cb, _) = png[x, y];
                if (cr > 220 && cg > 150 && cb < 140) warm++;
            }
        Assert.True(warm > 20, $"no fire: {warm} warm pixels");
    }
}

public class ScaledCaptureWindowTests
{
    [Fact]
    public void Screenshot_at_twice_the_window_size_is_drawn_at_that_resolution()
    {
        var r = DesktopRunner.Run("--scene worlddemo --frames 8 --width 640 --height 360 --screenshot-scale 2");
        Assert.True(r.ExitCode == 0, r.Output);
        var png = PngImage.Load(r.Screenshot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        Assert.True(png.DistinctColours() > 500, "the capture looks blank");
        var (sr, _, sb, _) = png[640, 10];
        Assert.True(sb > sr + 20, "sky on top, the right way up");
        // Colour only, as the screen shows it: the figures' blended shadow blobs leave no see-through pixels,
        // which a picture viewer would show as white halos.
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
                Assert.True(png[x, y].A == 255, $"the capture is see-through at {x},{y}");
    }
}
