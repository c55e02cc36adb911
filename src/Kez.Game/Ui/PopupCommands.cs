using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Ui;

/// <summary>The popup dialogs' web API commands.</summary>
public static class PopupCommands
{
    /// <summary>Acknowledges a server message so that the server stops sending it.</summary>
    public static IEnumerator SavePopupMessage(IWebApi api, int popupId, ApiResult? result = null)
    {
        api.Log.Info("SavePopupMess() - start!");
        result ??= new ApiResult();
        yield return api.Post("save_popupmess", api.Form().Add("popup_id", popupId), result);
        if (result.Json is null) yield break;
        if (api.Settings.GetInt("view_popup") == 1) api.Settings.DeleteKey("view_popup");
    }
}
