/*
 * Checks the timing of the screen covers, the waiting image and the screenshot key on a clock
 * stepped by hand, with plain objects as panels and no server. The constructor lets the opening
 * uncover run out, so each test starts with both fade panels hidden. A test marks the time, calls
 * the covers and then uses At to step to moments just before and just after an expected change.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Character;

public class FadeTests : EngineTest
{
    readonly ScreenCovers cam;
    readonly SceneObject fadein, fadeout, wait, canvas, figure;

    public FadeTests()
    {
        canvas = Kez.Engine.UI.Canvas.Create(Rt, "Canvas", 10).SceneObject;
        fadein = canvas.CreateChild("FadeIn");
        fadeout = canvas.CreateChild("FadeOut");
        wait = canvas.CreateChild("WaitImage");
        // Hidden first, so that a panel found showing later was switched on by the covers.
        foreach (var p in new[] { fadein, fadeout, wait }) p.SetActive(false);
        figure = Rt.CreateObject("Player");
        cam = Rt.CreateObject("Main Camera").AddComponent<ScreenCovers>();
        cam.FadeInPanel = fadein;
        cam.FadeOutPanel = fadeout;
        cam.WaitImage = wait;
        cam.Figure = figure;
        // The camera uncovers the fresh scene first.
        Host.Step(0.1f);
        Assert.True(fadeout.ActiveSelf);
        // The opening uncover is over within 1.6 seconds; without this wait its panel would still
        // show in the first checks of each test.
        Host.StepSeconds(1.6f, 0.1f);
        Assert.False(fadeout.ActiveSelf);
    }

    /// <summary>Steps to the given number of seconds after the mark and reports which panels show.</summary>
    (bool In, bool Out) At(double mark, double seconds)
    {
        while (Rt.Clock.Time < mark + seconds - 1e-6) Host.Step(0.05f);
        // Time only moves forward, so a test asks for its moments in rising order. For 0 seconds
        // no frame is stepped, which shows what the call did at once.
        return (fadein.ActiveSelf, fadeout.ActiveSelf);
    }

    /// <summary>
    /// FadeOut is called right after FadeIn, yet the cover stays for its 1.5 seconds plus the
    /// delay. With a delay of 2.3 it still shows at 3.7 and has changed to the uncovering panel at
    /// 3.9, which shows at 5.2 and is gone at 5.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5)]
    [InlineData(2.3f, 3.8)]
    public void Covering_lasts_at_least_one_and_a_half_seconds_plus_the_delay(float delay, double cover)
    {
        var t0 = Rt.Clock.Time;
        cam.FadeIn();
        cam.FadeOut(delay);
        Assert.Equal((true, false), At(t0, 0));
        Assert.Equal((true, false), At(t0, cover - 0.1));
        Assert.Equal((false, true), At(t0, cover + 0.1));
        Assert.Equal((false, true), At(t0, cover + 1.4));
        Assert.Equal((false, false), At(t0, cover + 1.6));
        Assert.False(cam.FadeInRunning);
        Assert.False(Logged(LogLevel.Info, "FadeOut Protection"));
    }

    /// <summary>
    /// No FadeOut is called here. The cover lifts by itself between 6.4 and 6.6 seconds and logs
    /// that it did; the uncovering then takes its usual time and is over by 8.1.
    /// </summary>
    [Fact]
    public void A_cover_nobody_lifts_is_lifted_after_six_and_a_half_seconds()
    {
        var t0 = Rt.Clock.Time;
        cam.FadeIn();
        Assert.Equal((true, false), At(t0, 6.4));
        Assert.False(Logged(LogLevel.Info, "FadeOut Protection - start!"));
        Assert.Equal((false, true), At(t0, 6.6));
        Assert.True(Logged(LogLevel.Info, "FadeOut Protection - start!"));
        Assert.Equal((false, false), At(t0, 8.1));
    }

    [Fact]
    public void Fade_out_start_uncovers_at_once()
    {
        var t0 = Rt.Clock.Time;
        cam.FadeOutStart();
        Assert.Equal((false, true), At(t0, 0));
        Assert.Equal((false, false), At(t0, 1.6));
    }

    /// <summary>
    /// The figure must not move in sight of the player: at 1.4 seconds it is still at the origin
    /// under the full cover, and at 1.6 it has moved and the screen is uncovering.
    /// </summary>
    [Fact]
    public void The_player_moves_under_the_cover()
    {
        var t0 = Rt.Clock.Time;
        cam.StartTask(cam.FadePlayerPosition(5, 1, -7));
        At(t0, 1.4);
        Assert.Equal(Vector3.Zero, figure.Transform.Position);
        Assert.True(fadein.ActiveSelf);
        At(t0, 1.6);
        Assert.Equal(new Vector3(5, 1, -7), figure.Transform.Position);
        Assert.Equal((false, true), At(t0, 1.6));
    }

    [Fact]
    public void The_waiting_image_closes_ten_seconds_after_the_first_open()
    {
        var t0 = Rt.Clock.Time;
        cam.WaitImageOpen();
        At(t0, 4);
        // Opening it again at 4 seconds does not extend the wait: the image closes by 10.1, not at
        // 14.
        cam.WaitImageOpen();
        At(t0, 9.9);
        Assert.True(wait.ActiveSelf);
        At(t0, 10.1);
        Assert.False(wait.ActiveSelf);
        cam.WaitImageOpen();
        cam.WaitImageClose();
        Assert.False(wait.ActiveSelf);
        At(t0, 20);
        Assert.False(wait.ActiveSelf);
    }

    [Fact]
    public void F12_leaves_the_interface_out_of_the_picture_for_a_second()
    {
        var capture = new ScreenCapture();
        Rt.SetService(capture);
        cam.Install(capture);
        Host.Input.TapKey(Key.F12);
        // Marked before the step in which the key press is seen, so the second without the
        // interface is measured from the press.
        var t0 = Rt.Clock.Time;
        Host.Step(0.05f);
        Assert.True(Logged(LogLevel.Info, "Screenshot"));
        Assert.False(canvas.ActiveSelf);
        Assert.True(capture.TryTake(out var path, out var scale, out _));
        Assert.Equal(3, scale);
        Assert.Equal(UserPaths.PicturesDir, Path.GetDirectoryName(path));
        // The name carries a number of six digits that does not start with 0, so from 100000 to
        // 999999.
        Assert.Matches(@"^Screenshot[1-9]\d{5}\.png$", Path.GetFileName(path));
        At(t0, 0.9);
        Assert.False(canvas.ActiveSelf);
        At(t0, 1.1);
        Assert.True(canvas.ActiveSelf);
    }

    [Fact]
    public void Screenshot_names_never_reuse_an_existing_file()
    {
        var taken = new HashSet<string>();
        // A fixed seed makes the same names come up in each run.
        var random = new SeededRandom(7);
        for (var i = 0; i < 20; i++)
        {
            var p = ScreenshotFiles.NextFreePath("/pics", random, taken.Contains);
            Assert.NotNull(p);
            Assert.True(taken.Add(p!));
        }
        // When each candidate is taken the search gives up with null instead of trying forever.
        Assert.Null(ScreenshotFiles.NextFreePath("/pics", random, _ => true));
    }
}
