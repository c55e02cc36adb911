using System.Text.Json;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Shared;
using Kez.Shared.Store;

namespace Kez.Game.Store;

/// <summary>A purchase the store has taken payment for: its product, transaction and receipt text.</summary>
public sealed record StorePurchase(string ProductId, string TransactionId, string Receipt);

/// <summary>What the purchaser answers the store for a completed purchase.</summary>
public enum PurchaseProcessing
{
    /// <summary>Kept unfinished until the purchaser finishes it (once the web API has credited it).</summary>
    Pending,

    /// <summary>Not this game's product: the store voids it, and nothing is charged.</summary>
    Refused,
}

/// <summary>The store's answers, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);
    PurchaseProcessing OnPurchaseCompleted(StorePurchase purchase);
    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>
/// This desktop's store, in place of a platform store: it knows the prices of its products (the setting
/// "desktop_store"/"prices"), asks the player to confirm a purchase, and issues a receipt signed with the
/// store's receipt key that the web API checks. A purchase stays unfinished, kept in the settings store
/// across restarts, until the purchaser finishes it.
/// </summary>
public sealed class DesktopStore
{
    public const string UnfinishedKey = "desktop_store_unfinished";
    public const string CancelledReason = "UserCancelled", UnavailableReason = "ProductUnavailable";

    readonly EngineRuntime runtime;
    readonly byte[] receiptKey;
    readonly Dictionary<string, string> prices;
    readonly HashSet<string> registered = new(StringComparer.Ordinal);
    IStoreListener? listener;

    public DesktopStore(EngineRuntime runtime, GameConfig config)
    {
        this.runtime = runtime;
        receiptKey = StoreReceipt.KeyOf(config);
        prices = ReadPrices(config);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The product waiting for the player's yes or no, if any.</summary>
    public string? AwaitingConfirmation { get; private set; }

    /// <summary>Called when a purchase asks the player to confirm (the store's window shows it).</summary>
    public Action<string, string>? ConfirmationAsked { get; set; }

    /// <summary>Called once the player has answered (the store's window closes).</summary>
    public Action? ConfirmationEnded { get; set; }

    /// <summary>Registers the products; answers at once (a store without its key cannot issue receipts).</summary>
    public void Initialize(IEnumerable<string> productIds, IStoreListener storeListener)
    {
        listener = storeListener;
        if (receiptKey.Length == 0)
        {
            storeListener.OnInitializeFailed("the store has no receipt key");
            return;
        }
        foreach (var id in productIds) registered.Add(id);
        IsInitialized = true;
        storeListener.OnInitialized();
    }

    /// <summary>Adds products of a later list to an initialised store.</summary>
    public void Register(IEnumerable<string> productIds)
    {
        foreach (var id in productIds) registered.Add(id);
    }

    /// <summary>Whether a product is on sale here: registered and priced.</summary>
    public bool IsAvailable(string productId) => registered.Contains(productId) && prices.ContainsKey(productId);

    public string? Price(string productId) => prices.GetValueOrDefault(productId);

    /// <summary>Asks the player to confirm buying the product.</summary>
    public void Purchase(string productId)
    {
        AwaitingConfirmation = productId;
        ConfirmationAsked?.Invoke(productId, Price(productId) ?? "");
    }

    /// <summary>The player's answer: yes takes payment and issues the receipt; no fails the purchase.</summary>
    public void AnswerConfirmation(bool yes)
    {
        if (AwaitingConfirmation is not { } productId || listener is null) return;
        AwaitingConfirmation = null;
        ConfirmationEnded?.Invoke();
        if (!yes)
        {
            listener.OnPurchaseFailed(productId, CancelledReason);
            return;
        }
        if (!IsAvailable(productId))
        {
            listener.OnPurchaseFailed(productId, UnavailableReason);
            return;
        }
        var receipt = StoreReceipt.Issue(Guid.NewGuid().ToString("N"), productId, receiptKey);
        var purchase = new StorePurchase(productId, receipt.TransactionId, receipt.ToText());
        Keep(purchase);
        if (listener.OnPurchaseCompleted(purchase) == PurchaseProcessing.Refused)
        {
            runtime.Log.Warning($"Desktop store: the game refused the purchase of '{productId}'; it is voided.");
            Finish(purchase.TransactionId);
        }
    }

    /// <summary>The purchases not finished yet, oldest first (receipts the web API has not credited).</summary>
    public IReadOnlyList<StorePurchase> Unfinished
    {
        get
        {
            var list = new List<StorePurchase>();
            JsonArray? stored = null;
            try { stored = JsonNode.Parse(runtime.Settings.GetString(UnfinishedKey, "[]"), documentOptions: StrictJson.Options) as JsonArray; }
            catch (JsonException) { runtime.Log.Warning("Desktop store: the unfinished purchases do not read; none are kept."); }
            if (stored is null) return list;
            foreach (var node in stored)
            {
                if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) continue;
                var text = v.GetValue<string>();
                if (StoreReceipt.Parse(text) is { } r) list.Add(new StorePurchase(r.ProductId, r.TransactionId, text));
            }
            return list;
        }
    }

    /// <summary>Finishes a purchase: it is no longer kept.</summary>
    public void Finish(string transactionId)
    {
        var left = new List<StorePurchase>();
        foreach (var p in Unfinished)
            if (!string.Equals(p.TransactionId, transactionId, StringComparison.Ordinal)) left.Add(p);
        Store(left);
    }

    void Keep(StorePurchase purchase)
    {
        var list = new List<StorePurchase>(Unfinished) { purchase };
        Store(list);
    }

    void Store(List<StorePurchase> list)
    {
        var array = new JsonArray();
        foreach (var p in list) array.Add(p.Receipt);
        runtime.Settings.SetString(UnfinishedKey, array.ToJsonString());
        runtime.Settings.Save();
    }

    static Dictionary<string, string> ReadPrices(GameConfig config)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (config.Root[StoreReceipt.ConfigSection] is JsonObject s && s[StoreReceipt.PricesSetting] is JsonObject p)
            foreach (var (id, value) in p)
                if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) map[id] = v.GetValue<string>();
        return map;
    }
}
