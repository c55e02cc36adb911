using System.Diagnostics;

namespace Kez.Engine;

/// <summary>
/// Opens web pages in the user's own browser. Only an absolute http or https address without user
/// information is opened, and it reaches the desktop's opener as one argument, never through a shell, so no
/// address can run anything else. A headless run has nobody to show a page to: the window host sets the
/// launcher, and without one the address is only logged and kept in <see cref="LastOpened"/>.
/// </summary>
public sealed class SystemBrowser
{
    readonly Log log;

    SystemBrowser(Log log) => this.log = log;

    /// <summary>The runtime's browser service, made on first use.</summary>
    public static SystemBrowser Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<SystemBrowser>();
        if (s is null) { s = new SystemBrowser(runtime.Log); runtime.SetService(s); }
        return s;
    }

    /// <summary>Shows an address to the user; false when it could not. Set by the window host.</summary>
    public Func<Uri, bool>? Launcher { get; set; }

    /// <summary>The last address accepted for opening, whether or not a launcher showed it.</summary>
    public Uri? LastOpened { get; private set; }

    /// <summary>True when the address is one a browser may be asked to open.</summary>
    public static bool IsOpenable(string? address, out Uri uri)
    {
        uri = null!;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp) return false;
        if (parsed.UserInfo.Length > 0 || parsed.Host.Length == 0) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the address; false (and a warning) when it is not a web address or nothing could show it.</summary>
    public bool Open(string? address)
    {
        if (!IsOpenable(address, out var uri))
        {
            log.Warning("Browser: not a web address, nothing is opened.");
            return false;
        }
        LastOpened = uri;
        if (Launcher is not { } launch)
        {
            log.Info($"Browser: no browser in this run; the page {uri.GetLeftPart(UriPartial.Path)} is not shown.");
            return false;
        }
        try
        {
            if (launch(uri)) return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or PlatformNotSupportedException)
        {
            log.Warning($"Browser: the page could not be opened ({e.Message}).");
            return false;
        }
        log.Warning("Browser: the page could not be opened.");
        return false;
    }

    /// <summary>Hands the address to the desktop's own opener, as a single argument with no shell between.</summary>
    public static bool LaunchWithDesktopOpener(Uri uri)
    {
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler" } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        start.ArgumentList.Add(uri.AbsoluteUri);
        start.UseShellExecute = false;
        using var process = Process.Start(start);
        return process is not null;
    }
}
