using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kez.Game.WebApi;

namespace Kez.Game.Store;

/// <summary>The product list ("load_purchase") and sending a receipt to be credited ("save_purchase").</summary>
public static class StoreCommands
{
    public const string LoadModule = "load_purchase", SaveModule = "save_purchase";

    /// <summary>A product of the list, by its number: the store's id, what it gives and how much (null: absent).</summary>
    public sealed record ListedProduct(string Id, string Type, string? Value);

    /// <summary>
    /// Fetches the list in the player's language; on "ok" hands it to the purchaser, which opens the window.
    /// Any other answer replaces nothing.
    /// </summary>
    public static IEnumerator LoadPurchase(IWebApi api, Purchaser purchaser, ApiResult? result = null)
    {
        api.Log.Info("LoadPurchase() - start!");
        result ??= new ApiResult();
        var lang = api.Settings.GetString("user_language", "en");
        yield return api.Post(LoadModule, api.Form().Add("lang", lang), result);
        if (result.Json is not { } json || !result.Ok)
        {
            if (result.Arrived) api.Log.Warning($"LoadPurchase: the list was refused ({result.Info}).");
            yield break;
        }
        purchaser.SetProducts(ReadProducts(json["productData"] as JsonArray));
        purchaser.OpenShopWindow();
    }

    public static List<ListedProduct> ReadProducts(JsonArray? data)
    {
        var list = new List<ListedProduct>();
        if (data is null) return list;
        foreach (var node in data)
        {
            var o = node as JsonObject;
            list.Add(new ListedProduct(Text(o, "productId") ?? "", Text(o, "productType") ?? "", Text(o, "productValue")));
        }
        return list;
    }

    static string? Text(JsonObject? o, string key) => o?[key] is JsonValue v
        ? v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()
        : null;

    /// <summary>
    /// Sends a receipt; whatever the answer, the record and the bag are reloaded (both at once, neither
    /// waited for) so they show what the server holds. The reply's info is the caller's result's.
    /// </summary>
    public static IEnumerator SavePurchase(IWebApi api, string receipt, ApiResult result)
    {
        api.Log.Info("SavePurchase() - start!");
        yield return api.Post(SaveModule, api.Form().Add("receipt", receipt), result);
        api.StartTask(api.LoadCharacter());
        api.StartTask(api.LoadInventory());
    }
}
