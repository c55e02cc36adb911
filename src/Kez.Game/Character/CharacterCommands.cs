using System.Collections;
using Kez.Engine;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Character;

/// <summary>
/// The character record's web API commands: loading it into the status panel, spending an attribute point
/// and resetting the attributes. A service of the world scene's runtime, registered by the character's
/// installer; each command is a waiting task the caller starts on its own component.
/// </summary>
public sealed class CharacterCommands
{
    readonly EngineRuntime runtime;

    public CharacterCommands(EngineRuntime runtime) => this.runtime = runtime;

    WebApiClient? Api => runtime.GetService<WebApiClient>();
    StatusPanel? Panel => runtime.GetService<StatusPanel>();

    /// <summary>Fetches the whole record and shows it; a reply that does not read, or any status but "ok", logs the player out.</summary>
    public IEnumerator LoadCharacter(ApiResult? result = null)
    {
        if (Api is not { } api) yield break;
        runtime.Log.Info("LoadUser() - start!");
        result ??= new ApiResult();
        yield return api.Get("user", result);
        if (!result.Replied) yield break;
        if (result.Json is not { } json)
        {
            // Without a record the world cannot go on.
            api.Logout();
            yield break;
        }
        if (Panel is not { } panel)
        {
            runtime.Log.Warning("LoadUser: there is no status panel to fill.");
            yield break;
        }

        // Every field takes the reply's value before the status is looked at.
        panel.Record.Fill(json);
        panel.ResetRecordClocks();
        // The first run re-arms the clocks from the new values, the second shows them.
        panel.TickStatusTimers();
        panel.TickStatusTimers();

        if (result.Ok)
        {
            panel.RefreshStatusPanel();
            runtime.GetService<MenuController>()?.RefreshHotButtons(panel.Record);
        }
        else api.Logout();
        runtime.Log.Info("status=" + result.Status);
    }

    /// <summary>Spends one unspent attribute point on the named attribute; reloads the record when the server agrees.</summary>
    public IEnumerator SpendAttributePoint(string attributeKey, ApiResult? result = null)
    {
        if (Api is not { } api) yield break;
        runtime.Log.Info("SaveUP1() - start!");
        result ??= new ApiResult();
        yield return api.Post("saveup1", api.Form().Add("param", attributeKey), result);
        if (result.Ok) yield return LoadCharacter();
    }

    /// <summary>Asks the server to reset the attributes; reloads the record when it agrees.</summary>
    public IEnumerator ResetAttributes(ApiResult? result = null)
    {
        if (Api is not { } api) yield break;
        runtime.Log.Info("SaveObnul() - start!");
        result ??= new ApiResult();
        yield return api.Get("saveobnul", result);
        if (result.Ok) yield return LoadCharacter();
    }
}
