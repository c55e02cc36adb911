namespace Kez.Desktop.Tests;

public class UiWindowTests
{
    [Fact]
    public void Ui_demo_draws_every_widget_kind_with_russian_text()
    {
        var r = DesktopRunner.Run("--scene uidemo --frames 20");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        var png = PngImage.Load(r.Screenshot);
        Assert.True(png.DistinctColours(2) > 200, "the frame looks blank");

        // The life bar (a filled image) is red over its filled part and dark past it.
        Assert.True(Count(png, 480, 155, 600, 170, (p) => p.R > 180 && p.G < 90) > 500, "the life bar is not drawn");
        Assert.True(Count(png, 740, 155, 820, 170, (p) => p.R > 180 && p.G < 90) < 20, "the life bar is not filled by its amount");
        // The login caption "Вход в игру" puts light glyph pixels on the dark panel.
        Assert.True(Count(png, 130, 175, 310, 205, (p) => p.R > 200 && p.G > 200 && p.B > 200) > 80, "the caption text is missing");
        // The title's gold star and its dash, and the last chat line's heart, which lies outside the common
        // letters a size's first atlas holds: it comes from that size's second atlas, made the same frame.
        Assert.True(Count(png, 862, 22, 898, 58, (p) => p.R > 200 && p.G > 160 && p.B < 120) > 60, "the title's star is missing");
        Assert.True(Count(png, 470, 36, 530, 44, (p) => p.R > 200 && p.G > 200 && p.B > 200) > 40, "the title's dash is missing");
        Assert.True(Count(png, 1108, 464, 1130, 488, (p) => p.R > 200 && p.G > 200 && p.B > 200) > 25, "the chat line's heart is missing");
    }

    static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(png[x, y])) n++;
        return n;
    }
}
