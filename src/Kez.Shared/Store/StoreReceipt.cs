using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Shared.Store;

/// <summary>
/// A receipt of the desktop store: which product was bought in which transaction, signed with the store's
/// receipt key (HMAC-SHA256). The desktop store issues them and the web API verifies them; the key is the
/// setting "desktop_store"/"receipt_key" of the shared configuration, never part of the code.
/// </summary>
public sealed record StoreReceipt(string TransactionId, string ProductId, string Signature)
{
    public const string StoreName = "kez_desktop";
    public const string ConfigSection = "desktop_store", KeySetting = "receipt_key", PricesSetting = "prices";
    public const int MaxTextLength = 2048;

    public const string StoreKey = "store", TransactionKey = "transaction_id", ProductKey = "product_id",
        SignatureKey = "signature";

    /// <summary>A new receipt for a product, signed with the key.</summary>
    public static StoreReceipt Issue(string transactionId, string productId, byte[] key) =>
        new(transactionId, productId, Sign(transactionId, productId, key));

    public static string Sign(string transactionId, string productId, byte[] key)
    {
        var payload = Encoding.UTF8.GetBytes(StoreName + "\n" + transactionId + "\n" + productId);
        return Convert.ToHexStringLower(HMACSHA256.HashData(key, payload));
    }

    /// <summary>Whether the signature is the key's for these contents (compared in constant time).</summary>
    public bool IsSignedWith(byte[] key)
    {
        if (key.Length == 0) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(TransactionId, ProductId, key));
        var given = Encoding.ASCII.GetBytes(Signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>The receipt as the text the store hands over.</summary>
    public string ToText() => new JsonObject
    {
        [StoreKey] = StoreName,
        [TransactionKey] = TransactionId,
        [ProductKey] = ProductId,
        [SignatureKey] = Signature,
    }.ToJsonString();

    /// <summary>Reads a receipt text; null when it is not one of this store's receipts.</summary>
    public static StoreReceipt? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return null;
        try
        {
            if (JsonNode.Parse(text, documentOptions: StrictJson.Options) is not JsonObject o) return null;
            if (Str(o, StoreKey) != StoreName) return null;
            var tx = Str(o, TransactionKey);
            var product = Str(o, ProductKey);
            var sig = Str(o, SignatureKey);
            if (tx is not { Length: > 0 and <= 64 } || product is not { Length: > 0 and <= 64 } || sig is not { Length: 64 }) return null;
            return new StoreReceipt(tx, product, sig);
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>The receipt key of a configuration (empty when it holds none: then no receipt verifies).</summary>
    public static byte[] KeyOf(GameConfig config) =>
        config.Root[ConfigSection] is JsonObject s && s[KeySetting] is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? Encoding.UTF8.GetBytes(v.GetValue<string>())
            : [];
}
