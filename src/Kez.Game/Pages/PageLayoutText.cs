using System.Numerics;
using Kez.Engine.UI;
using Kez.Shared;

namespace Kez.Game.Pages;

/// <summary>
/// Reads the layout text of a server page: text 0 is the header ("width|height"), every further text one
/// element record, "|" between fields, each field "label^value" with the meaning taken from its position.
/// The text comes from outside, so nothing here throws: a record that does not read exactly as its kind
/// requires (field count, a field without "^", a bad number, integer, flag or font index, option and label
/// lists of different lengths) is skipped with its reason and the rest of the page still reads.
/// </summary>
public static class PageLayoutText
{
    public const char FieldSeparator = '|';
    public const char ValueSeparator = '^';

    /// <summary>The shorthand that places an element by its top left corner at the top left of the page.</summary>
    public const string PivotShorthand = "pivot:1";

    const string pivotExpansion =
        "aMin_x^0|aMin_y^1|aMax_x^0|aMax_y^1|pivot_x^0|pivot_y^1|rotation_x^0|rotation_y^0|rotation_z^0";

    /// <summary>More elements than any real page holds are not made; the rest are skipped.</summary>
    public const int MaxElements = 2000;

    /// <summary>Field counts by kind, field 0 (the kind) included. Kinds compare exactly, lower case.</summary>
    public static readonly IReadOnlyDictionary<string, int> FieldCounts = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["text"] = 19, ["textmoney"] = 15, ["textmesh"] = 19, ["text_purchaseprice"] = 19, ["image"] = 16,
        ["remoteimage"] = 16, ["panel"] = 16, ["modelimage"] = 15, ["itemimage"] = 19, ["invimage"] = 22,
        ["resimage"] = 17, ["button"] = 24, ["inputfield"] = 20, ["dropdown"] = 20, ["progressbar"] = 16,
    };

    /// <summary>
    /// Reads the page data; null when it holds no text at all (no page could be loaded). fontCount is the
    /// number of fonts a font index may pick from.
    /// </summary>
    public static PageLayout? Parse(IReadOnlyList<string?>? pageData, int fontCount)
    {
        if (pageData is null || pageData.Count == 0) return null;
        ReadHeader(pageData[0] ?? "", out var width, out var height);
        var elements = new List<PageElement>();
        var skipped = new List<SkippedRecord>();
        for (var i = 1; i < pageData.Count; i++)
        {
            if (elements.Count >= MaxElements)
            {
                skipped.Add(new SkippedRecord(i, "too many elements"));
                continue;
            }
            if (TryParseRecord(pageData[i] ?? "", fontCount, out var element, out var reason)) elements.Add(element);
            else skipped.Add(new SkippedRecord(i, reason));
        }
        return new PageLayout(width, height, elements, skipped);
    }

    /// <summary>The header's two numbers; one that does not read counts as no preference (0).</summary>
    public static void ReadHeader(string header, out float width, out float height)
    {
        var parts = header.Split(FieldSeparator);
        width = parts.Length > 0 && Numbers.TryParseFloat(parts[0], out var w) ? w : 0f;
        height = parts.Length > 1 && Numbers.TryParseFloat(parts[1], out var h) ? h : 0f;
    }

    /// <summary>Replaces every "pivot:1" in a record by its nine fields (plain text substitution).</summary>
    public static string ExpandPivot(string record) => record.Replace(PivotShorthand, pivotExpansion, StringComparison.Ordinal);

    /// <summary>Reads one element record; false with the reason when it is to be skipped.</summary>
    public static bool TryParseRecord(string record, int fontCount, out PageElement element, out string reason)
    {
        element = null!;
        var fields = ExpandPivot(record ?? "").Split(FieldSeparator);
        var kind = fields[0];
        if (!FieldCounts.TryGetValue(kind, out var count))
        {
            reason = "unknown kind";
            return false;
        }
        if (fields.Length != count)
        {
            reason = $"{kind}: {fields.Length} fields instead of {count}";
            return false;
        }
        var r = new FieldReader(fields, fontCount);
        var made = r.ReadGeometry(out var g) ? Make(kind, r, g) : null;
        if (made is null || r.Error is not null)
        {
            reason = $"{kind}: {r.Error ?? "unreadable"}";
            return false;
        }
        element = made;
        reason = "";
        return true;
    }

    // "textmesh" field 16 and "invimage" field 18 are read and not used: they must still be well formed.
    static PageElement? Make(string kind, FieldReader r, ElementGeometry g) => kind switch
    {
        "text" => new PageText(g, r.Alignment(14), r.Text(15), r.Font(16), r.Int(17), r.ColourSpec(18)),
        "textmoney" => new PageMoney(g, r.Int(14)),
        "textmesh" => r.Int(16) is var _ ? new PageRichText(g, r.Alignment(14), r.Text(15), r.Int(17), r.Colour(18)) : null,
        "text_purchaseprice" => new PagePurchasePrice(g, r.Alignment(14), r.Int(15), r.Font(16), r.Int(17), r.ColourSpec(18)),
        "image" => new PageImage(g, r.Int(14), r.Colour(15)),
        "remoteimage" => new PageRemoteImage(g, r.Text(14), r.Colour(15)),
        "panel" => new PagePanel(g, r.Colour(14), r.Float(15)),
        "modelimage" => new PageModelImage(g, r.Text(14)),
        "itemimage" => new PageItemImage(g, r.Text(14), r.Int(15), r.Int(16), r.Int(17), r.Int(18)),
        "invimage" => r.Flag(18) is var _ ? new PageInvImage(g, r.Float(14), r.Text(15), r.Int(16), r.Int(17), r.Target(19)) : null,
        "resimage" => new PageResImage(g, r.Text(14), r.Int(15), r.Int(16)),
        "button" => new PageButton(g, r.Int(14), r.Alignment(15), r.Text(16), r.Font(17), r.Int(18), r.Colour(19), r.Flag(20), r.Target(21)),
        "inputfield" => new PageInputField(g, r.Colour(14), r.Colour(15), r.Text(16), r.Text(17), r.Int(18) == 1, r.Text(19)),
        "dropdown" => r.Dropdown(g),
        "progressbar" => new PageProgressBar(g, r.Float(14), r.Colour(15)),
        _ => null,
    };

    /// <summary>
    /// A colour of 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB, RRGGBBAA) without "#"; null when it
    /// does not read, which leaves the element's colour as it was made.
    /// </summary>
    public static Color? ParseColour(string text)
    {
        if (text.Length is not (3 or 4 or 6 or 8)) return null;
        var digits = new byte[8];
        for (var i = 0; i < text.Length; i++)
        {
            var d = HexDigit(text[i]);
            if (d < 0) return null;
            digits[i] = (byte)d;
        }
        if (text.Length <= 4)
        {
            byte Short(int i) => (byte)(digits[i] * 17);
            return Color.FromBytes(Short(0), Short(1), Short(2), text.Length == 4 ? Short(3) : (byte)255);
        }
        byte Pair(int i) => (byte)(digits[i] * 16 + digits[i + 1]);
        return Color.FromBytes(Pair(0), Pair(2), Pair(4), text.Length == 8 ? Pair(6) : (byte)255);
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Two capital letters, vertical (U, M, L) then horizontal (L, C, R); null for any other text.</summary>
    public static TextAnchor? ParseAlignment(string code) => code switch
    {
        "UL" => TextAnchor.UpperLeft, "UC" => TextAnchor.UpperCenter, "UR" => TextAnchor.UpperRight,
        "ML" => TextAnchor.MiddleLeft, "MC" => TextAnchor.MiddleCenter, "MR" => TextAnchor.MiddleRight,
        "LL" => TextAnchor.LowerLeft, "LC" => TextAnchor.LowerCenter, "LR" => TextAnchor.LowerRight,
        _ => null,
    };

    /// <summary>
    /// Reads the values of one record by position, noting the first field that does not read; the record is
    /// then skipped whole, so a half-read element is never made.
    /// </summary>
    sealed class FieldReader(string[] fields, int fontCount)
    {
        public string? Error { get; private set; }

        string Fail(int position, string what)
        {
            Error ??= $"field {position} {what}";
            return "";
        }

        /// <summary>The text between the field's first "^" and the next one (or the end).</summary>
        public string Text(int position)
        {
            var field = fields[position];
            var start = field.IndexOf(ValueSeparator);
            if (start < 0) return Fail(position, "has no '^'");
            var end = field.IndexOf(ValueSeparator, start + 1);
            return end < 0 ? field[(start + 1)..] : field[(start + 1)..end];
        }

        public float Float(int position)
        {
            var text = Text(position);
            if (Error is null && Numbers.TryParseFloat(text, out var v)) return v;
            Fail(position, "is not a number");
            return 0f;
        }

        public int Int(int position)
        {
            var text = Text(position);
            if (Error is null && Numbers.TryParseInt(text, out var v)) return v;
            Fail(position, "is not an integer");
            return 0;
        }

        public bool Flag(int position)
        {
            var text = Text(position);
            if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (!string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) Fail(position, "is not a flag");
            return false;
        }

        public int Font(int position)
        {
            var index = Int(position);
            if (Error is null && (index < 0 || index >= fontCount)) Fail(position, "is not a font index");
            return index;
        }

        public Color? Colour(int position) => ParseColour(Text(position));

        public TextAnchor? Alignment(int position) => ParseAlignment(Text(position));

        public TextColourSpec ColourSpec(int position)
        {
            var parts = Text(position).Split(',');
            if (parts.Length > 3)
            {
                Fail(position, "has more than three parts");
                return default;
            }
            var shadow = 0;
            var outline = 0;
            if (parts.Length > 1 && !Numbers.TryParseInt(parts[1], out shadow)) Fail(position, "has a bad shadow distance");
            if (parts.Length > 2 && !Numbers.TryParseInt(parts[2], out outline)) Fail(position, "has a bad outline distance");
            return new TextColourSpec(ParseColour(parts[0]), shadow, outline);
        }

        public PageTarget Target(int position) => new(Text(position), Text(position + 1), Text(position + 2));

        public bool ReadGeometry(out ElementGeometry g)
        {
            var f = new float[13];
            for (var i = 0; i < f.Length; i++) f[i] = Float(i + 1);
            g = new ElementGeometry(new Vector2(f[0], f[1]), new Vector2(f[2], f[3]), new Vector2(f[4], f[5]),
                new Vector2(f[6], f[7]), new Vector2(f[8], f[9]), new Vector3(f[10], f[11], f[12]));
            return Error is null;
        }

        public PageDropdown? Dropdown(ElementGeometry g)
        {
            var values = Text(17).Split(';');
            var labels = Text(18).Split(';');
            if (values.Length != labels.Length) Fail(17, "and field 18 list different numbers of options");
            return new PageDropdown(g, Colour(14), Colour(15), Text(16), values, labels, Text(19));
        }
    }
}
