using System.Buffers.Text;
using System.Globalization;

namespace Kez.Shared.Realtime;

/// <summary>
/// The action messages a player's data carries to the others ("unimessage"): fields separated by ":", numbers
/// in decimal. Each message has one codec here, used by the client that sends it, the clients that act on it
/// and the realtime server that relays it; the name of each is spelled once, in its codec.
/// A parse takes the message's own fields and ignores any after them (as the receivers always did); a number
/// that does not read as one, or too few fields, is a refusal (false), never an exception.
/// </summary>
public enum ActionKind
{
    /// <summary>No message (the empty text).</summary>
    None,
    Flight,
    Skill,
    DuelStart,
    DuelStrike,
    SharedMonsterStrike,
    /// <summary>A text no codec knows: the receivers do nothing with it.</summary>
    Unknown,
}

public static class ActionMessages
{
    public const char Separator = ':';

    /// <summary>Which message a text is, by its name (the whole text for a flight, the prefix for the others).</summary>
    public static ActionKind KindOf(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return ActionKind.None;
        if (text.SequenceEqual(FlightMessage.Text)) return ActionKind.Flight;
        if (text.StartsWith(SkillMessage.Prefix, StringComparison.Ordinal)) return ActionKind.Skill;
        if (text.StartsWith(DuelStartMessage.Prefix, StringComparison.Ordinal)) return ActionKind.DuelStart;
        if (text.StartsWith(DuelStrikeMessage.Prefix, StringComparison.Ordinal)) return ActionKind.DuelStrike;
        if (text.StartsWith(SharedMonsterStrikeMessage.Prefix, StringComparison.Ordinal)) return ActionKind.SharedMonsterStrike;
        return ActionKind.Unknown;
    }

    /// <summary>The same for a text as its UTF-8 bytes (the server's relay), without making a string.</summary>
    public static ActionKind KindOf(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty) return ActionKind.None;
        if (utf8.SequenceEqual(FlightMessage.Utf8)) return ActionKind.Flight;
        if (utf8.StartsWith(SkillMessage.PrefixUtf8)) return ActionKind.Skill;
        if (utf8.StartsWith(DuelStartMessage.PrefixUtf8)) return ActionKind.DuelStart;
        if (utf8.StartsWith(DuelStrikeMessage.PrefixUtf8)) return ActionKind.DuelStrike;
        if (utf8.StartsWith(SharedMonsterStrikeMessage.PrefixUtf8)) return ActionKind.SharedMonsterStrike;
        return ActionKind.Unknown;
    }

    /// <summary>Reads the message's fields after its prefix into <paramref name="fields"/>; false with fewer.</summary>
    internal static bool Split(ReadOnlySpan<char> text, string prefix, Span<Range> fields)
    {
        if (!text.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = text[prefix.Length..];
        int start = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            int cut = rest[start..].IndexOf(Separator);
            if (cut < 0)
            {
                // The last field wanted may end the text; any earlier one may not.
                if (i != fields.Length - 1) return false;
                fields[i] = new Range(start, rest.Length);
            }
            else fields[i] = new Range(start, start + cut);
            start = fields[i].End.Value + 1;
            fields[i] = new Range(fields[i].Start.Value + prefix.Length, fields[i].End.Value + prefix.Length);
        }
        return true;
    }

    internal static bool Int(ReadOnlySpan<char> s, out int v) =>
        int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    internal static bool Long(ReadOnlySpan<char> s, out long v) =>
        long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>An integer field of a UTF-8 text, the whole span (the server's checks).</summary>
    internal static bool Int(ReadOnlySpan<byte> s, out int v) => Utf8Parser.TryParse(s, out v, out int used) && used == s.Length;
}

/// <summary>"fly_on_griff": the player rides a griffin; set by the paid flight while it lasts.</summary>
public static class FlightMessage
{
    public const string Text = "fly_on_griff";
    public static ReadOnlySpan<byte> Utf8 => "fly_on_griff"u8;

    public static bool Is(ReadOnlySpan<char> text) => text.SequenceEqual(Text);
    public static bool Is(ReadOnlySpan<byte> utf8) => utf8.SequenceEqual(Utf8);
}

/// <summary>"skill:" + the skill's name: the figure shows the skill's effect.</summary>
public readonly record struct SkillMessage(string Skill)
{
    public const string Prefix = "skill:";
    public static ReadOnlySpan<byte> PrefixUtf8 => "skill:"u8;

    public string Format() => Prefix + Skill;

    public static bool TryParse(ReadOnlySpan<char> text, out SkillMessage message)
    {
        message = default;
        Span<Range> f = stackalloc Range[1];
        if (!ActionMessages.Split(text, Prefix, f)) return false;
        message = new SkillMessage(text[f[0]].ToString());
        return true;
    }
}

/// <summary>
/// "startpvp:" + the opponent's id + ":" + status: a duel offer (0), its acceptance (1) or refusal (-1),
/// addressed to the opponent.
/// </summary>
public readonly record struct DuelStartMessage(int OpponentId, int Status)
{
    public const string Prefix = "startpvp:";
    public static ReadOnlySpan<byte> PrefixUtf8 => "startpvp:"u8;

    public string Format() => Prefix + Numbers.Format(OpponentId) + ":" + Numbers.Format(Status);

    public static bool TryParse(ReadOnlySpan<char> text, out DuelStartMessage message)
    {
        message = default;
        Span<Range> f = stackalloc Range[2];
        if (!ActionMessages.Split(text, Prefix, f)
            || !ActionMessages.Int(text[f[0]], out var opponent) || !ActionMessages.Int(text[f[1]], out var status)) return false;
        message = new DuelStartMessage(opponent, status);
        return true;
    }

    /// <summary>The addressed opponent of a message in UTF-8 (the server's relay check), without making a string.</summary>
    public static bool TryReadOpponent(ReadOnlySpan<byte> utf8, out int opponentId, out int status)
    {
        opponentId = status = 0;
        if (!utf8.StartsWith(PrefixUtf8)) return false;
        var rest = utf8[PrefixUtf8.Length..];
        int cut = rest.IndexOf((byte)ActionMessages.Separator);
        if (cut < 0 || !ActionMessages.Int(rest[..cut], out opponentId)) return false;
        rest = rest[(cut + 1)..];
        cut = rest.IndexOf((byte)ActionMessages.Separator);
        return ActionMessages.Int(cut < 0 ? rest : rest[..cut], out status);
    }
}

/// <summary>
/// "pvp:" + the opponent's id + ":" + strike + ":" + damage + ":" + strike type + ":" + the opponent's life +
/// ":" + message id: a duel strike, the opponent's life and hit shown to all.
/// </summary>
public readonly record struct DuelStrikeMessage(int OpponentId, int Strike, int Damage, string StrikeType, int OpponentLife, long MessageId)
{
    public const string Prefix = "pvp:";
    public static ReadOnlySpan<byte> PrefixUtf8 => "pvp:"u8;

    public string Format() => Prefix + Numbers.Format(OpponentId) + ":" + Numbers.Format(Strike) + ":" + Numbers.Format(Damage) + ":"
        + StrikeType + ":" + Numbers.Format(OpponentLife) + ":" + Numbers.Format(MessageId);

    public static bool TryParse(ReadOnlySpan<char> text, out DuelStrikeMessage message)
    {
        message = default;
        Span<Range> f = stackalloc Range[6];
        if (!ActionMessages.Split(text, Prefix, f)
            || !ActionMessages.Int(text[f[0]], out var opponent) || !ActionMessages.Int(text[f[1]], out var strike)
            || !ActionMessages.Int(text[f[2]], out var damage) || !ActionMessages.Int(text[f[4]], out var life)
            || !ActionMessages.Long(text[f[5]], out var id)) return false;
        message = new DuelStrikeMessage(opponent, strike, damage, text[f[3]].ToString(), life, id);
        return true;
    }
}

/// <summary>
/// "udarmon:" + the monster's id + ":" + strike + ":" + the striker's life + ":" + the monster's life + ":" +
/// message id: a strike on a shared monster, both lives shown to all.
/// </summary>
public readonly record struct SharedMonsterStrikeMessage(int MonsterId, int Strike, int StrikerLife, int MonsterLife, long MessageId)
{
    public const string Prefix = "udarmon:";
    public static ReadOnlySpan<byte> PrefixUtf8 => "udarmon:"u8;

    public string Format() => Prefix + Numbers.Format(MonsterId) + ":" + Numbers.Format(Strike) + ":" + Numbers.Format(StrikerLife) + ":"
        + Numbers.Format(MonsterLife) + ":" + Numbers.Format(MessageId);

    public static bool TryParse(ReadOnlySpan<char> text, out SharedMonsterStrikeMessage message)
    {
        message = default;
        Span<Range> f = stackalloc Range[5];
        if (!ActionMessages.Split(text, Prefix, f)
            || !ActionMessages.Int(text[f[0]], out var monster) || !ActionMessages.Int(text[f[1]], out var strike)
            || !ActionMessages.Int(text[f[2]], out var striker) || !ActionMessages.Int(text[f[3]], out var life)
            || !ActionMessages.Long(text[f[4]], out var id)) return false;
        message = new SharedMonsterStrikeMessage(monster, strike, striker, life, id);
        return true;
    }
}
