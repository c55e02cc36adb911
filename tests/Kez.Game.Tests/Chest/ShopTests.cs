/*
 * Plays the trader panel in the built world scene. Each test calls EnterShop first, then opens a
 * trader through OpenTrader or a dispatched tap, and reads the outcome from the HUD, the tab
 * objects and the shop's page writer. Pages and purchases are answered by the server while Pump
 * runs, so checks on them come after a wait. Position and bag are read or written directly in the
 * server's tables.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Game.FollowCamera;
using Kez.Game.Pages;
using Kez.Game.Shop;
using Kez.Game.Tests.Pages;
using Kez.Game.Ui;
using Kez.Shared.World;

namespace Kez.Game.Tests.Chest;

/// <summary>
/// The merchants' shop: the trader panel's tabs and the goods pages of the real stand-in server over
/// loopback, purchases priced and paid by the server, and the answers of the short-of-money popups.
/// </summary>
public sealed class ShopTests : PagesWorldTest
{
    MerchantShop Shop => Rt.GetService<MerchantShop>()!;
    PageWriter ShopWriter => (PageWriter)Shop.Writer!;
    /// <summary>
    /// Counts the rows the server stored, so a purchase shown only on the page would not raise it.
    /// </summary>
    int BagCount => Sql<int>("SELECT COUNT(*) FROM items WHERE user_id = @u AND place = 'bag'", ("u", User));

    /// <summary>
    /// The store is built along with the shop because the answers of the money popups lead to its
    /// Purchaser windows.
    /// </summary>
    void EnterShop() => EnterPages(more: c =>
    {
        Kez.Game.Store.StoreInstaller.Build(c);
        ShopInstaller.Build(c);
    });

    /// <summary>
    /// Changes only the server's row; the figure in the scene is not moved here.
    /// </summary>
    void StandAt(Vector3 p) => Server.Server.Context.Database.Write(tx =>
        tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", User)));

    /// <summary>
    /// Keeps the order of the tab objects, so the expected lists check order as well as visibility.
    /// </summary>
    List<string> ShownTabs() => Enumerable.Range(0, Shop.Tabs!.ChildCount).Select(Shop.Tabs.GetChild).Where(t => t.ActiveSelf).Select(t => t.Name).ToList();

    /// <summary>
    /// Null when no tab is marked. SingleOrDefault throws on two marked tabs, so each read also
    /// checks that at most one is active.
    /// </summary>
    string? ActiveTab() => Enumerable.Range(0, Shop.Tabs!.ChildCount).Select(Shop.Tabs.GetChild)
        .SingleOrDefault(t => t.Find(MerchantShop.ActiveName)!.ActiveSelf)?.Name;

    /// <summary>
    /// Needs the requester wrapped as in the first test, since only that wrapper sets LastSent;
    /// without it the wait runs out and fails.
    /// </summary>
    void WaitForPage(string value) =>
        Assert.True(Pump(() => Pages.LastReply is not null && ShopWriter.ShownLayout is not null &&
            Host.Captured.Entries.Any(e => e.Message.StartsWith("Render: ", StringComparison.Ordinal)) && LastSent == value));

    string LastSent = "";

    [Fact]
    public void Trader_2_opens_on_its_first_tab_and_trader_5_moves_to_tab_13_without_reopening()
    {
        EnterShop();
        var menu = Popups;
        var requester = Pages.Requester!;
        // Records the request and passes it on, so the real server still answers it.
        Pages.Requester = (module, page, param, value) =>
        {
            LastSent = module + "|" + page + "|" + param + "|" + value;
            return requester(module, page, param, value);
        };

        Shop.OpenTrader(2, 0);
        Assert.True(menu.Hud().TraderOpen);
        Assert.True(menu.Hud().TraderPanel!.ActiveSelf);
        Assert.Equal(["1", "12"], ShownTabs());
        Assert.Equal("1", ActiveTab());
        WaitForPage("lavka|main|paginator|trader_id:2,active_tab:1");
        Assert.Contains("Зелье жизни", Texts(ShopWriter));

        // Trader 2's panel is still open here. Hiding it and asking again makes the last call
        // start from a closed panel.
        Shop.OpenTrader(5, 0);
        menu.Hud().HideTraderPanel();
        Shop.OpenTrader(5, 0);
        // A tab press does not open the panel again (which would mark it open anew).
        menu.Hud().TraderOpen = false;
        Shop.Tabs!.Find("13")!.GetComponent<Kez.Engine.UI.Button>()!.Press();
        Assert.Equal("13", ActiveTab());
        Assert.Equal(["2", "3", "4", "5", "6", "13"], ShownTabs());
        WaitForPage("lavka|main|paginator|trader_id:5,active_tab:13");
        Assert.False(menu.Hud().TraderOpen);
        Assert.Contains("5 рубинов", Texts(ShopWriter));
    }

    [Fact]
    public void Goods_are_bought_on_the_trader_s_page_at_the_market_and_without_money_the_coin_purchase_is_offered()
    {
        EnterShop();
        var menu = Popups;
        // Place and money are set before the page is asked for, because the server decides the
        // purchase from its own data.
        StandAt(WorldPlaces.Market1);
        SetMoney(1000);
        var bag = BagCount;
        Shop.OpenTrader(2, 0);
        Assert.True(Pump(() => ShopWriter.ShownLayout is not null));
        ButtonWith(ShopWriter, "Купить").Press();
        Assert.Equal(PagesService.WriterPopupType, menu.OpenPopupType);
        // The price in the popup is what the server takes: 1000 - 30 = 970, with one more row in
        // the bag.
        Assert.Equal(30, menu.LastPopupMoney);
        menu.PopupResult(true);
        Assert.True(Pump(() => Money == 970 && BagCount == bag + 1));

        // Without the money: the coin popup; its first answer makes way for the coin window.
        SetMoney(10);
        // With 10 against a price of 30 the question still comes and is answered yes; the server's
        // refusal then brings the money popup and leaves money and bag as they were.
        ButtonWith(ShopWriter, "Купить").Press();
        menu.PopupResult(true);
        Assert.True(Pump(() => menu.OpenPopupType == "lavka_nomoney"));
        Assert.Equal(10, Money);
        Assert.Equal(bag + 1, BagCount);
        menu.PopupResultNames(1);
        Assert.False(menu.Hud().TraderOpen);
        Assert.False(menu.Hud().TraderPanel!.ActiveSelf);
        Assert.Equal(Kez.Game.Store.Purchaser.MoneyWindow, Rt.GetService<Kez.Game.Store.Purchaser>()!.WindowName);
    }

    [Fact]
    public void The_ruby_popup_closes_the_page_window_so_the_world_takes_taps_again()
    {
        EnterShop();
        var menu = Popups;
        Open("alchemistNPS");
        Assert.False(Rt.GetService<CanvasController>()!.WorldClicksAllowed);
        // The popup is raised by hand, without a purchase. Answers count from 1, so 1 is the first
        // name, "Купить рубины".
        menu.ShowPopup("norubin", "names", true, "Внимание:", "У Вас не хватает рубинов для покупки.", 0, 0, ["Купить рубины", "Ok"]);
        menu.PopupResultNames(1);
        Assert.False(Window.IsOpen);
        Assert.Equal(Kez.Game.Store.Purchaser.RubiesWindow, Rt.GetService<Kez.Game.Store.Purchaser>()!.WindowName);
    }

    [Fact]
    public void A_tap_on_a_trader_opens_his_first_tab_and_an_unknown_trader_opens_nothing()
    {
        EnterShop();
        var trader = Rt.Find(ShopInstaller.RootName + "/Trader3")!;
        Assert.Equal(TapReach.TradeNpc, trader.Tag);
        Rt.GetService<WorldTapRoutes>()!.Dispatch(new WorldTap(trader, TapReach.TradeNpc, 2f));
        Assert.Equal(3, Shop.CurrentTraderId);
        // Trader 3's first tab is 7, so a first tab does not have to be tab 1.
        Assert.Equal(7, Shop.CurrentTab);
        Assert.True(Popups.Hud().TraderPanel!.ActiveSelf);
        // Hidden first, so that trader 3's panel cannot be taken for one opened by the unknown
        // trader 9.
        Popups.Hud().HideTraderPanel();
        Shop.OpenTrader(9, 0);
        Assert.False(Popups.Hud().TraderPanel.ActiveSelf);
    }

    [Fact]
    public void A_trader_is_not_opened_again_while_its_panel_is_open()
    {
        EnterShop();
        var taps = Rt.GetService<WorldTapRoutes>()!;
        var third = Rt.Find(ShopInstaller.RootName + "/Trader3")!;
        var second = Rt.Find(ShopInstaller.RootName + "/Trader2")!;
        taps.Dispatch(new WorldTap(third, TapReach.TradeNpc, 2f));
        Assert.Equal(3, Shop.CurrentTraderId);
        taps.Dispatch(new WorldTap(second, TapReach.TradeNpc, 2f));
        Assert.Equal(3, Shop.CurrentTraderId);
        Popups.Hud().HideTraderPanel();
        // The same tap that was ignored now works, which shows that the open panel held it back
        // and not the tap itself.
        taps.Dispatch(new WorldTap(second, TapReach.TradeNpc, 2f));
        Assert.Equal(2, Shop.CurrentTraderId);
    }
}
