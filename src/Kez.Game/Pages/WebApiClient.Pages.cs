using System.Collections;
using Kez.Game.Pages;

namespace Kez.Game.WebApi;

/// <summary>The page request: every server page is loaded through it.</summary>
public sealed partial class WebApiClient
{
    /// <summary>
    /// Asks "load_writer" for a page and reads the reply into <paramref name="request"/>; the pages service
    /// carries out the reply's command, sound and message as soon as it arrives. Runs on this client, so it
    /// finishes even when the page area that asked has closed.
    /// </summary>
    public IEnumerator LoadWriter(string module, string target_page, string target_param, string target_value, PageRequest request)
    {
        Log.Info("LoadWriter() - start!");
        var form = Form()
            .Add("lang", Settings.GetString("user_language", "en"))
            .Add("module", module)
            .Add("target_page", target_page)
            .Add("target_param", target_param)
            .Add("target_value", target_value);
        var reply = new ReplyHolder();
        yield return ApiPost("load_writer", form, reply.Set);
        if (!reply.Arrived) yield break;
        if (!DecodeResponse(reply.Text, out var plain))
        {
            Log.Warning("LoadWriter: the reply could not be deciphered; nothing was applied.");
            yield break;
        }
        var page = PageReply.Read(plain);
        if (page is null)
        {
            Log.Warning("LoadWriter: the reply is not a JSON object; nothing was applied.");
            yield break;
        }
        LastInfo = page.Info;
        request.Reply = page;
        Runtime.GetService<PagesService>()?.Apply(page);
    }
}
