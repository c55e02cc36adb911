namespace Kez.Desktop.Tests;

public class MovementWindowTests
{
    [Fact]
    public void The_first_view_of_the_world_shows_the_figure_on_the_meadow_under_the_sky()
    {
        var r = DesktopRunner.Run("--scene groundpreview --frames 15");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        var png = PngImage.Load(r.Screenshot);
        Assert.True(png.DistinctColours() > 500, "the frame looks blank or flat");

        var (sr, _, sb, _) = png[640, 8];
        Assert.True(sb > sr + 20, $"sky colour {sr},{sb}");
        var (gr, gg, gb, _) = png[640, 640];
        Assert.True(gg > gr && gg > gb, $"ground colour {gr},{gg},{gb}");

        // The figure stands in the middle of the lower half, the follow camera above and behind it: its
        // grey-blue trousers are the only pixels there without more green or red than blue (grass is green,
        // the path brown).
        var trousers = 0;
        for (var y = 400; y < 600; y += 2)
            for (var x = 590; x < 690; x += 2)
            {
                var (cr, cg, cb, _) = png[x, y];
                if (cb >= cr && cb >= cg) trousers++;
            }
        Assert.True(trousers > 150, $"no figure in the middle: {trousers} pixels");
    }
}
