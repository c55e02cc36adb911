using System.Collections;
using Kez.Game.Localization;
using Kez.Game.WebApi;

namespace Kez.Game.WorldSession;

/// <summary>The web API's own translations ("localization"), merged into the scene's table as the world session starts.</summary>
public static class ServerTranslations
{
    /// <summary>Merges the server's entries into <paramref name="table"/>; later entries win.</summary>
    public static IEnumerator Load(IWebApi api, ITranslator table)
    {
        api.Log.Info("LoadLocalization() - start!");
        var reply = new ReplyHolder();
        yield return api.ApiGet("localization", reply.Set);
        if (!reply.Arrived) yield break;
        if (!api.DecodeResponse(reply.Text, out var plain))
        {
            api.Log.Warning("LoadLocalization: the reply could not be deciphered; nothing was applied.");
            yield break;
        }
        table.MergeJson(plain);
    }
}
