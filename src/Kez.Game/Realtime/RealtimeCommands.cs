using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Realtime;

/// <summary>The realtime connection's web API command.</summary>
public static class RealtimeCommands
{
    public const string TicketModule = "realtime_ticket";

    /// <summary>
    /// "realtime_ticket": a short-lived, single-use ticket for the session's character, which the realtime server
    /// takes as who this client is. A GET, so that no reply stored for a repeated form is handed out again.
    /// </summary>
    public static IEnumerator Ticket(IWebApi api, ApiResult result)
    {
        api.Log.Info("RealtimeTicket() - start!");
        yield return api.Get(TicketModule, result);
    }
}
