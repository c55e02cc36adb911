/*
 * Starts the desktop program as a separate process and judges it from outside, by its exit code,
 * its log and, where a frame is drawn, its screenshot. Most cases go through DesktopRunner.Run;
 * the one without a display starts dotnet itself, with both display variables blank and a home
 * folder of its own. The log test also calls Program.RemoveOldLogs directly, on a folder it fills
 * itself. The tests share no state.
 */
using Kez.Desktop;
namespace Kez.Desktop.Tests;

public class WindowSmokeTests
{
    [Fact]
    public void Program_draws_a_non_blank_frame_and_exits()
    {
        var r = DesktopRunner.Run("--scene placeholder --frames 20");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(r.Screenshot), r.Output);
        var png = PngImage.Load(r.Screenshot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        Assert.True(png.DistinctColours() > 20, "the frame looks blank");
        Assert.DoesNotContain("[ERROR]", r.Output);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_message()
    {
        var r = DesktopRunner.Run("--scene nowhere --frames 1", 60);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Unknown scene 'nowhere'", r.Output);
    }

    [Fact]
    public void Terminate_signal_closes_the_window_cleanly()
    {
        // Sent once the first frame is drawn: the window is open and the game runs.
        var r = DesktopRunner.Run("--frames 0", 90, terminateWhenLogged: "First frame drawn.");
        // A process killed by a terminate signal it does not handle reports a non-zero code, so 0
        // shows that the program took the signal and ended by its own path.
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("Window opened", r.Output);
        Assert.DoesNotContain("[ERROR]", r.Output);
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_exits_with_an_error_code()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DesktopRunner.ProgramPath());
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.Environment["DISPLAY"] = "";
        psi.Environment["WAYLAND_DISPLAY"] = "";
        var home = Path.Combine(Path.GetTempPath(), "kez-home-" + Guid.NewGuid().ToString("N"));
        psi.Environment["KEZ2_HOME"] = home;
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both pipes are read from the start: a child that fills a pipe nobody empties blocks
            // on its write, and the wait below would time out.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the program did not exit");
            var all = await output + await errors;
            Assert.Equal(4, p.ExitCode);
            // Exactly one line may match across both streams; a message repeated on the error
            // stream fails as surely as a missing one.
            Assert.Single(all.Split('\n'), l => l.Contains("No display", StringComparison.Ordinal));
        }
        finally
        {
            // A folder the program never made raises DirectoryNotFoundException, which is an
            // IOException, so it does not hide the test's own result.
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_log_stamps_each_line_and_keeps_the_files_of_twenty_runs()
    {
        var r = DesktopRunner.Run("--scene placeholder --frames 5");
        Assert.True(r.ExitCode == 0, r.Output);
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("[INFO ]", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        // The lines were picked by their tag alone, so one that has the tag but lacks a stamp such
        // as 12:34:56.789 in front fails here.
        Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[INFO \]", l));
        Assert.Contains(lines, l => l.Contains("Web API at http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Quit.", StringComparison.Ordinal));

        var dir = Path.Combine(Path.GetTempPath(), "kez-logs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            for (var i = 0; i < 25; i++) File.WriteAllText(Path.Combine(dir, $"kez2-20261230-1000{i:00}.log"), "");
            File.WriteAllText(Path.Combine(dir, "other.txt"), "");
            Program.RemoveOldLogs(dir, 20);
            var kept = Directory.GetFiles(dir, "kez2-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(20, kept.Count);
            // The 25 names end in 00 to 24; keeping 20 drops the five lowest, 00 to 04, so the
            // first one left ends in 05.
            Assert.Equal("kez2-20261230-100005.log", kept[0]);
            Assert.True(File.Exists(Path.Combine(dir, "other.txt")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
