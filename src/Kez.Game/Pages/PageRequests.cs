using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Pages;

/// <summary>The page request: every server page is loaded through it.</summary>
public static class PageRequests
{
    /// <summary>
    /// Asks "load_writer" for a page and reads the reply into <paramref name="request"/>; the pages service
    /// carries out the reply's command, sound and message as soon as it arrives. Runs on the web API client,
    /// so it finishes even when the page area that asked has closed.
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
        pages.Apply(page);
    }
}
