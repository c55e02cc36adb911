using System.Collections;

namespace Kez.Game.WebApi;

/// <summary>The commands of the popup dialogs.</summary>
public sealed partial class WebApiClient
{
    /// <summary>Acknowledges a server message so that the server stops sending it.</summary>
    public IEnumerator SavePopupMess(int popup_id)
    {
        Log.Info("SavePopupMess() - start!");
        var reply = new ReplyHolder();
        yield return ApiPost("save_popupmess", Form().Add("popup_id", popup_id), reply.Set);
        if (ReadStatusReply("SavePopupMess", reply, out _) is null) yield break;
        if (Settings.GetInt("view_popup") == 1) Settings.DeleteKey("view_popup");
    }
}
