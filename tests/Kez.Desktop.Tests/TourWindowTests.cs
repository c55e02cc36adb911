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

    [Theory]
    [InlineData("bagtour", "Inventory tour: done.")]
    [InlineData("chesttour", "Chest tour: done.")]
    [InlineData("shoptour", "Shop tour: done.")]
    [InlineData("minetour", "Mining tour: done.")]
    public void A_tour_exits_by_itself_once_its_last_view_is_drawn(string scene, string done)
    {
        var r = DesktopRunner.Run("--scene " + scene, timeoutSeconds: 200);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(done, r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
        Assert.True(File.Exists(r.Screenshot), "no picture of the tour's last frame: " + r.Output);
        Assert.True(PngImage.Load(r.Screenshot).DistinctColours() > 500, "the tour's last frame looks blank");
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
