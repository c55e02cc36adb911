using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Pages;

/// <summary>The page request: every server page is loaded through it.</summary>
public static class PageRequests
{
    /// <summary>
    /// Asks "load_writer" for a page and reads the reply into <paramref name="request"/>. The writer that
    /// asked carries the reply out (its command, sound and message) and draws it, only while it is still open;
    /// the exchange itself runs on the web API client, so it ends cleanly either way.
    /// </summary>
    public static IEnumerator LoadWriter(IWebApi api, PagesService pages, string module, string targetPage, string targetParam, string targetValue, PageRequest request)
    {
        api.Log.Info("LoadWriter() - start!");
        var form = api.Form()
            .Add("lang", api.Settings.GetString("user_language", "en"))
            .Add("module", module)
            .Add("target_page", targetPage)
            .Add("target_param", targetParam)
            .Add("target_value", targetValue);
        var reply = new ReplyHolder();
        yield return api.ApiPost("load_writer", form, reply.Set);
        if (!reply.Arrived) yield break;
        if (!api.DecodeResponse(reply.Text, out var plain))
        {
            api.Log.Warning("LoadWriter: the reply could not be deciphered; nothing was applied.");
            yield break;
        }
        var page = PageReply.Read(plain);
        if (page is null)
        {
            api.Log.Warning("LoadWriter: the reply is not a JSON object; nothing was applied.");
            yield break;
        }
        request.Reply = page;
    }
}
