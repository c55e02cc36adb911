using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Common;

/// <summary>
/// Money as the screen shows it: a whole count of copper, where 100 copper make a silver coin and 100 silver
/// a gold coin, split into the coins of a coin panel.
/// </summary>
public static class CoinTexts
{
    public static int Gold(int amount) => amount / 10000;
    public static int Silver(int amount) => amount % 10000 / 100;
    public static int Copper(int amount) => amount % 100;

    /// <summary>The text of one coin part: lower coins get a leading zero when a higher coin shows.</summary>
    public static string FormatMoneyShort(string kind, int amount)
    {
        var rest = amount % 10000;
        switch (kind)
        {
            case "gold":
                // Large purses show whole thousands of gold.
                var gold = Gold(amount);
                return amount < 10_000_000 ? Numbers.Format(gold) : Numbers.Format(gold / 1000) + "k";
            case "silver":
                var silver = Silver(amount);
                return (amount >= 10000 && rest < 1000 ? "0" : "") + Numbers.Format(silver);
            case "copper":
                var copper = Copper(amount);
                return (copper < 10 && (amount >= 10000 || rest >= 100) ? "0" : "") + Numbers.Format(copper);
            default:
                return "0";
        }
    }

    /// <summary>
    /// Fills a coin panel (children "Gold", "Silver", "Copper", each with a text label): gold shown only when
    /// there is gold, silver when there is silver or gold, copper always written; other children are left alone.
    /// </summary>
    public static void ShowCoinPanel(int amount, SceneObject? panel)
    {
        if (panel is null) return;
        for (var i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i);
            switch (child.Name)
            {
                case "Gold":
                    child.SetActive(false);
                    if (Gold(amount) != 0) { child.SetActive(true); SetLabel(child, FormatMoneyShort("gold", amount)); }
                    break;
                case "Silver":
                    child.SetActive(false);
                    if (Silver(amount) != 0 || Gold(amount) != 0) { child.SetActive(true); SetLabel(child, FormatMoneyShort("silver", amount)); }
                    break;
                case "Copper":
                    SetLabel(child, FormatMoneyShort("copper", amount));
                    break;
            }
        }
    }

    static void SetLabel(SceneObject coin, string text)
    {
        var label = coin.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null && label.Value != text) label.Value = text;
    }
}
