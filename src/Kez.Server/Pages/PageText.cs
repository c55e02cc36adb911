using Kez.Shared;

namespace Kez.Server.Pages;

/// <summary>
/// Writes a page in the client's layout text: a header of the preferred size, then one record per element,
/// each placed by its top left corner (the "pivot:1" shorthand) at x to the right of and y below the page's
/// top left corner. Values can hold neither separator, so any "|" or "^" in a value (a player's name) is
/// replaced before it is written, and so is the shorthand itself.
/// </summary>
sealed class PageText
{
    readonly List<string> records = [];

    public PageText(int width, int height) => records.Add(Numbers.Format(width) + "|" + Numbers.Format(height));

    public IReadOnlyList<string> Records => records;

    public static string Clean(string value) =>
        value.Replace('|', '/').Replace('^', '\'').Replace("pivot:1", "pivot 1", StringComparison.Ordinal);

    PageText Add(string kind, float x, float y, float w, float h, params (string Label, string Value)[] fields)
    {
        var parts = new List<string>(6 + fields.Length)
        {
            kind, "x^" + Numbers.Format(x), "y^" + Numbers.Format(-y), "w^" + Numbers.Format(w), "h^" + Numbers.Format(h), "pivot:1",
        };
        foreach (var (label, value) in fields) parts.Add(label + "^" + Clean(value));
        records.Add(string.Join('|', parts));
        return this;
    }

    static (string, string) F(string label, string value) => (label, value);
    static (string, string) F(string label, int value) => (label, Numbers.Format(value));
    static (string, string) F(string label, float value) => (label, Numbers.Format(value));

    public PageText Text(float x, float y, float w, float h, string text, int size = 18, string colour = "FFFFFF",
        string align = "UL", int font = 0) =>
        Add("text", x, y, w, h, F("align", align), F("text", text), F("font", font), F("size", size), F("color", colour));

    public PageText RichText(float x, float y, float w, float h, string text, int size = 17, string colour = "FFFFFF") =>
        Add("textmesh", x, y, w, h, F("align", "UL"), F("text", text), F("font", 0), F("size", size), F("color", colour));

    public PageText Money(float x, float y, int amount) => Add("textmoney", x, y, 220, 28, F("money", amount));

    public PageText Panel(float x, float y, float w, float h, string colour, float opacity) =>
        Add("panel", x, y, w, h, F("color", colour), F("opacity", opacity));

    public PageText Image(float x, float y, float w, float h, int sprite, string colour = "FFFFFF") =>
        Add("image", x, y, w, h, F("sprite", sprite), F("color", colour));

    public PageText ItemImage(float x, float y, string model, int level, int stars = 0, int aura = 0, int count = 0) =>
        Add("itemimage", x, y, 64, 64, F("model", model), F("aura", aura), F("level", level), F("stars", stars), F("count", count));

    public PageText Bar(float x, float y, float w, float h, float percent, string colour) =>
        Add("progressbar", x, y, w, h, F("percent", percent), F("color", colour));

    public PageText Button(float x, float y, float w, float h, string caption, string page, string param, string value,
        int sprite = 0, bool interactable = true, int size = 17) =>
        Add("button", x, y, w, h, F("sprite", sprite), F("align", "MC"), F("caption", caption), F("font", 0), F("size", size),
            F("color", "FFFFFF"), F("interactable", interactable ? "true" : "false"), F("page", page), F("param", param), F("value", value));
}
