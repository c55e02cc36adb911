using Kez.Engine;
using Kez.Game.Pages;
using Kez.Game.Ui;

namespace Kez.Game.Shop;

/// <summary>
/// The merchants' shop: opens a trader's panel on one of the trader's tabs and asks the server for that tab's
/// goods, which the panel's page writer draws (buying happens on the page and in the server's answers). Each
/// trader has a fixed set of tabs; the tab buttons are children of <see cref="Tabs"/> named by tab number,
/// each with a child "Active" marking the open tab. A service of the world scene's runtime.
/// </summary>
public sealed class MerchantShop : Component
{
    /// <summary>The web API module of the shop's pages.</summary>
    public const string Module = "lavka";
    public const string TraderPrefix = "Trader", ActiveName = "Active", MainPage = "main", Paginator = "paginator";

    /// <summary>The tabs of each trader, in order.</summary>
    public static IReadOnlyDictionary<int, int[]> TraderTabs => Kez.Shared.Inventory.TraderTabs.ByTrader;

    /// <summary>The trader whose page was opened last.</summary>
    public int CurrentTraderId { get; private set; }

    /// <summary>The tab asked for last.</summary>
    public int CurrentTab { get; private set; }

    /// <summary>The tab row and the page writer of the trader panel.</summary>
    public SceneObject? Tabs { get; private set; }
    public IPageWriter? Writer { get; private set; }

    Hud.IHud? menu;
    IWorldClicks? clicks;

    /// <summary>Hands the shop its panel's tab row and writer, the HUD that shows the panel, and the canvas's clicks.</summary>
    public void Install(Hud.IHud menuController, IWorldClicks worldClicks, SceneObject? tabs, IPageWriter? writer)
    {
        menu = menuController;
        clicks = worldClicks;
        Tabs = tabs;
        Writer = writer;
    }

    /// <summary>The target value of a trader's tab page: "trader_id:3,active_tab:7".</summary>
    public static string TabValue(int traderId, int tab) => "trader_id:" + Numbers.Format(traderId) + ",active_tab:" + Numbers.Format(tab);

    /// <summary>Opens a trader on a tab (0: the trader's first); a tab of 0 also shows the trader panel.</summary>
    public void OpenTrader(int traderId, int tab)
    {
        if (!TraderTabs.TryGetValue(traderId, out var tabs))
        {
            Log.Info("Shop: trader " + Numbers.Format(traderId) + " sells nothing.");
            return;
        }
        if (tab == 0)
        {
            tab = tabs[0] == 0 ? 1 : tabs[0];
            menu?.ShowTraderPanel();
        }
        CurrentTraderId = traderId;
        CurrentTab = tab;
        if (Tabs is not null)
        {
            var active = Numbers.Format(tab);
            for (var i = 0; i < Tabs.ChildCount; i++)
            {
                var button = Tabs.GetChild(i);
                var shown = int.TryParse(button.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) &&
                    Array.IndexOf(tabs, n) >= 0;
                button.SetActive(shown);
                button.Find(ActiveName)?.SetActive(button.Name == active);
            }
        }
        clicks?.CanvasOpen();
        Writer?.StartPage(MainPage, Paginator, TabValue(traderId, tab));
    }

    /// <summary>A tab button: the same trader on that tab.</summary>
    public void TradeTab(int tab) => OpenTrader(CurrentTraderId, tab);
}
