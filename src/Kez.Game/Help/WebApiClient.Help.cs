using System.Collections;

namespace Kez.Game.WebApi;

/// <summary>What "load_help" answered.</summary>
public sealed class HelpResult
{
    public bool Ok { get; internal set; }
    public string Text { get; internal set; } = "";
}

/// <summary>The help window's command.</summary>
public sealed partial class WebApiClient
{
    /// <summary>Asks for the help text in the player's language.</summary>
    public IEnumerator LoadHelp(HelpResult result)
    {
        Log.Info("LoadHelp() - start!");
        var reply = new ApiResult();
        yield return Post("load_help", Form().Add("lang", Settings.GetString("user_language", "en")), reply);
        if (!reply.Ok || reply.Json is not { } json) yield break;
        result.Text = ReplyFields.Text(json, "help_text") ?? "";
        result.Ok = true;
    }
}
