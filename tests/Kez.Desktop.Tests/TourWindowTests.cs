namespace Kez.Desktop.Tests;

/// <summary>
/// The tours end the program by themselves: with no frame limit, each plays to its end, leaves its last view
/// in the screenshot and exits with 0; a tour whose step fails exits with an error code and says which step.
/// (The chat demo and the new player at a place end by themselves in their own window tests; the duel tour
/// in its headless test.)
/// </summary>
public class TourWindowTests
{
    public const int TourFailedExitCode = 5;

    /// <summary>The tours, each with the line it ends on.</summary>
    static readonly (string Scene, string Done)[] Tours =
    [
        ("bagtour", "Inventory tour: done."),
        ("chesttour", "Chest tour: done."),
        ("shoptour", "Shop tour: done."),
        ("minetour", "Mining tour: done."),
    ];

    [Fact]
    public async Task Each_tour_exits_by_itself_once_its_last_view_is_drawn()
    {
        // The tours play in game time, which in a window is real time, and need no input: they run side by
        // side, each in its own window on one X server of the test's own, so the wait is the longest tour's.
        using var display = new XTestDisplay();
        var runs = Tours.Select(t => Task.Run(() => DesktopRunner.Run("--scene " + t.Scene, timeoutSeconds: 300))).ToArray();
        var results = await Task.WhenAll(runs);
        for (var i = 0; i < Tours.Length; i++)
        {
            var (scene, done) = Tours[i];
            var r = results[i];
            Assert.True(r.ExitCode == 0, scene + ": " + r.Output);
            Assert.Contains(done, r.Output);
            Assert.DoesNotContain("[ERROR]", r.Output);
            Assert.True(File.Exists(r.Screenshot), scene + ": no picture of the tour's last frame: " + r.Output);
            Assert.True(PngImage.Load(r.Screenshot).DistinctColours() > 500, scene + ": the tour's last frame looks blank");
        }
    }

    [Fact]
    public void A_tour_whose_step_fails_exits_with_an_error_code_and_a_log_line()
    {
        // Nothing listens there: the demo's characters cannot be registered.
        var r = DesktopRunner.Run("--scene chatdemo --api http://127.0.0.1:9/", timeoutSeconds: 120);
        Assert.True(r.ExitCode == TourFailedExitCode, r.Output);
        Assert.Contains("Chat demo failed: a character could not be registered.", r.Output);
    }
}
