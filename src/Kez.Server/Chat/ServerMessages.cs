using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;

namespace Kez.Server.Chat;

/// <summary>
/// Messages the server pushes through the poll until each player acknowledges them ("save_popupmess"
/// marks them seen): a popup, a request to rate the game (id 7), a server page in the module window, or an
/// order to leave the game. Kept as rows, so an operator switches one on or off with an UPDATE; the stand-in
/// world starts with a welcome message switched on and the others off. A message kept for one player only
/// (the word after a death) is switched off for all and queued for that player, who is shown it first.
/// </summary>
static class ServerMessages
{
    public const int WelcomeId = 1, RateId = 7, FallenId = 20, MaintenanceId = 100;

    public static void Map(ApiRegistry api)
    {
        api.AddSchema("""
            CREATE TABLE IF NOT EXISTS server_messages (
                id          INTEGER PRIMARY KEY,
                title       TEXT NOT NULL,
                message     TEXT NOT NULL,
                writer_size INTEGER NOT NULL DEFAULT 0,
                writer_url  TEXT NOT NULL DEFAULT '',
                exit_game   INTEGER NOT NULL DEFAULT 0,
                active      INTEGER NOT NULL DEFAULT 0
            );
            INSERT INTO server_messages(id, title, message, active) VALUES
                (1, '{Добро пожаловать!}', '{Пишите всем в общем чате. Нажмите на имя игрока в строке, чтобы написать ему лично.}', 1),
                (7, 'Всего одна минута вашего времени', '{Вам нравится игра? Оцените её!}', 0)
            ON CONFLICT (id) DO NOTHING;
            INSERT INTO server_messages(id, title, message, active) VALUES
                (20, '{Вы погибли}', '{Вы очнулись в городе с полной жизнью.}', 0)
            ON CONFLICT (id) DO NOTHING;
            CREATE TABLE IF NOT EXISTS popup_pending (
                user_id   BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                popup_id  INTEGER NOT NULL,
                queued_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, popup_id)
            );
            INSERT INTO server_messages(id, title, message, exit_game, active) VALUES
                (100, '{Технические работы}', '{Сервер будет перезапущен. Зайдите в игру через несколько минут.}', 1, 0)
            ON CONFLICT (id) DO NOTHING;
            """);
    }

    /// <summary>Queues a message for one player, shown at his next poll until he acknowledges it.</summary>
    public static void Queue(DataTransaction tx, long user, int id) =>
        tx.Execute("""
            INSERT INTO popup_pending(user_id, popup_id, queued_at) VALUES (@u, @p, @t)
            ON CONFLICT (user_id, popup_id) DO UPDATE SET queued_at = excluded.queued_at
            """, ("u", user), ("p", id), ("t", tx.Now));

    /// <summary>An acknowledged message leaves the player's queue.</summary>
    public static void Acknowledge(DataTransaction tx, long user, int id) =>
        tx.Execute("DELETE FROM popup_pending WHERE user_id = @u AND popup_id = @p", ("u", user), ("p", id));

    /// <summary>Adds the message queued for this player, else the first active one he has not acknowledged, to a poll's reply.</summary>
    public static void AddNext(DataTransaction tx, long user, JsonObject reply)
    {
        var m = tx.Row("""
            SELECT m.id, m.title, m.message, m.writer_size, m.writer_url, m.exit_game FROM server_messages m
            JOIN popup_pending p ON p.popup_id = m.id AND p.user_id = @u
            ORDER BY p.queued_at, m.id
            LIMIT 1
            """, ("u", user)) ?? tx.Row("""
            SELECT m.id, m.title, m.message, m.writer_size, m.writer_url, m.exit_game FROM server_messages m
            WHERE m.active = 1
              AND NOT EXISTS (SELECT 1 FROM popup_seen s WHERE s.user_id = @u AND s.popup_id = m.id)
            ORDER BY m.id
            LIMIT 1
            """, ("u", user));
        if (m is null) return;
        reply["popup_id"] = m.Int("id");
        reply["popup_title"] = m.Text("title") ?? "";
        reply["popup_message"] = m.Text("message") ?? "";
        reply["popup_writer_size"] = m.Int("writer_size");
        reply["popup_writer_url"] = m.Text("writer_url") ?? "";
        reply["exit_game"] = m.Int("exit_game");
    }
}
