using Kez.Engine;
using Kez.Game.WebApi;

namespace Kez.Game.Realtime;

/// <summary>
/// Where the realtime game server is reached. The program registers it: its in-process server's loopback
/// address, or the --realtime address; without one the client uses the web API's host. The port comes from the
/// transport settings (the login reply's "nt_networkPort") unless the program names one. "znt_ID" = 1 selects
/// the game's own server instead: the host of the shared configuration's web API address.
/// </summary>
public sealed class RealtimeEndpoint
{
    public RealtimeEndpoint(string host, int? port = null)
    {
        Host = host;
        Port = port;
    }

    /// <summary>The configured host.</summary>
    public string Host { get; }

    /// <summary>A port that wins over the transport settings' one.</summary>
    public int? Port { get; }

    public static RealtimeEndpoint Register(EngineRuntime runtime, string host, int? port = null)
    {
        var e = new RealtimeEndpoint(host, port);
        runtime.SetService(e);
        return e;
    }

    /// <summary>The game's own realtime server, selected by "znt_ID" = 1.</summary>
    public static string BuiltInHost(EngineRuntime runtime) => HostOf(GameSetup.ConfigOf(runtime).ApiBaseAddress);

    /// <summary>The host of a web address, or the loopback address when it has none.</summary>
    public static string HostOf(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && u.Host.Length > 0 ? u.Host.Trim('[', ']') : "127.0.0.1";

    /// <summary>"host" or "host:port", as the --realtime option takes it; false when it does not read.</summary>
    public static bool TryParse(string text, out string host, out int? port)
    {
        host = text.Trim();
        port = null;
        int colon = host.LastIndexOf(':');
        if (colon > 0 && host.IndexOf(':') == colon)
        {
            if (!Numbers.TryParseInt(host[(colon + 1)..], out var p) || p is < 1 or > 65535) return false;
            port = p;
            host = host[..colon];
        }
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }
}
