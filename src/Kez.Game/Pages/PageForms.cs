using System.Text;
using Kez.Shared;

namespace Kez.Game.Pages;

/// <summary>
/// The texts a page press sends: form data packed from the page's fields, and the values of a page's
/// message and yes/no popups. Page text comes from the server, so each reader answers null for a value it
/// cannot use instead of throwing; the press is then ignored.
/// </summary>
public static class PageForms
{
    public const string FormDataParam = "form_data";

    /// <summary>The separators of the two forms: a button press and the "yes" of a page yes/no popup.</summary>
    public readonly record struct FormMarks(char Separator, char Mark)
    {
        public static readonly FormMarks Button = new(';', '#');
        public static readonly FormMarks Popup = new(',', ':');
    }

    /// <summary>What the page shows now, read at the moment of the press.</summary>
    public interface IFormFields
    {
        /// <summary>The current text of the named input field; false when the page has no such field.</summary>
        bool TryGetInputText(string name, out string text);

        /// <summary>The value of the option chosen now in the named dropdown; false when the page has none.</summary>
        bool TryGetDropdownValue(string name, out string value);
    }

    /// <summary>
    /// Rewrites a target value as form data: items separated by the form's separator, each a kind word, a
    /// blank and a name. "hidden" sends its text ("#" form: every ":" becomes "#"), "inputfield" the item,
    /// the mark and the Base64 of the field's UTF-8 text with line breaks as "[br]", "dropdown" the item,
    /// the mark and the chosen option's value (an empty item when the page has no such dropdown); any other
    /// kind gives an empty item. Null when an item names an input field that the page does not have.
    /// </summary>
    public static string? Rewrite(string value, FormMarks marks, IFormFields fields)
    {
        var items = value.Split(marks.Separator);
        var output = new string[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var words = item.Split(' ');
            var kind = words[0];
            var name = words.Length > 1 ? words[1] : "";
            switch (kind)
            {
                case "hidden":
                    var text = item.Length > kind.Length ? item[(kind.Length + 1)..] : "";
                    output[i] = marks.Mark == '#' ? "hidden " + text.Replace(':', '#') : "hidden " + text;
                    break;
                case "inputfield":
                    if (!fields.TryGetInputText(name, out var input)) return null;
                    output[i] = item + marks.Mark + EncodeInput(input);
                    break;
                case "dropdown":
                    output[i] = fields.TryGetDropdownValue(name, out var chosen) ? item + marks.Mark + chosen : "";
                    break;
                default:
                    output[i] = "";
                    break;
            }
        }
        return string.Join(marks.Separator, output);
    }

    /// <summary>An input field's text as a form sends it: line breaks as "[br]", UTF-8, Base64 with padding.</summary>
    public static string EncodeInput(string text)
    {
        var flat = text.Replace("\r\n", "[br]", StringComparison.Ordinal)
            .Replace("\n", "[br]", StringComparison.Ordinal).Replace("\r", "[br]", StringComparison.Ordinal);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(flat));
    }

    /// <summary>A page message: title before the first "#", text after it; without "#" the default title and the whole value.</summary>
    public static (string Title, string Text) MessageOf(string value, string defaultTitle)
    {
        var cut = value.IndexOf('#');
        return cut < 0 ? (defaultTitle, value) : (value[..cut], value[(cut + 1)..]);
    }

    /// <summary>What the "yes" of a page yes/no popup sends, and what the popup shows.</summary>
    public sealed record YesNoPopup(string Param, string Data, string Title, string Description, int Money);

    /// <summary>
    /// Reads a "popupyesno" value: pairs of key "#" value separated by ";", with "param", "data", "title"
    /// and "desc" required and "money" optional (0 when absent or not a whole number). Null when a key is
    /// missing, a pair has no "#", a pair is empty (a trailing ";") or a key is given twice.
    /// </summary>
    public static YesNoPopup? ReadYesNo(string value)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in value.Split(';'))
        {
            var halves = pair.Split('#');
            if (halves.Length < 2 || !map.TryAdd(halves[0], halves[1])) return null;
        }
        if (!map.TryGetValue("param", out var param) || !map.TryGetValue("data", out var data) ||
            !map.TryGetValue("title", out var title) || !map.TryGetValue("desc", out var desc)) return null;
        var money = map.TryGetValue("money", out var m) && Numbers.TryParseInt(m, out var amount) ? amount : 0;
        return new YesNoPopup(param, data, title, desc, money);
    }
}
