using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Help;

/// <summary>What "load_help" answered.</summary>
public sealed class HelpResult
{
    public bool Ok { get; internal set; }
    public string Text { get; internal set; } = "";
}

/// <summary>The help window's command.</summary>
public static class HelpCommands
{
    /// <summary>Asks for the help text in the player's language.</summary>
    public static IEnumerator LoadHelp(IWebApi api, HelpResult result)
    {
        api.Log.Info("LoadHelp() - start!");
        var reply = new ApiResult();
        yield return api.Post("load_help", api.Form().Add("lang", api.Settings.GetString("user_language", "en")), reply);
        if (!reply.Ok || reply.Json is not { } json) yield break;
        result.Text = ReplyFields.Text(json, "help_text") ?? "";
        result.Ok = true;
    }
}
