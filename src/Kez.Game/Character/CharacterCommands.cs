using System.Collections;
using Kez.Engine;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Character;

/// <summary>
/// The character record's web API commands: loading it into the character, spending an attribute point and
/// resetting the attributes. Built by the character's installer; each command is a waiting task the caller
/// starts on its own component.
/// </summary>
public sealed class CharacterCommands : ICharacterCommands
{
    readonly IWebApi api;
    readonly PlayerCharacter character;
    readonly Hud.IHud hud;
    readonly Log log;
    readonly IMonsterCount monsters;

    public CharacterCommands(IWebApi api, PlayerCharacter character, Hud.IHud hud, Log log, IMonsterCount monsters)
    {
        this.api = api;
        this.character = character;
        this.hud = hud;
        this.log = log;
        this.monsters = monsters;
    }

    /// <summary>Fetches the whole record and shows it; a reply that does not read, or any status but "ok", logs the player out.</summary>
    public IEnumerator LoadCharacter(ApiResult? result = null)
    {
        log.Info("LoadUser() - start!");
        result ??= new ApiResult();
        yield return api.Get("user", result);
        if (!result.Replied) yield break;
        if (result.Json is not { } json)
        {
            // Without a record the world cannot go on.
            api.Logout();
            yield break;
        }

        // Every field takes the reply's value before the status is looked at.
        character.Fill(json);
        if (result.Ok) ShowActionButtons(hud, character.Record);
        else api.Logout();
        log.Info("status=" + result.Status + " world.monsters=" + Numbers.Format(monsters.MonsterCount));
    }

    /// <summary>Spends one unspent attribute point on the named attribute; reloads the record when the server agrees.</summary>
    public IEnumerator SpendAttributePoint(string attributeKey, ApiResult? result = null)
    {
        log.Info("SaveUP1() - start!");
        result ??= new ApiResult();
        yield return api.Post("saveup1", api.Form().Add("param", attributeKey), result);
        if (result.Ok) yield return LoadCharacter();
    }

    /// <summary>Asks the server to reset the attributes; reloads the record when it agrees.</summary>
    public IEnumerator ResetAttributes(ApiResult? result = null)
    {
        log.Info("SaveObnul() - start!");
        result ??= new ApiResult();
        yield return api.Get("saveobnul", result);
        if (result.Ok) yield return LoadCharacter();
    }

    /// <summary>The HUD's first hot button and skill button as the character record assigns them.</summary>
    public static void ShowActionButtons(Hud.IHud hud, CharacterRecord record) =>
        hud.ShowActionButtons(record.ItemButtonItemId > 0, record.ItemButtonPicture, record.SkillButtonPicture);
}
