using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Pages;

namespace Kez.Server.Store;

/// <summary>
/// The purchase windows: "purchasemoney", "purchaserubin" and "purchaseoffer" list the store's products of
/// their kind, each with a button that shows the store's price and starts the purchase of that product's
/// number in the list the client loaded ("load_purchase").
/// </summary>
static class StorePages
{
    public const string MoneyModule = "purchasemoney", RubinModule = "purchaserubin", OfferModule = "purchaseoffer";

    const string Gold = "FFD27F", Pale = "E8DCC0";

    public static ApiReply Money(PageCall call, DataTransaction tx) => Window("{Покупка монет}", "money");

    public static ApiReply Rubies(PageCall call, DataTransaction tx) => Window("{Покупка рубинов}", "rubin");

    public static ApiReply Offers(PageCall call, DataTransaction tx) => Window("{Предложения}", "items");

    static ApiReply Window(string title, string type)
    {
        var page = new PageText(728, 418);
        page.Text(16, 10, 600, 36, title, 26, Gold);
        var y = 70f;
        for (var i = 0; i < StoreCommands.Products.Length; i++)
        {
            var p = StoreCommands.Products[i];
            if (p.Type != type) continue;
            page.Panel(16, y, 696, 64, "000000", 0.35f);
            if (type == "money") page.Money(32, y + 18, p.Money);
            else if (type == "rubin") page.Text(32, y + 18, 400, 28, p.Value + " {рубинов}", 19, Pale);
            else page.Text(32, y + 18, 400, 28, p.Value, 19, Pale);
            page.Button(540, y + 10, 160, 44, "[purchase_price]", "main", "popuppurchase", Shared.Numbers.Format(i), sprite: 1);
            y += 76;
        }
        return PageModule.Page(page);
    }
}
