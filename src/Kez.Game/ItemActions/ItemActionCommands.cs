using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Game.WebApi;

namespace Kez.Game.ItemActions;

/// <summary>
/// The commands for one thing at a time: use a potion or food ("save_useitem"), use the assigned skill
/// ("save_useskill"), put a potion on the item button ("save_addtohotbutton"), pick up a world item
/// ("save_takeitem"), drop a bag item into the world ("save_dropitem") and sell one at the market
/// ("lavkasellitem"). Each fills the caller's <see cref="ApiResult"/>, its "info" among it. A service of the world scene's runtime.
/// </summary>
public sealed class ItemActionCommands
{
    public const string UseItemModule = "save_useitem", UseSkillModule = "save_useskill", HotButtonModule = "save_addtohotbutton",
        TakeItemModule = "save_takeitem", DropItemModule = "save_dropitem", SellItemModule = "lavkasellitem";

    public const string UseItemLevel = "save_useitem:user_level", UseItemLifeFull = "save_useitem:life_ok", UseItemManaFull = "save_useitem:mana_ok";
    public const string UseSkillLifeFull = "save_useskill:life_ok", UseSkillWait = "save_useskill:time_wait", UseSkillNoMana = "save_useskill:mana_no";
    public const string TakeItemNotFound = "save_takeitem:item_not_found", SellNotFound = "lavkasell:notfound";

    /// <summary>A dropped thing lands this far in front of the player and this far above its feet.</summary>
    public const float DropAhead = 2f, DropAbove = 2f;

    readonly IWebApi api;

    public ItemActionCommands(IWebApi api) => this.api = api;

    public IEnumerator UseItem(int itemId, ApiResult result) =>
        Send(UseItemModule, "UseItem() - start! " + Numbers.Format(itemId), f => f.Add("item_id", itemId), result);

    public IEnumerator UseSkill(int button, ApiResult result) =>
        Send(UseSkillModule, "UseSkill() - start! " + Numbers.Format(button), f => f.Add("num_button", button), result, logReply: true);

    /// <summary>Puts the item on the item button; once accepted the character reload that brings the button is started, not awaited.</summary>
    public IEnumerator AddToHotButton(int itemId, ApiResult? result = null)
    {
        result ??= new ApiResult();
        yield return Send(HotButtonModule, "AddToHotButton() - start! " + Numbers.Format(itemId), f => f.Add("item_id", itemId), result);
        if (result.Ok) api.StartTask(api.LoadCharacter());
    }

    public IEnumerator TakeItem(int worldId, int bagSlot, ApiResult result) =>
        Send(TakeItemModule, "SaveTakeItem() - start!", f => f.Add("world_id", worldId).Add("mesto", bagSlot), result);

    public IEnumerator SellItem(int itemId, ApiResult result) =>
        Send(SellItemModule, "LavkaSellItem() - start!", f => f.Add("sellitem_id", itemId), result);

    /// <summary>Where a thing dropped by a player standing there and facing that way lands.</summary>
    public static Vector3 DropPoint(Vector3 position, Vector3 forward) =>
        position + forward * DropAhead + new Vector3(0, DropAbove, 0);

    /// <summary>
    /// Drops a bag item in front of the player. <paramref name="worldItemId"/> gets the world item's id the reply
    /// names; a reply without one gives 0. Reads no "info".
    /// </summary>
    public IEnumerator DropItem(int itemId, int slot, Vector3 point, ApiResult result, Action<int> worldItemId)
    {
        api.Log.Info("SaveDropToWorld() - start!");
        var form = api.Form().Add("item_id", itemId).Add("slot_id", slot).Add("coords", CoordinateText.Format(point));
        yield return api.Post(DropItemModule, form, result);
        worldItemId(result.Json is { } json ? ReplyFields.Int(json, "item_id") : 0);
    }

    IEnumerator Send(string module, string startLine, Func<ApiForm, ApiForm> fields, ApiResult result, bool logReply = false)
    {
        api.Log.Info(startLine);
        yield return api.Post(module, fields(api.Form()), result);
        if (logReply && result.Node is { } node) api.Log.Info("UseSkill: " + node.ToJsonString());
    }
}
