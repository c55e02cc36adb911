using System.Collections;
using System.Globalization;
using Kez.Engine;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.Common;

namespace Kez.Game.Store;

/// <summary>
/// Buying coins, rubies and offers through the store: loads the product list, initialises the store with
/// it, opens the server's purchase window, starts a purchase for a product's number, and sends the
/// store's receipt to the web API. A purchase stays unfinished in the store until "save_purchase" answers
/// "ok"; only then is it finished and the player congratulated, so a refused or lost answer leaves it to be
/// sent again at the next world start. A runtime service of the world scene.
/// </summary>
public sealed class Purchaser : IStoreListener
{
    public const string MoneyWindow = "purchasemoney", RubiesWindow = "purchaserubin", OfferWindow = "purchaseoffer";
    public const string NonConsumableId = "nonconsumable";
    public const string MoneyType = "money", RubiesType = "rubin", ItemsType = "items";
    public const string PriceLabelOffKey = "popup_cena_off";

    public const string CongratulationTitle = "Поздравляем!", BoughtText = "{Вы успешно купили}", RubiesText = " {рубинов}.";
    public const string AttentionTitle = "Внимание:", FailedText = "Покупка товара не удалась.";
    public const string RefusedText = "{Покупка не зачтена сервером. Она будет отправлена снова при следующем входе в игру.}";
    public const string UnrecognisedText = "{Этот товар не продаётся в игре. Покупка отменена, деньги не списаны.}";

    readonly IWebApi api;
    readonly IPopups popups;
    readonly IScreenCovers covers;
    readonly IModuleWindow window;
    readonly DesktopStore store;

    public Purchaser(IWebApi api, IPopups popups, IScreenCovers covers, IModuleWindow window, DesktopStore store)
    {
        this.api = api;
        this.popups = popups;
        this.covers = covers;
        this.window = window;
        this.store = store;
    }

    public DesktopStore Store => store;

    public Dictionary<int, string> ProductIds { get; private set; } = new();
    public Dictionary<int, string> ProductTypes { get; private set; } = new();
    public Dictionary<int, string?> ProductValues { get; private set; } = new();
    public Dictionary<int, string> ProductPrices { get; private set; } = new();
    public int SelectedProduct { get; private set; }
    public string WindowName { get; private set; } = MoneyWindow;

    /// <summary>Receipts sent and not yet answered, by transaction (one send at a time each).</summary>
    readonly HashSet<string> sending = new(StringComparer.Ordinal);

    Log Log => api.Log;

    public void PurchaseMoneyButton() => ShowPurchaseWindow(MoneyWindow);
    public void PurchaseRubiesButton() => ShowPurchaseWindow(RubiesWindow);
    public void PurchaseOfferButton() => ShowPurchaseWindow(OfferWindow);

    public void ShowPurchaseWindow(string window)
    {
        WindowName = window;
        if (ProductIds.Count > 0)
        {
            OpenShopWindow();
            return;
        }
        covers.WaitImageOpen();
        api.StartTask(StoreCommands.LoadPurchase(api, this));
    }

    /// <summary>A new product list replaces the tables; the prices are filled again from the store.</summary>
    public void SetProducts(IReadOnlyList<StoreCommands.ListedProduct> products)
    {
        ProductIds = new();
        ProductTypes = new();
        ProductValues = new();
        ProductPrices = new();
        for (var i = 0; i < products.Count; i++)
        {
            ProductIds[i] = products[i].Id;
            ProductTypes[i] = products[i].Type;
            ProductValues[i] = products[i].Value;
        }
        if (store.IsInitialized)
        {
            store.Register(ProductIds.Values);
            FillPrices();
        }
    }

    public void OpenShopWindow()
    {
        // The store's answer opens the window once it is ready.
        if (!store.IsInitialized) { InitializeStore(); return; }
        OpenWindowNow();
    }

    void InitializeStore()
    {
        if (store.IsInitialized) return;
        var ids = new List<string>();
        for (var i = 0; i < ProductIds.Count; i++)
            if (ProductIds.TryGetValue(i, out var id)) ids.Add(id);
        store.Initialize(ids, this);
    }

    public void OnInitialized()
    {
        Log.Info("Покупка прошла успешную инициализацию.");
        FillPrices();
        OpenWindowNow();
    }

    public void OnInitializeFailed(string reason) => Log.Warning("Покупка не прошла инициализацию. Ошибка: " + reason);

    void FillPrices()
    {
        foreach (var (index, id) in ProductIds)
            if (store.Price(id) is { } price) ProductPrices[index] = price;
    }

    void OpenWindowNow()
    {
        covers.WaitImageClose();
        window.WindowOpen(WindowName);
    }

    /// <summary>The price text of a product number (null: none known).</summary>
    public string? Price(int index) => ProductPrices.GetValueOrDefault(index);

    /// <summary>Starts the purchase of a product number; false when the list has no such number.</summary>
    public bool BuyConsumable(int index)
    {
        SelectedProduct = index;
        if (!ProductIds.TryGetValue(index, out var id)) return false;
        BuyProductId(id);
        return true;
    }

    public void BuyNonConsumable() => BuyProductId(NonConsumableId);

    void BuyProductId(string id)
    {
        if (!store.IsInitialized)
        {
            Log.Warning("BuyProductID: Ошибка. Покупки не инициализированы.  Рассмотрите возможность ожидания дольше или повторная инициализация.");
            return;
        }
        if (!store.IsAvailable(id))
        {
            Log.Warning("BuyProductID: Ошибка. Продукт не куплен, он либо не найден, либо недоступен для покупки.");
            return;
        }
        Log.Info($"Покупка продукта асинхронно: '{id}'");
        store.Purchase(id);
    }

    public PurchaseProcessing OnPurchaseCompleted(StorePurchase purchase)
    {
        var selected = ProductIds.GetValueOrDefault(SelectedProduct);
        if (!string.Equals(purchase.ProductId, selected, StringComparison.Ordinal) &&
            !string.Equals(purchase.ProductId, NonConsumableId, StringComparison.Ordinal))
        {
            Log.Warning($"ProcessPurchase: Ошибка. Непризнанный продукт: '{purchase.ProductId}'");
            ShowMessage(AttentionTitle, UnrecognisedText, 0);
            return PurchaseProcessing.Refused;
        }
        Log.Info($"ProcessPurchase: Успешно. Продукт: '{purchase.ProductId}'");
        api.StartTask(SendReceipt(purchase, ProductTypes.GetValueOrDefault(SelectedProduct) ?? "",
            ProductValues.GetValueOrDefault(SelectedProduct) ?? "", ApiResultSink()));
        return PurchaseProcessing.Pending;
    }

    public void OnPurchaseFailed(string productId, string reason)
    {
        Log.Warning($"OnPurchaseFailed: Ошибка. Продукт: '{productId}', PurchaseFailureReason: {reason}");
        ShowMessage("Внимание:", FailedText, 0);
    }

    /// <summary>The last result of a receipt sent (tests and diagnostics).</summary>
    public ApiResult? LastSave { get; private set; }

    ApiResult ApiResultSink() => LastSave = new ApiResult();

    /// <summary>
    /// Sends a receipt; on "ok" finishes the purchase and congratulates with what the server credited (the
    /// selected product's type and value when the reply does not say); a refusal keeps it unfinished.
    /// </summary>
    public IEnumerator SendReceipt(StorePurchase purchase, string type, string value, ApiResult result)
    {
        if (!sending.Add(purchase.TransactionId)) yield break;
        try
        {
            yield return StoreCommands.SavePurchase(api, purchase.Receipt, result);
        }
        finally { sending.Remove(purchase.TransactionId); }
        if (result.Ok)
        {
            store.Finish(purchase.TransactionId);
            var json = result.Json;
            ConfirmPurchase(json?["productType"]?.ToString() ?? type, json?["productValue"]?.ToString() ?? value);
        }
        else if (result.Arrived)
        {
            Log.Warning($"SavePurchase: the receipt of '{purchase.ProductId}' was refused ({result.Info}); it stays unfinished.");
            ShowMessage(AttentionTitle, RefusedText, 0);
        }
        else Log.Warning($"SavePurchase: no answer for '{purchase.ProductId}'; it stays unfinished.");
    }

    /// <summary>Sends again every purchase the store still holds unfinished (the world start runs it).</summary>
    public IEnumerator ResendUnfinished()
    {
        foreach (var purchase in store.Unfinished)
        {
            if (api.LogoutInProgress) yield break;
            Log.Info($"Store: sending again the unfinished purchase of '{purchase.ProductId}'.");
            yield return SendReceipt(purchase, "", "", ApiResultSink());
        }
    }

    void ConfirmPurchase(string type, string value)
    {
        api.Settings.SetInt(PriceLabelOffKey, 1);
        switch (type)
        {
            case MoneyType:
                ShowMessage(CongratulationTitle, BoughtText + ":",
                    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins) ? coins : 0);
                break;
            case RubiesType: ShowMessage(CongratulationTitle, BoughtText + ": " + value + RubiesText, 0); break;
            case ItemsType: ShowMessage(CongratulationTitle, BoughtText + ": " + value, 0); break;
            default: api.Settings.DeleteKey(PriceLabelOffKey); break;
        }
    }

    void ShowMessage(string title, string text, int money) =>
        popups.ShowPopup("message", "ok", false, title, text, money);
}
