using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Quests;

/// <summary>What "load_quest" answered: the quest's text, id and state.</summary>
public sealed class QuestResult
{
    public bool Ok { get; internal set; }
    public string Info { get; internal set; } = "";
    public string Text { get; internal set; } = "";
    public int QuestId { get; internal set; }
    public int State { get; internal set; }
}

/// <summary>The quest giver's commands.</summary>
public static class QuestCommands
{
    /// <summary>Asks for the quest a giver has for the character, in the player's language.</summary>
    public static IEnumerator LoadQuest(IWebApi api, int giverId, QuestResult result)
    {
        api.Log.Info("LoadQuest() - start!");
        var reply = new ApiResult();
        yield return api.Post("load_quest", api.Form().Add("nps_id", giverId).Add("lang", api.Settings.GetString("user_language", "en")), reply);
        result.Info = reply.Info;
        if (!reply.Ok || reply.Json is not { } json) yield break;
        result.Text = ReplyFields.Text(json, "quest_text") ?? "";
        result.QuestId = ReplyFields.Int(json, "cur_quest_id");
        result.State = ReplyFields.Int(json, "quest_status");
        result.Ok = true;
    }

    /// <summary>Reports the player's choice: act 1 for the main button, 0 for decline.</summary>
    public static IEnumerator StartQuest(IWebApi api, int questId, int act, ApiResult result)
    {
        api.Log.Info("StartQuest() - start!");
        yield return api.Post("save_startquest", api.Form().Add("quest_id", questId).Add("act", act), result);
    }
}
