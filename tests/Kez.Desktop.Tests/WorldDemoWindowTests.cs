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

    [Fact]
    public void Interface_covers_a_scaled_screenshot_as_it_covers_the_window()
    {
        // The login screen, its panel in the middle and its buttons at the bottom right, once as the window
        // shows it and once drawn at twice the size: halved again, the two pictures match.
        var english = new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "en_US.UTF-8" };
        var plain = DesktopRunner.Run("--frames 25 --width 640 --height 360", env: english);
        var scaled = DesktopRunner.Run("--frames 25 --width 640 --height 360 --screenshot-scale 2", env: english);
        Assert.True(plain.ExitCode == 0, plain.Output);
        Assert.True(scaled.ExitCode == 0, scaled.Output);
        var one = PngImage.Load(plain.Screenshot);
        var two = PngImage.Load(scaled.Screenshot);
        Assert.Equal(1280, two.Width);
        Assert.Equal(720, two.Height);
        // The share of points whose colour differs plainly (text edges and the sky's drift differ a little).
        double Differing(int x0, int y0, int x1, int y1)
        {
            long differing = 0, n = 0;
            for (var y = y0; y < y1; y += 2)
                for (var x = x0; x < x1; x += 2)
                {
                    var (ar, ag, ab, _) = one[x, y];
                    var (br, bg, bb, _) = two[2 * x, 2 * y];
                    if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 60) differing++;
                    n++;
                }
            return (double)differing / n;
        }
        var whole = Differing(0, 0, 640, 360);
        var corner = Differing(480, 240, 640, 360);
        Assert.True(whole < 0.03 && corner < 0.03, $"the scaled picture's interface is out of place: {whole:P1} of it differs, {corner:P1} at the bottom right");
    }
}
