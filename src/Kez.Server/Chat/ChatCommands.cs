using System.Text;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Shared;
using Kez.Shared.Chat;
using Microsoft.Extensions.Logging;

namespace Kez.Server.Chat;

/// <summary>
/// The chat and what the periodic poll brings: "load_chat_v2" answers with the lines of the asked tab that
/// the caller may see, the number of players online, the guide's route marker and action button, the
/// weather of the hour, the clan notice and the next server message; "save_chat" stores one line, to the
/// whole tab or to one player. Lines are kept with their sender, addressee, tab and time; player words are
/// capped and escaped here, once, before they can reach anyone's rich text.
/// </summary>
sealed class ChatCommands : IApiModule
{
    public const int GeneralTab = 1, TradeTab = 2, ClanTab = 3;

    /// <summary>Lines sent back per poll: the newest ones of the tab.</summary>
    public const int LinesPerPoll = 40;

    /// <summary>Longer messages are cut here (whole characters).</summary>
    public const int MaxMessageLength = 200;

    /// <summary>A player counts as online this long after their last poll (the longest poll interval is 120 s).</summary>
    public const int OnlineSeconds = 150;

    /// <summary>A poll records its player as seen at most this often, so most polls only read.</summary>
    public const int PresenceRefreshSeconds = 30;

    /// <summary>At most this many lines per player in <see cref="FloodWindowSeconds"/>.</summary>
    public const int FloodLines = 5, FloodWindowSeconds = 10;

    /// <summary>Counters a client reports above this are nonsense and only logged as such.</summary>
    const int MaxReportedErrors = 100_000;

    const string TimeColour = "#9aa0a6", NameColour = "#ffd27f", PrivateColour = "#e6a8ff";

    public void Map(ApiRegistry api)
    {
        api.AddSchema("""
            CREATE TABLE IF NOT EXISTS chat_lines (
                id           {id},
                tab          INTEGER NOT NULL,
                sender_id    BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                recipient_id BIGINT REFERENCES users(id) ON DELETE CASCADE,
                clan         TEXT,
                body         TEXT NOT NULL,
                sent_at      BIGINT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS chat_lines_tab ON chat_lines(tab, id);
            CREATE INDEX IF NOT EXISTS chat_lines_sender ON chat_lines(sender_id, sent_at);
            CREATE TABLE IF NOT EXISTS chat_presence (
                user_id      BIGINT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
                seen_at      BIGINT NOT NULL,
                clan_read_at BIGINT NOT NULL DEFAULT 0
            );
            CREATE INDEX IF NOT EXISTS chat_presence_seen ON chat_presence(seen_at);
            """);
        ServerMessages.Map(api);
        api.MapWorld("load_chat_v2", LoadChat);
        api.MapWorld("save_chat", r => r.Write(tx => SaveChat(r, tx)));
    }

    // ---- The poll -------------------------------------------------------------------------------------

    static Task<ApiReply> LoadChat(ApiRequest r)
    {
        var user = r.UserId!.Value;
        if (!TryTab(r.Field("tab"), out var tab)) return Task.FromResult(ApiReply.Refusal("load_chat_v2:tab"));
        var lang = Language(r.Field("lang"));
        ReportErrors(r, user);

        // Being seen is what the poll is for, but most polls find the mark fresh and only read. The mark is
        // written in its own small transaction, outside the request's, so a repeated poll is never answered
        // from a stored reply with stale lines.
        var now = r.Server.Time.GetUtcNow().ToUnixTimeSeconds();
        var mark = r.Server.Database.Read(tx => tx.Row("SELECT seen_at, clan_read_at FROM chat_presence WHERE user_id = @u", ("u", user)));
        var readsClan = tab == ClanTab;
        if (mark is null || mark.Long("seen_at") < now - PresenceRefreshSeconds || readsClan)
        {
            r.Server.Database.Write(tx => tx.Execute("""
                INSERT INTO chat_presence(user_id, seen_at, clan_read_at) VALUES (@u, @t, @c)
                ON CONFLICT (user_id) DO UPDATE SET seen_at = excluded.seen_at,
                    clan_read_at = CASE WHEN @reads = 1 THEN excluded.clan_read_at ELSE chat_presence.clan_read_at END
                """, ("u", user), ("t", tx.Now), ("c", readsClan ? tx.Now : 0), ("reads", readsClan ? 1 : 0)));
        }

        return r.Read(tx => Poll(r, tx, user, tab, lang));
    }

    static ApiReply Poll(ApiRequest r, DataTransaction tx, long user, int tab, string lang)
    {
        var me = tx.Row("""
            SELECT u.name, c.level, c.up1, c.klanname, c.coord_x, c.coord_z
            FROM users u LEFT JOIN characters c ON c.user_id = u.id WHERE u.id = @u
            """, ("u", user));
        if (me is null) return ApiReply.Refusal("load_chat_v2:nouser");
        var clan = NonEmpty(me.Text("klanname"));

        var reply = new JsonObject
        {
            ["status"] = "ok",
            ["cnt_online_users"] = tx.Long("SELECT COUNT(*) FROM chat_presence WHERE seen_at >= @since", ("since", tx.Now - OnlineSeconds)) ?? 0,
            ["messages"] = Lines(r, tx, user, tab, clan),
        };

        var guide = new Guide(me.Int("level"), me.Int("up1"), me.Float("coord_x"), me.Float("coord_z"));
        if (guide.Marker() is { } marker) reply["marker"] = marker;
        if (guide.ActionButton(lang) is { } button) reply["unibutton"] = button;
        reply["weather"] = WeatherSchedule.At(r.Server.Time.GetLocalNow()).ToJson();

        if (clan is not null && tab != ClanTab && tx.Exists("""
                SELECT 1 FROM chat_lines l
                WHERE l.tab = @tab AND l.clan = @clan AND l.sender_id <> @u
                  AND l.sent_at > COALESCE((SELECT p.clan_read_at FROM chat_presence p WHERE p.user_id = @u), 0)
                """, ("tab", ClanTab), ("clan", clan), ("u", user)))
            reply["new_in_klanchat"] = 1;

        ServerMessages.AddNext(tx, user, reply);
        return ApiReply.Json(reply);
    }

    /// <summary>The newest lines of a tab that this player may see, oldest first, as rich text.</summary>
    static JsonArray Lines(ApiRequest r, DataTransaction tx, long user, int tab, string? clan)
    {
        var lines = new JsonArray();
        // The clan tab shows the lines of the player's own clan; a player without one sees none.
        if (tab == ClanTab && clan is null) return lines;
        var rows = tx.Rows($"""
            SELECT l.sender_id, l.recipient_id, l.body, l.sent_at, s.name AS sender, t.name AS recipient
            FROM chat_lines l
            JOIN users s ON s.id = l.sender_id
            LEFT JOIN users t ON t.id = l.recipient_id
            WHERE l.tab = @tab
              AND (l.recipient_id IS NULL OR l.sender_id = @u OR l.recipient_id = @u)
              AND (@tab <> {ClanTab} OR l.clan = @clan)
            ORDER BY l.id DESC
            LIMIT {LinesPerPoll}
            """, ("tab", tab), ("u", user), ("clan", clan ?? ""));
        var zone = r.Server.Time.LocalTimeZone;
        for (var i = rows.Count - 1; i >= 0; i--)
        {
            var row = rows[i];
            var at = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(row.Long("sent_at")), zone);
            lines.Add(Line(at.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture),
                row.Text("sender") ?? "", row.Text("recipient"), row.Text("body") ?? ""));
        }
        return lines;
    }

    /// <summary>
    /// One line: the time, the sender's name as a link (a tap on it addresses the sender), for a private
    /// line the addressee's name too, and the message, which was escaped when it was stored.
    /// </summary>
    public static string Line(string time, string sender, string? recipient, string escapedBody)
    {
        var sb = new StringBuilder();
        sb.Append("<color=").Append(TimeColour).Append('>').Append(time).Append("</color> ");
        Name(sb, sender);
        if (recipient is not null)
        {
            sb.Append(" → ");
            Name(sb, recipient);
            sb.Append(": <color=").Append(PrivateColour).Append('>').Append(escapedBody).Append("</color>");
        }
        else sb.Append(": ").Append(escapedBody);
        return sb.ToString();
    }

    static void Name(StringBuilder sb, string name)
    {
        var shown = RichText.Escape(name);
        if (RichText.IsTagSafe(name)) sb.Append("<link=").Append(name).Append('>');
        sb.Append("<color=").Append(NameColour).Append('>').Append(shown).Append("</color>");
        if (RichText.IsTagSafe(name)) sb.Append("</link>");
    }

    /// <summary>The client's error counters, reported by the poll: logged, never stored or trusted further.</summary>
    static void ReportErrors(ApiRequest r, long user)
    {
        var api = r.Field("cnt_ApiConnectErrors");
        var move = r.Field("cnt_MoveConnectErrors");
        if (api is null && move is null) return;
        var a = Numbers.ParseInt(api, -1);
        var m = Numbers.ParseInt(move, -1);
        if (a is < 0 or > MaxReportedErrors || m is < 0 or > MaxReportedErrors)
        {
            r.Server.Log.LogWarning("Chat poll of user {User}: unreadable error counters; ignored.", user);
            return;
        }
        if (a + m > 0)
            r.Server.Log.LogInformation("Chat poll of user {User}: the client reports {Api} failed requests and {Move} failed moves.", user, a, m);
    }

    // ---- Sending --------------------------------------------------------------------------------------

    static ApiReply SaveChat(ApiRequest r, DataTransaction tx)
    {
        var user = r.UserId!.Value;
        if (!TryTab(r.Field("tab"), out var tab)) return ApiReply.Refusal("save_chat:tab");

        var body = CleanMessage(r.Field("message"));
        if (body.Length == 0) return ApiReply.Refusal("save_chat:empty");

        long? recipient = null;
        var to = (r.Field("komy") ?? "").Trim();
        if (to.Length > 0)
        {
            if (to.Length > 40) return ApiReply.Refusal("save_chat:nouser");
            recipient = tx.Long("SELECT id FROM users WHERE login_key = @k", ("k", Users.LoginKey(to)));
            if (recipient is null) return ApiReply.Refusal("save_chat:nouser");
            if (recipient == user) return ApiReply.Refusal("save_chat:self");
        }

        string? clan = null;
        if (tab == ClanTab)
        {
            clan = NonEmpty(tx.Row("SELECT klanname FROM characters WHERE user_id = @u", ("u", user))?.Text("klanname"));
            if (clan is null) return ApiReply.Refusal("save_chat:noclan");
        }

        var recent = tx.Long("SELECT COUNT(*) FROM chat_lines WHERE sender_id = @u AND sent_at > @since",
            ("u", user), ("since", tx.Now - FloodWindowSeconds)) ?? 0;
        if (recent >= FloodLines) return ApiReply.Refusal("save_chat:flood");

        tx.Execute("""
            INSERT INTO chat_lines(tab, sender_id, recipient_id, clan, body, sent_at)
            VALUES (@tab, @u, @to, @clan, @body, @now)
            """, ("tab", tab), ("u", user), ("to", recipient), ("clan", clan), ("body", RichText.Escape(body)), ("now", tx.Now));
        return ApiReply.Json(new JsonObject { ["status"] = "ok" });
    }

    /// <summary>The message as it is kept: trimmed, control characters as spaces, at most <see cref="MaxMessageLength"/> characters.</summary>
    public static string CleanMessage(string? text)
    {
        if (text is null) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxMessageLength));
        foreach (var ch in text) sb.Append(char.IsControl(ch) ? ' ' : ch);
        var s = sb.ToString().Trim();
        if (s.Length <= MaxMessageLength) return s;
        var cut = MaxMessageLength;
        // Never keep half of a surrogate pair.
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut].TrimEnd();
    }

    static bool TryTab(string? text, out int tab) =>
        Numbers.TryParseInt(text, out tab) && tab is >= GeneralTab and <= ClanTab;

    static string Language(string? lang) => lang is "ru" or "ua" ? lang : "en";

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
