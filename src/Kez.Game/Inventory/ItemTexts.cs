using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Common;

namespace Kez.Game.Inventory;

/// <summary>
/// The texts built on items and money: an item's description for menus and tooltips (requirements and
/// properties, as phrases the translation replaces), and money split into gold, silver and copper coins for
/// coin panels. Money is a whole count of copper: 100 copper make a silver coin and 100 silver a gold coin.
/// </summary>
public static class ItemTexts
{
    public static int Gold(int amount) => CoinTexts.Gold(amount);
    public static int Silver(int amount) => CoinTexts.Silver(amount);
    public static int Copper(int amount) => CoinTexts.Copper(amount);

    /// <summary>The caption of a sale price's coins (the item menus, the chest's popup): what the market pays, not what the thing costs.</summary>
    public const string SalePriceCaption = "Цена продажи:";

    /// <summary>What the market pays for a thing: 0 below a price of 2, otherwise 70 % rounded down.</summary>
    public static int SalePrice(int price) => price < 2 ? 0 : (int)MathF.Floor(price * 0.7f);

    /// <summary>The requirements block, untranslated: empty for an item with no level.</summary>
    public static string DescribeRequirements(Item item) =>
        item.Level == 0 ? "" : "<color=red>{Требования}:</color>\n{Уровень}: <b>" + Numbers.Format(item.Level) + "</b>";

    /// <summary>
    /// The properties block, untranslated: the header, then one line per pair whose key the catalogue labels,
    /// in the text's order. Pairs without a ":" are not read, and a key given twice is shown once (the first).
    /// </summary>
    public static string DescribeProperties(Item item, ItemCatalogue catalogue)
    {
        const string header = "<color=lime>{Свойства}:</color>";
        if (!item.HasProperties) return header;
        var text = header;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pair in item.Properties.Split('/'))
        {
            var colon = pair.IndexOf(':');
            if (colon < 0) continue;
            var key = pair[..colon];
            // A value runs to the next ":" as the pair's second part.
            var rest = pair[(colon + 1)..];
            var next = rest.IndexOf(':');
            var value = next < 0 ? rest : rest[..next];
            if (!seen.Add(key)) continue;
            var label = catalogue.GetItemParamLabel(key);
            if (label.Length == 0) continue;
            text += "\n{" + label + "}: <b>" + value + "</b>";
        }
        return text;
    }

    /// <summary>Requirements, a blank line and properties, translated (which also trims the text).</summary>
    public static string DescribeItem(Item item, ItemCatalogue catalogue, Func<string, string>? translate)
    {
        var text = DescribeRequirements(item) + "\n\n" + DescribeProperties(item, catalogue);
        return translate is null ? text.Trim() : translate(text);
    }

    /// <summary>The text of one coin part: lower coins get a leading zero when a higher coin shows.</summary>
    public static string FormatMoneyShort(string kind, int amount) => CoinTexts.FormatMoneyShort(kind, amount);

    /// <summary>Fills a coin panel (children "Gold", "Silver", "Copper").</summary>
    public static void ShowCoinPanel(int amount, SceneObject? panel) => CoinTexts.ShowCoinPanel(amount, panel);
}
