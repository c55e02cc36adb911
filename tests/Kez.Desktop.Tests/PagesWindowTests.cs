namespace Kez.Desktop.Tests;

public class PagesWindowTests
{
    [Fact]
    public void The_character_page_is_drawn_in_the_module_window()
    {
        var r = DesktopRunner.Run("--scene pagespreview --frames 180");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        var png = PngImage.Load(r.Screenshot);
        // The window's dark panel at the top centre, with the page's two darker section panels in it.
        var dark = 0;
        for (var y = 100; y < 420; y += 4)
            for (var x = 300; x < 980; x += 4)
                if (png[x, y] is var p && p.R < 40 && p.G < 40 && p.B < 40) dark++;
        Assert.True(dark > 8000, $"the module window is not drawn ({dark})");
        Assert.True(png.DistinctColours() > 60, "the page looks blank");
    }
}
