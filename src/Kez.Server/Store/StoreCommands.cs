using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Shared.Store;

namespace Kez.Server.Store;

/// <summary>
/// The store's commands: the product list ("load_purchase") and crediting a purchase by its store receipt
/// ("save_purchase"). The server decides what each product gives: the receipt names only the product and
/// the transaction. A receipt counts only with the store's signature, and each transaction is credited once;
/// the same player sending it again (a reply lost on the way) is answered "ok" with nothing credited.
/// </summary>
sealed class StoreCommands : IApiModule
{
    public const string LoadModule = "load_purchase", SaveModule = "save_purchase";

    public const string BadReceipt = "save_purchase:badreceipt", BadSignature = "save_purchase:badsignature",
        UnknownProduct = "save_purchase:unknownproduct", UsedReceipt = "save_purchase:used",
        AlreadyCredited = "save_purchase:already";

    /// <summary>What the store sells and what each gives; "items" products carry their coins and rubies here.</summary>
    public sealed record Product(string Id, string Type, string Value, int Money, int Rubies);

    public static readonly Product[] Products =
    [
        new("kez2.coins.50000", "money", "50000", 50000, 0),
        new("kez2.coins.250000", "money", "250000", 250000, 0),
        new("kez2.rubins.100", "rubin", "100", 0, 100),
        new("kez2.rubins.500", "rubin", "500", 0, 500),
        new("kez2.offer.starter", "items", "{Набор новичка}", 100000, 50),
    ];

    public static Product? Find(string id) => Array.Find(Products, p => string.Equals(p.Id, id, StringComparison.Ordinal));

    public void Map(ApiRegistry api)
    {
        api.AddSchema("""
            CREATE TABLE IF NOT EXISTS store_purchases (
                transaction_id TEXT PRIMARY KEY,
                user_id        BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                product_id     TEXT NOT NULL,
                credited_at    BIGINT NOT NULL
            );
            """);
        api.MapWorld(LoadModule, _ => Task.FromResult(ApiReply.Json(ProductList())));
        api.MapWorld(SaveModule, r => r.Write(tx => Save(r, tx)));
    }

    static JsonObject ProductList()
    {
        var list = new JsonArray();
        foreach (var p in Products)
            list.Add(new JsonObject { ["productId"] = p.Id, ["productType"] = p.Type, ["productValue"] = p.Value });
        return new JsonObject { ["status"] = "ok", ["productData"] = list };
    }

    static ApiReply Save(ApiRequest r, DataTransaction tx)
    {
        if (StoreReceipt.Parse(r.Field("receipt")) is not { } receipt) return ApiReply.Refusal(BadReceipt);
        if (!receipt.IsSignedWith(StoreReceipt.KeyOf(r.Server.Config))) return ApiReply.Refusal(BadSignature);
        if (Find(receipt.ProductId) is not { } product) return ApiReply.Refusal(UnknownProduct);
        var user = r.UserId!.Value;
        var taken = tx.Execute("""
            INSERT INTO store_purchases(transaction_id, user_id, product_id, credited_at) VALUES (@t, @u, @p, @now)
            ON CONFLICT (transaction_id) DO NOTHING
            """, ("t", receipt.TransactionId), ("u", user), ("p", product.Id), ("now", tx.Now));
        if (taken == 0)
        {
            var owner = tx.Long("SELECT user_id FROM store_purchases WHERE transaction_id = @t", ("t", receipt.TransactionId));
            return owner == user ? Credited(product, AlreadyCredited) : ApiReply.Refusal(UsedReceipt);
        }
        if (tx.Execute("UPDATE characters SET money = money + @m, rubin = rubin + @r WHERE user_id = @u",
                ("m", product.Money), ("r", product.Rubies), ("u", user)) != 1)
            return ApiReply.Refusal("save_purchase:nocharacter");
        return Credited(product, "");
    }

    static ApiReply Credited(Product p, string info) => ApiReply.Json(new JsonObject
    {
        ["status"] = "ok", ["info"] = info, ["productId"] = p.Id, ["productType"] = p.Type, ["productValue"] = p.Value,
    });
}
