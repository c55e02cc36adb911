using System.Collections;

namespace Kez.Game.WebApi;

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
public sealed partial class WebApiClient
{
    /// <summary>Asks for the quest a giver has for the character, in the player's language.</summary>
    public IEnumerator LoadQuest(int nps_id, QuestResult result)
    {
        Log.Info("LoadQuest() - start!");
        var reply = new ApiResult();
        yield return Post("load_quest", Form().Add("nps_id", nps_id).Add("lang", Settings.GetString("user_language", "en")), reply);
        result.Info = reply.Info;
        if (!reply.Ok || reply.Json is not { } json) yield break;
        result.Text = ReplyFields.Text(json, "quest_text") ?? "";
        result.QuestId = ReplyFields.Int(json, "cur_quest_id");
        result.State = ReplyFields.Int(json, "quest_status");
        result.Ok = true;
    }

    /// <summary>Reports the player's choice: act 1 for the main button, 0 for decline.</summary>
    public IEnumerator StartQuest(int quest_id, int act, ApiResult result)
    {
        Log.Info("StartQuest() - start!");
        yield return Post("save_startquest", Form().Add("quest_id", quest_id).Add("act", act), result);
        LastInfo = result.Info;
    }
}
