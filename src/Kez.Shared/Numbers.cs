/*
 * Parses and formats numbers under the invariant culture, so "1.5" reads the same on any machine.
 * The parsers trim the text and answer false for null, empty or out-of-range input, and the two
 * fallback forms turn that false into a caller's default.
 */
using System.Globalization;

namespace Kez.Shared;

/// <summary>Culture-free number text: every number the game reads or writes goes through here.</summary>
public static class Numbers
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool TryParseInt(string? s, out int value) =>
        int.TryParse(s?.Trim(), NumberStyles.Integer, Inv, out value);

    public static bool TryParseLong(string? s, out long value) =>
        long.TryParse(s?.Trim(), NumberStyles.Integer, Inv, out value);

    /// <summary>
    /// Overflowing text such as "1e99" parses to infinity and "NaN" parses too, so the finite check
    /// refuses both. The out value may then be non-finite, so use it only on true.
    /// </summary>
    public static bool TryParseFloat(string? s, out float value) =>
        float.TryParse(s?.Trim(), NumberStyles.Float, Inv, out value) && float.IsFinite(value);

    public static bool TryParseDouble(string? s, out double value) =>
        double.TryParse(s?.Trim(), NumberStyles.Float, Inv, out value) && double.IsFinite(value);

    public static int ParseInt(string? s, int fallback = 0) => TryParseInt(s, out var v) ? v : fallback;
    public static float ParseFloat(string? s, float fallback = 0f) => TryParseFloat(s, out var v) ? v : fallback;

    public static string Format(int v) => v.ToString(Inv);
    public static string Format(long v) => v.ToString(Inv);
    public static string Format(float v) => v.ToString(Inv);
    public static string Format(double v) => v.ToString(Inv);
    public static string Format(float v, string format) => v.ToString(format, Inv);
    public static string Format(double v, string format) => v.ToString(format, Inv);
}
