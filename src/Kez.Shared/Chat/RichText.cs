using System.Text;

namespace Kez.Shared.Chat;

/// <summary>
/// What players write is shown inside the client's rich text, whose tags are &lt;color&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size&gt;, &lt;link&gt; and &lt;br&gt;; a tag the parser does not know is shown as written. Player words
/// pass through <see cref="Escape"/> before they join a line, so they show as typed and can never colour,
/// enlarge, break or link anything.
/// </summary>
public static class RichText
{
    /// <summary>An empty bold pair: a complete tag right after a player's '&lt;', drawn as nothing.</summary>
    const string Breaker = "<b></b>";

    /// <summary>
    /// Each '&lt;' is followed by an empty bold pair, so the text between it and the next '&gt;' starts with
    /// '&lt;' and is never a tag: the parser shows the '&lt;' as written and reads only the harmless pair.
    /// Control characters (line breaks among them) become spaces: one message stays one line.
    /// </summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        foreach (var ch in text)
        {
            if (ch == '<') sb.Append('<').Append(Breaker);
            else if (char.IsControl(ch)) sb.Append(' ');
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Whether a text can stand inside a tag's value (a link id) without ending or opening one.</summary>
    public static bool IsTagSafe(string text)
    {
        if (text.Length == 0) return false;
        foreach (var ch in text)
            if (ch is '<' or '>' || char.IsControl(ch)) return false;
        return true;
    }
}
