/*
 * Runs the chat demo scene to its own end, then checks its log and counts coloured pixels in the
 * screenshot to see that the chat was drawn.
 */
namespace Kez.Desktop.Tests;

public class ChatWindowTests
{
    /// <summary>
    /// The tolerance holds for each channel separately, its limit included; alpha is ignored.
    /// </summary>
    static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void Two_new_players_talk_in_the_open_chat_and_the_private_answer_shows_in_its_colour()
    {
        var r = DesktopRunner.Run("--scene chatdemo", timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        Assert.Contains("SendMess() - start!", r.Output);
        // The demo ends the program by itself once the answer shows.
        Assert.Contains("Chat demo: done.", r.Output);
        var png = PngImage.Load(r.Screenshot);

        // The lines' view of the open chat window, above the previews at the bottom left.
        var (x0, y0, x1, y1) = (262 * png.Width / 1280, 276 * png.Height / 720, 798 * png.Width / 1280, 556 * png.Height / 720);
        Assert.True(Near(png[(x0 + x1) / 2, y1 - 10], 13, 11, 9, 16), $"the chat's view is not drawn: {png[(x0 + x1) / 2, y1 - 10]}");
        // The two counts can't share a pixel: within 40, a name's blue is at most 167, while a
        // private word's is at least 215.
        int names = 0, privateWords = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                if (Near(png[x, y], 255, 210, 127, 40)) names++;
                if (Near(png[x, y], 230, 168, 255, 40)) privateWords++;
            }
        // Counts are pixels, not words, so 30 is a low bar for a line of text.
        Assert.True(names > 30, $"names: {names}");
        Assert.True(privateWords > 30, $"private line: {privateWords}");
    }
}
