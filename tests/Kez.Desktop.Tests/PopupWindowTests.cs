namespace Kez.Desktop.Tests;

public class PopupWindowTests
{
    static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void Every_popup_kind_draws_its_dialog()
    {
        var r = DesktopRunner.Run("--scene ui-popups --frames 12");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        var png = PngImage.Load(r.Screenshot);

        // Six dialogs in a 3 x 2 grid, each with its dark panel around its middle.
        for (var i = 0; i < 6; i++)
        {
            var x = png.Width / 2 + (i % 3 - 1) * 372;
            var y = png.Height / 2 + (i / 3 == 0 ? -110 : 138) - 20;
            Assert.True(Near(png[x, y], 23, 18, 15), $"dialog {i} is not drawn at {x},{y}: {png[x, y]}");
        }

        // The three dialogs with a close button show its red disc; the slider shows its gold handle.
        var red = 0;
        var gold = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                if (Near(png[x, y], 191, 51, 38, 30)) red++;
                if (Near(png[x, y], 242, 199, 77, 30)) gold++;
            }
        Assert.True(red > 60, $"close buttons: {red}");
        Assert.True(gold > 40, $"gold: {gold}");
        Assert.True(png.DistinctColours() > 40, "the frame looks blank");
    }
}
