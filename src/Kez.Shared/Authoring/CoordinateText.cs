using System.Globalization;
using System.Numerics;

namespace Kez.Shared.Authoring;

/// <summary>
/// The authoring tools' coordinate text: for each point x, ",", y, ",", z and "|", joined with nothing between.
/// Numbers are single-precision in general form with at most seven significant digits, always with the
/// invariant culture: a culture whose decimal separator is a comma would make "1,5,2,0,3,0|" unreadable.
/// </summary>
public static class CoordinateText
{
    public const char Separator = ',';
    public const char Terminator = '|';

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>One number as the text carries it: -1.5 → "-1.5", 3 → "3", 1234567.8 → "1234568".</summary>
    public static string FormatNumber(float v) => v.ToString("G7", Inv);

    public static string Format(IEnumerable<Vector3> points)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in points) Append(sb, p);
        return sb.ToString();
    }

    public static void Append(System.Text.StringBuilder sb, Vector3 p) =>
        sb.Append(FormatNumber(p.X)).Append(Separator).Append(FormatNumber(p.Y)).Append(Separator)
          .Append(FormatNumber(p.Z)).Append(Terminator);

    /// <summary>
    /// Reads the text strictly: every point ends with "|", has exactly three finite plain decimal numbers
    /// (no grouping, no spaces; an exponent as general form writes tiny values), and there are at most <paramref name="maxPoints"/> points.
    /// The empty text is no points. False, with the points read so far cleared, for anything else.
    /// </summary>
    public static bool TryParse(string? text, int maxPoints, List<Vector3> points, out string error)
    {
        points.Clear();
        error = "";
        if (string.IsNullOrEmpty(text)) return true;
        if (text[^1] != Terminator) { error = "the text does not end with '|'"; return false; }
        var span = text.AsSpan(0, text.Length - 1);
        Span<float> xyz = stackalloc float[3];
        foreach (var range in span.Split(Terminator))
        {
            var entry = span[range];
            if (points.Count >= maxPoints) { error = "too many points"; points.Clear(); return false; }
            var n = 0;
            foreach (var part in entry.Split(Separator))
            {
                var number = entry[part];
                if (n >= 3 || !TryParseNumber(number, out xyz[n])) { error = "a point is not three numbers"; points.Clear(); return false; }
                n++;
            }
            if (n != 3) { error = "a point is not three numbers"; points.Clear(); return false; }
            points.Add(new Vector3(xyz[0], xyz[1], xyz[2]));
        }
        return true;
    }

    static bool TryParseNumber(ReadOnlySpan<char> s, out float v)
    {
        v = 0f;
        if (s.IsEmpty || s.Length > 32) return false;
        return float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, Inv, out v) && float.IsFinite(v);
    }
}
