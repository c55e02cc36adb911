using System.Numerics;
using System.Text.RegularExpressions;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Inventory;
using Kez.Shared;
using Kez.Shared.World;

namespace Kez.Server.Pages;

/// <summary>
/// The merchants' shop pages ("lavka"): the goods of one tab of a trader ("main", target value
/// "trader_id:N,active_tab:T") and their purchase ("buy", "hidden offer:N"). Stock, tabs and prices are this
/// table's, never the request's; a purchase needs the buyer at a market, where the traders stand, and is
/// paid in the statement that checks the money or rubies. Without them the reply is "popup:nomoney" or
/// "popup:norubin" and nothing changes.
/// </summary>
static partial class TraderPages
{
    public const string Module = "lavka", BuyPage = "buy", Paginator = "paginator";

    /// <summary>A buyer stands this near a market's point (the traders stand within its square).</summary>
    public const float MarketReach = 25f;

    const string Pale = "E8DCC0", Ruby = "FF7A8A";

    /// <summary>The tabs of each trader, in order.</summary>
    public static IReadOnlyDictionary<int, int[]> TraderTabs => Kez.Shared.Inventory.TraderTabs.ByTrader;

    /// <summary>One of the goods: an item of the catalogue on a tab, for copper or for rubies.</summary>
    public sealed record Offer(int Id, int Tab, string Template, int Money, int Rubies = 0)
    {
        public ItemData.Template Item => ItemData.Find(Template)!;
    }

    public static readonly Offer[] Offers =
    [
        new(101, 1, "potion_life", 30), new(102, 1, "potion_mana", 40), new(103, 1, "herb_heal", 10),
        new(201, 2, "sword_novice", 200), new(202, 2, "axe_wood", 240), new(203, 2, "mace_iron", 480), new(204, 2, "sword_steel", 3000),
        new(301, 3, "shield_wood", 160),
        new(401, 4, "helmet_leather", 120), new(402, 4, "armor_leather", 400),
        new(501, 5, "gloves_leather", 80), new(502, 5, "belt_leather", 70), new(503, 5, "boots_leather", 90),
        new(601, 6, "ring_copper", 520), new(602, 6, "ring_silver", 800),
        new(701, 7, "pickaxe_iron", 260), new(702, 7, "axe_wood", 240),
        new(801, 8, "ore_iron", 16),
        new(901, 9, "ingot_iron", 55),
        new(1001, 10, "leather_scraps", 9),
        new(1101, 11, "herb_heal", 10),
        new(1201, 12, "potion_life", 28), new(1202, 12, "potion_mana", 38),
        new(1301, 13, "ring_silver", 0, Rubies: 5), new(1302, 13, "sword_steel", 0, Rubies: 20),
    ];

    static int Column(DataTransaction tx, long user, string column) =>
        (int)(tx.Long($"SELECT {column} FROM characters WHERE user_id = @u", ("u", user)) ?? 0);

    /// <summary>A trader's tab: "trader_id:N,active_tab:T" of a trader that has the tab (0 for its first).</summary>
    public static ApiReply Tab(PageCall call, DataTransaction tx)
    {
        var match = TabValue().Match(call.Value);
        if (call.Param != Paginator || !match.Success || !Numbers.TryParseInt(match.Groups[1].Value, out var trader) ||
            !Numbers.TryParseInt(match.Groups[2].Value, out var tab) || !TraderTabs.TryGetValue(trader, out var tabs))
            return ApiReply.Refusal("load_writer:badtarget");
        if (tab == 0) tab = tabs[0];
        if (Array.IndexOf(tabs, tab) < 0) return ApiReply.Refusal("load_writer:badtarget");
        return PageModule.Page(TabPage(tab, Column(tx, call.User, "money"), Column(tx, call.User, "rubin")));
    }

    static PageText TabPage(int tab, int money, int rubies)
    {
        var page = new PageText(728, 418);
        page.Text(16, 6, 260, 30, "{Ваши деньги}:", 16, Pale, "UR")
            .Money(290, 6, money)
            .Text(470, 6, 150, 30, "{Рубины}: " + Numbers.Format(rubies), 16, Ruby);
        var y = 44f;
        foreach (var o in Offers)
        {
            if (o.Tab != tab) continue;
            var item = o.Item;
            var offer = "hidden offer:" + Numbers.Format(o.Id);
            var priceText = o.Rubies > 0 ? Numbers.Format(o.Rubies) + " {рубинов}" : "";
            page.Panel(16, y, 696, 86, "000000", 0.35f)
                .ItemImage(28, y + 11, item.ModelName, item.Level, stars: Math.Min(item.Upgrades, 3), aura: item.Aura)
                .Text(108, y + 12, 330, 28, item.Name, 19, Pale);
            if (o.Rubies > 0) page.Text(108, y + 46, 220, 28, priceText, 17, Ruby);
            else page.Money(108, y + 46, o.Money);
            page.Button(560, y + 21, 140, 44, "{Купить}", BuyPage, "popupyesno",
                "param#form_data;data#" + offer + ";title#{Купить}?;desc#{" + item.Name + "}" + (o.Rubies > 0 ? " (" + priceText + ")" : "") +
                ";money#" + Numbers.Format(o.Money), sprite: 1);
            y += 94;
        }
        return page;
    }

    static bool AtMarket(DataTransaction tx, long user)
    {
        var row = tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", user));
        if (row is null) return false;
        var p = new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"));
        return Vector3.Distance(p, WorldPlaces.Market1) < MarketReach || Vector3.Distance(p, WorldPlaces.Market2) < MarketReach;
    }

    /// <summary>A purchase of the goods named "hidden offer:N" (the popup's form) or "hidden offer#N" (a button's).</summary>
    public static ApiReply Buy(PageCall call, DataTransaction tx)
    {
        var match = OfferForm().Match(call.Value);
        if (call.Param != "form_data" || !match.Success || !Numbers.TryParseInt(match.Groups[1].Value, out var id))
            return ApiReply.Refusal("load_writer:badtarget");
        var offer = Array.Find(Offers, o => o.Id == id);
        if (offer is null) return ApiReply.Refusal("load_writer:badtarget");
        if (!AtMarket(tx, call.User)) return PageModule.RefusedWith("", "lavka:far", "{Торговец говорит:}#{Подойдите ко мне поближе.}");
        var paid = tx.Execute("UPDATE characters SET money = money - @m, rubin = rubin - @r WHERE user_id = @u AND money >= @m AND rubin >= @r",
            ("m", offer.Money), ("r", offer.Rubies), ("u", call.User));
        if (paid != 1)
            return offer.Rubies > 0 ? PageModule.RefusedWith("popup:norubin", "load_writer:norubin") : PageModule.RefusedWith("popup:nomoney", "load_writer:nomoney");
        if (!ShopItems.Give(tx, call.User, Module, offer.Id, offer.Item, offer.Money + offer.Rubies))
            return PageModule.RefusedWith("", "load_writer:no_slots", "Внимание:#У Вас нет свободного места в инвентаре.");
        QuestMarks.Set(tx, call.User, QuestMarks.Bought);
        return PageModule.Page(TabPage(offer.Tab, Column(tx, call.User, "money"), Column(tx, call.User, "rubin")),
            ShopItems.RefreshCommand, "{Покупка}#{Вы купили}: {" + offer.Item.Name + "}");
    }

    [GeneratedRegex(@"^trader_id:(\d{1,3}),active_tab:(\d{1,3})$")]
    private static partial Regex TabValue();

    [GeneratedRegex(@"^hidden offer[:#](\d{1,6})$")]
    private static partial Regex OfferForm();
}
