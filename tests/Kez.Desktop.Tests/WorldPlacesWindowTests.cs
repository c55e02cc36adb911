namespace Kez.Desktop.Tests;

public class WorldPlacesWindowTests
{
    /// <summary>
    /// A new player enters the world through the login screen and steps into the town's house: the room is
    /// drawn around the figure, lit warm by its fire, with no errors on the way, and the run ends by itself.
    /// </summary>
    [Fact]
    public void A_new_player_entering_the_house_sees_its_room_lit_by_the_fire()
    {
        var r = DesktopRunner.Run("--scene newplayer", timeoutSeconds: 240,
            env: new Dictionary<string, string> { ["KEZ_PREVIEW_PLACE"] = "house" });
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        Assert.Contains("Scene 'l1' loading.", r.Output);
        Assert.Contains("LoadWorldItems() - start!", r.Output);
        // With a place the run ends by itself once the place has settled.
        Assert.Contains("New player: done at the place.", r.Output);
        var png = PngImage.Load(r.Screenshot);
        Assert.True(png.DistinctColours() > 500, "the frame looks blank or flat");

        // Indoors: no sky at the top of the view, and the room's plaster and wood are warm (more red than blue).
        long red = 0, blue = 0;
        for (var y = 150; y < 600; y += 4)
            for (var x = 200; x < 1080; x += 4)
            {
                var (cr, _, cb, _) = png[x, y];
                red += cr;
                blue += cb;
            }
        Assert.True(red > blue * 1.25, $"the room is not lit warm: red {red}, blue {blue}");
        var (tr, _, tb, _) = png[640, 4];
        Assert.False(tb > tr + 40, $"sky at the top of an indoor view: {tr},{tb}");
    }
}
