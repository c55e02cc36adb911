using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.WebApi;

/// <summary>The realtime connection's web API command.</summary>
public sealed partial class WebApiClient
{
    public const string RealtimeTicketModule = "realtime_ticket";

    /// <summary>
    /// "realtime_ticket": a short-lived, single-use ticket for the session's character, which the realtime server
    /// takes as who this client is. A GET, so that no reply stored for a repeated form is handed out again.
    /// </summary>
    public IEnumerator RealtimeTicket(ApiResult result)
    {
        Log.Info("RealtimeTicket() - start!");
        yield return Get(RealtimeTicketModule, result);
    }
}
