namespace Kez.Desktop.Tests;

public class LoginWindowTests
{
    /// <summary>A first start on a system in each of the game's languages opens the login screen in that language.</summary>
    [Fact]
    public void Login_screen_opens_in_the_system_language_without_errors()
    {
        var shots = new List<PngImage>();
        foreach (var lang in new[] { "ru_RU.UTF-8", "en_US.UTF-8", "uk_UA.UTF-8" })
        {
            var r = DesktopRunner.Run("--frames 25", env: new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = lang });
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("[ERROR]", r.Output);
            Assert.Contains("Scene 'login' loading.", r.Output);
            Assert.DoesNotContain("Localization:", r.Output);
            var png = PngImage.Load(r.Screenshot);
            Assert.True(png.DistinctColours() > 40, "the login screen looks blank");
            shots.Add(png);
        }
        // The texts differ between the languages, so the frames do.
        Assert.True(Differs(shots[0], shots[1]) && Differs(shots[1], shots[2]) && Differs(shots[0], shots[2]));
    }

    static bool Differs(PngImage a, PngImage b)
    {
        var changed = 0;
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
                if (a[x, y] != b[x, y]) changed++;
        return changed > 200;
    }
}
