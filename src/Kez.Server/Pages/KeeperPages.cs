using System.Text.RegularExpressions;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Server.Inventory;
using Kez.Shared;
using Kez.Shared.World;

namespace Kez.Server.Pages;

/// <summary>
/// Keepers' pages: the tavern keeper who takes the player to the town for a fare (the reply teleports),
/// and the alchemist who sells potions (the reply refreshes the record and the bag, or answers
/// "popup:nomoney" without money). Prices and places come from the tables here, never from the request.
/// </summary>
static partial class KeeperPages
{
    public const string TavernModule = "tavernNPS", TravelPage = "travel";
    public const string ShopModule = "alchemistNPS", BuyPage = "buy";

    const string Gold = "FFD27F", Pale = "E8DCC0";

    /// <summary>Where the tavern keeper takes a player, and the fare.</summary>
    public sealed record Journey(string Key, string Name, float X, float Y, float Z, int Fare);

    public static readonly Journey[] Journeys =
    [
        new("town", "{в город}", WorldPlaces.TownCentre.X, WorldPlaces.TownHeight + 0.5f, WorldPlaces.TownCentre.Y, 25),
    ];

    /// <summary>What the alchemist sells: an item of the catalogue, at the alchemist's price in copper.</summary>
    public sealed record Offer(int Id, string Template, int Price)
    {
        public ItemData.Template Item => ItemData.Find(Template)!;
    }

    public static readonly Offer[] Offers =
    [
        new(1, "potion_life", 30),
        new(2, "potion_mana", 45),
        new(3, "sword_steel", 25000),
    ];

    static int Money(DataTransaction tx, long user) =>
        (int)(tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", user)) ?? 0);

    // ---- The tavern keeper ------------------------------------------------------------------------

    public static ApiReply Tavern(PageCall call, DataTransaction tx) => PageModule.Page(TavernPage());

    static PageText TavernPage()
    {
        var page = new PageText(728, 418);
        page.Text(16, 10, 600, 36, "{Хозяин таверны}", 26, Gold)
            .RichText(16, 60, 696, 90, "{Дороги нынче неспокойные, но мой возница знает безопасный путь. За скромную плату он отвезёт тебя куда нужно.}", 18, Pale);
        var y = 170f;
        foreach (var j in Journeys)
        {
            page.Panel(16, y, 696, 64, "000000", 0.35f)
                .Text(32, y + 18, 300, 28, "{Поездка} " + j.Name, 19, Pale)
                .Money(340, y + 18, j.Fare)
                .Button(560, y + 10, 140, 44, "{Ехать}", TravelPage, "popupyesno",
                    "param#;data#" + j.Key + ";title#{Хозяин таверны};desc#{Отправиться} " + j.Name + "?;money#" + Numbers.Format(j.Fare), sprite: 1);
            y += 76;
        }
        return page;
    }

    public static ApiReply Travel(PageCall call, DataTransaction tx)
    {
        var journey = Array.Find(Journeys, j => j.Key == call.Value);
        if (journey is null) return ApiReply.Refusal("load_writer:badtarget");
        // The fare is taken in the same statement that checks it, so parallel requests cannot overspend.
        var paid = tx.Execute("""
            UPDATE characters SET money = money - @fare, coord_x = @x, coord_y = @y, coord_z = @z, moved_at = @now
            WHERE user_id = @u AND money >= @fare
            """, ("fare", journey.Fare), ("x", journey.X), ("y", journey.Y), ("z", journey.Z), ("now", tx.Now), ("u", call.User));
        if (paid != 1) return PageModule.RefusedWith("popup:nomoney", "load_writer:nomoney");
        QuestMarks.Set(tx, call.User, QuestMarks.Travelled);
        return PageModule.Page(TavernPage(), "teleport", "{Хозяин таверны}#{Счастливого пути!}", reply =>
        {
            reply["command_x"] = journey.X;
            reply["command_y"] = journey.Y;
            reply["command_z"] = journey.Z;
        });
    }

    // ---- The alchemist's shop ---------------------------------------------------------------------

    public static ApiReply Shop(PageCall call, DataTransaction tx) => PageModule.Page(ShopPage(Money(tx, call.User)));

    static PageText ShopPage(int money)
    {
        var page = new PageText(728, 418);
        page.Text(16, 10, 400, 36, "{Алхимик}", 26, Gold)
            .Text(330, 16, 200, 28, "{Ваши деньги}:", 16, Pale, "UR")
            .Money(540, 16, money);
        var y = 60f;
        foreach (var o in Offers)
        {
            var offerValue = "hidden offer:" + Numbers.Format(o.Id);
            page.Panel(16, y, 696, 100, "000000", 0.35f)
                .ItemImage(30, y + 18, o.Item.ModelName, o.Item.Level, stars: Math.Min(o.Item.Upgrades, 3), aura: o.Item.Aura)
                .Text(112, y + 22, 300, 28, o.Item.Name, 19, Pale)
                .Money(112, y + 56, o.Price)
                .Button(560, y + 28, 140, 44, "{Купить}", BuyPage, "popupyesno",
                    "param#form_data;data#" + offerValue + ";title#{Купить}?;desc#{" + o.Item.Name + "}" + ";money#" + Numbers.Format(o.Price), sprite: 1);
            y += 112;
        }
        return page;
    }

    /// <summary>
    /// A purchase: the form names the offer as "hidden offer:N" (the popup form) or "hidden offer#N" (a
    /// button's form). Without the money the reply is "popup:nomoney" and nothing changes.
    /// </summary>
    public static ApiReply Buy(PageCall call, DataTransaction tx)
    {
        var match = OfferForm().Match(call.Value);
        if (call.Param != "form_data" || !match.Success || !Numbers.TryParseInt(match.Groups[1].Value, out var id))
            return ApiReply.Refusal("load_writer:badtarget");
        var offer = Array.Find(Offers, o => o.Id == id);
        if (offer is null) return ApiReply.Refusal("load_writer:badtarget");
        var paid = tx.Execute("UPDATE characters SET money = money - @p WHERE user_id = @u AND money >= @p",
            ("p", offer.Price), ("u", call.User));
        if (paid != 1) return PageModule.RefusedWith("popup:nomoney", "load_writer:nomoney");
        // A refusal rolls the payment back with everything else.
        if (!ShopItems.Give(tx, call.User, offer)) return PageModule.RefusedWith("", "load_writer:no_slots", "Внимание:#У Вас нет свободного места в инвентаре.");
        QuestMarks.Set(tx, call.User, QuestMarks.Bought);
        return PageModule.Page(ShopPage(Money(tx, call.User)), ShopItems.RefreshCommand, "{Покупка}#{Вы купили}: {" + offer.Item.Name + "}");
    }

    [GeneratedRegex(@"^hidden offer[:#](\d{1,6})$")]
    private static partial Regex OfferForm();
}
