using System.Diagnostics;

namespace Kez.Desktop.Tests;

/// <summary>Runs the built program in a real window (under xvfb-run when there is no display).</summary>
public static class DesktopRunner
{
    public sealed record Result(int ExitCode, string Output, string Screenshot);

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kez.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static string ProgramPath()
    {
        // Same configuration as this test assembly: .../bin/<Configuration>/net10.0/
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.Combine(RepoRoot(), "src", "Kez.Desktop", "bin", config, "net10.0", "Kez.Desktop.dll");
    }

    /// <summary>The stand-in server's program beside the game's, of the same configuration.</summary>
    public static string ServerPath() => Path.Combine(Path.GetDirectoryName(ProgramPath())!.Replace(
        Path.Combine("src", "Kez.Desktop"), Path.Combine("src", "Kez.Server"), StringComparison.Ordinal), "Kez.Server.dll");

    /// <summary>
    /// Runs the program; <paramref name="prepareHome"/> first gets the run's own home folder (its KEZ2_HOME).
    /// <paramref name="terminateWhenLogged"/>: the program gets SIGTERM as soon as it logs that text.
    /// <paramref name="display"/>: an X display to open the window on (else this process's, else a new Xvfb).
    /// </summary>
    public static Result Run(string args, int timeoutSeconds = 120, IDictionary<string, string>? env = null, string? terminateWhenLogged = null,
        Action<string>? prepareHome = null, string? display = null)
    {
        var shot = Path.Combine(Path.GetTempPath(), "kez-shot-" + Guid.NewGuid().ToString("N") + ".png");
        var home = Path.Combine(Path.GetTempPath(), "kez-home-" + Guid.NewGuid().ToString("N"));
        var program = ProgramPath();
        Assert.True(File.Exists(program), $"program not built at {program}");
        prepareHome?.Invoke(home);

        var hasDisplay = display is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = hasDisplay
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet" } };
        psi.ArgumentList.Add(program);
        foreach (var a in SplitArgs(args)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--screenshot");
        psi.ArgumentList.Add(shot);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment["KEZ2_HOME"] = home;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;

        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("No display and no xvfb-run: install xvfb (see README).", e);
        }
        var output = new System.Text.StringBuilder();
        using var logged = new ManualResetEventSlim();
        void Line(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
            if (terminateWhenLogged is not null && line.Contains(terminateWhenLogged, StringComparison.Ordinal)) logged.Set();
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        try
        {
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (terminateWhenLogged is not null && logged.Wait(timeoutSeconds * 1000))
            {
                // The game itself, not the xvfb-run shell around it, gets the signal.
                using var pkill = Process.Start("pkill", new[] { "-TERM", "-f", "^dotnet .*" + Path.GetFileName(shot) });
                pkill.WaitForExit();
            }
            if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); Assert.Fail("the program did not exit in time"); }
            p.WaitForExit();
            lock (output) return new Result(p.ExitCode, output.ToString(), shot);
        }
        finally
        {
            p.Dispose();
            // Each run has its own settings, server database and bundle cache; none is needed afterwards.
            try { Directory.Delete(home, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static IEnumerable<string> SplitArgs(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
