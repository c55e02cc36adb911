using System.Numerics;
using System.Text;
using Kez.Shared.Realtime;

namespace Kez.Server.Realtime;

/// <summary>
/// The action messages a player's data carries, checked before they are relayed: only the kinds the clients
/// know, each only when its sender may send it, and no text that could carry markup. A challenge goes only to a
/// player in reach, a few a minute; an answer only to a challenger of the last seconds; a duel strike only within
/// a duel this server saw accepted, with the opponent's life as the web API stored it; a strike on a shared monster
/// only near a monster this server runs, with both lives as they are known here. A message refused is said
/// as nothing (the rest of the data still counts).
/// </summary>
public sealed partial class RealtimeGameServer
{
    /// <summary>How near a challenged player must stand (the web API's duel reach, with room for the moves' lag).</summary>
    public const float ChallengeReach = 36f;

    /// <summary>Challenges one player may send in a minute.</summary>
    public const int ChallengesPerMinute = 4;

    /// <summary>How long a challenge can be answered, and a duel struck in, seconds (the web API's, with a slack).</summary>
    public const double AnswerSeconds = 15, DuelSeconds = 70;

    sealed class DuelBook
    {
        public readonly double[] Challenges = new double[ChallengesPerMinute];
        public int Next;
        /// <summary>Who challenged this player, and when.</summary>
        public readonly Dictionary<int, double> ChallengedBy = new();
        /// <summary>Whom this player duels, and until when.</summary>
        public readonly Dictionary<int, double> DuelUntil = new();
    }

    readonly Dictionary<int, DuelBook> duelBooks = new();

    DuelBook BookOf(int user)
    {
        if (!duelBooks.TryGetValue(user, out var b)) duelBooks[user] = b = new DuelBook();
        return b;
    }

    /// <summary>The message as it may be relayed: itself, a corrected copy, or nothing.</summary>
    ReadOnlySpan<byte> CheckedMessage(PlayerObject p, ReadOnlySpan<byte> message)
    {
        switch (ActionMessages.KindOf(message))
        {
            case ActionKind.None:
                return message;
            case ActionKind.Flight:
                // A griffin is ridden only while a flight the web API sold is under way.
                return p.Flying || now < p.FlightUntil || FlightSold(p) ? message : Refused(p);
            case ActionKind.Skill:
                return PlainWord(message[SkillMessage.PrefixUtf8.Length..], allowColon: true) ? message : Refused(p);
            case ActionKind.DuelStart:
                return DuelStep(p, message) ? message : Refused(p);
            case ActionKind.DuelStrike:
                return DuelStrike(p, message);
            case ActionKind.SharedMonsterStrike:
                return SharedMonsterStrike(p, message);
            default:
                return Refused(p);
        }
    }

    ReadOnlySpan<byte> Refused(PlayerObject p)
    {
        Stats.CountDrop(DropReason.Impossible);
        Tell(p.Owner, DropReason.Impossible, "an action message");
        return default;
    }

    /// <summary>Letters, digits and "_" (and ":" between fields): no markup, no spaces.</summary>
    static bool PlainWord(ReadOnlySpan<byte> text, bool allowColon)
    {
        foreach (var b in text)
            if (!(b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'_' or (byte)'-'
                  || allowColon && b == (byte)':')) return false;
        return true;
    }

    bool DuelStep(PlayerObject p, ReadOnlySpan<byte> message)
    {
        if (!DuelStartMessage.TryReadOpponent(message, out var opponent, out var status)) return false;
        int sender = p.Owner.Identity.UserId;
        if (opponent == sender || !byUser.TryGetValue(opponent, out var other) || other.Player is not { } o) return false;
        var book = BookOf(sender);
        switch (status)
        {
            case 0:
                if (Vector3.Distance(p.Move.Position, o.Move.Position) > ChallengeReach) return false;
                // The oldest of the last few challenges must be a minute old.
                if (now - book.Challenges[book.Next] < 60 && book.Challenges[book.Next] != 0) return false;
                book.Challenges[book.Next] = now;
                book.Next = (book.Next + 1) % book.Challenges.Length;
                BookOf(opponent).ChallengedBy[sender] = now;
                return true;
            case 1 or -1:
                if (!book.ChallengedBy.Remove(opponent, out var at) || now - at > AnswerSeconds) return false;
                if (status == 1)
                {
                    book.DuelUntil[opponent] = now + DuelSeconds;
                    BookOf(opponent).DuelUntil[sender] = now + DuelSeconds;
                }
                return true;
            default:
                return false;
        }
    }

    byte[] rewritten = new byte[64];

    /// <summary>A strike within a duel this server saw accepted, its strike type a plain word, its life the stored one.</summary>
    ReadOnlySpan<byte> DuelStrike(PlayerObject p, ReadOnlySpan<byte> message)
    {
        if (!DuelStrikeMessage.TryParse(Encoding.UTF8.GetString(message), out var m)) return Refused(p);
        if (!BookOf(p.Owner.Identity.UserId).DuelUntil.TryGetValue(m.OpponentId, out var until) || now > until) return Refused(p);
        if (!PlainWord(Encoding.UTF8.GetBytes(m.StrikeType), allowColon: false)) return Refused(p);
        if (!TryStoredLife(m.OpponentId, out var life) || life == m.OpponentLife) return message;
        var text = (m with { OpponentLife = life }).Format();
        int n = Encoding.UTF8.GetByteCount(text);
        if (rewritten.Length < n) rewritten = new byte[n * 2];
        Encoding.UTF8.GetBytes(text, rewritten);
        return rewritten.AsSpan(0, n);
    }

    /// <summary>How near a shared monster a player must stand to say he struck it (its reach and the web API's, with the moves' lag).</summary>
    public const float MonsterStrikeReach = 36f;

    /// <summary>
    /// A strike on a shared monster this server runs, by a player near it, with the lives this server knows: the
    /// monster's as the web API last settled it and the striker's as stored (a claim that differs is corrected).
    /// </summary>
    ReadOnlySpan<byte> SharedMonsterStrike(PlayerObject p, ReadOnlySpan<byte> message)
    {
        if (!SharedMonsterStrikeMessage.TryParse(Encoding.UTF8.GetString(message), out var m) || m.Strike < 0) return Refused(p);
        var told = m;
        if (monsterStore is { } store)
        {
            if (!store.TryIndexOf(m.MonsterId, out var index)) return Refused(p);
            var monster = monsterObjects[index];
            if (Vector3.Distance(monster.Position, p.Move.Position) > MonsterStrikeReach) return Refused(p);
            told = told with { MonsterLife = Math.Max(0, store.LifeAt(index, store.NowUnix, out _)) };
        }
        if (TryStoredLife(p.Owner.Identity.UserId, out var own)) told = told with { StrikerLife = own };
        if (told == m) return message;
        var text = told.Format();
        int n = Encoding.UTF8.GetByteCount(text);
        if (rewritten.Length < n) rewritten = new byte[n * 2];
        Encoding.UTF8.GetBytes(text, rewritten);
        return rewritten.AsSpan(0, n);
    }

    bool TryStoredLife(int user, out int life)
    {
        life = 0;
        if (places is null) return false;
        try { return places.TryGetLife(user, out life); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            Stats.CountStoreFailure();
            return false;
        }
    }
}
