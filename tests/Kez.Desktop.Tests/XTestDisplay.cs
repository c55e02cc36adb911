using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kez.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb), made this process's display while it lives, with xdotool to press
/// keys and buttons through the X test extension.
/// </summary>
public sealed class XTestDisplay : IDisposable
{
    readonly Process xvfb;
    readonly string? oldDisplay;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    public XTestDisplay()
    {
        Assert.True(OnPath("Xvfb") && OnPath("xdotool"), "The window input tests need Xvfb and xdotool (apt-get install xvfb xdotool, see README).");
        xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        // Xvfb writes its display number once it accepts connections.
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            var err = xvfb.StandardError.ReadToEnd();
            Dispose();
            Assert.Fail("Xvfb did not start: " + err);
        }
        var display = ":" + number!.Trim();
        // The window library reads the process's own environment, which the runtime's copy does not change.
        SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    /// <summary>Runs xdotool to its end; null, or what went wrong.</summary>
    public static string? XdoTool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true });
        if (p is null) return "xdotool did not start";
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"xdotool {args}: {err}";
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        if (oldDisplay is null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", oldDisplay, 1);
        Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit();
    }
}
