using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;

namespace Kez.Server.World;

/// <summary>
/// "save_popupmess": the player acknowledged a server message (Chat/ServerMessages); it is not sent to them
/// again. An id that names no server message is refused and stores nothing.
/// </summary>
sealed class PopupCommands : IApiModule
{
    public void Map(ApiRegistry api)
    {
        api.AddSchema("""
            CREATE TABLE IF NOT EXISTS popup_seen (
                user_id   BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                popup_id  INTEGER NOT NULL,
                seen_at   BIGINT NOT NULL,
                PRIMARY KEY (user_id, popup_id)
            );
            """);
        api.MapWorld("save_popupmess", SavePopupMess);
    }

    static Task<ApiReply> SavePopupMess(ApiRequest r)
    {
        var id = r.IntField("popup_id", 0);
        if (id <= 0) return Task.FromResult(ApiReply.Refusal("save_popupmess:bad_id"));
        return r.Write(tx =>
        {
            if (!tx.Exists("SELECT 1 FROM server_messages WHERE id = @p", ("p", id))) return ApiReply.Refusal("save_popupmess:bad_id");
            tx.Execute("""
                INSERT INTO popup_seen(user_id, popup_id, seen_at) VALUES (@u, @p, @t)
                ON CONFLICT (user_id, popup_id) DO UPDATE SET seen_at = excluded.seen_at
                """, ("u", r.UserId), ("p", id), ("t", tx.Now));
            Chat.ServerMessages.Acknowledge(tx, r.UserId!.Value, id);
            return ApiReply.Json(new JsonObject { ["status"] = "ok" });
        });
    }

    /// <summary>Whether a player has acknowledged a server message.</summary>
    public static bool Seen(ServerContext server, long userId, int popupId) =>
        server.Database.Read(tx => tx.Exists("SELECT 1 FROM popup_seen WHERE user_id = @u AND popup_id = @p", ("u", userId), ("p", popupId)));
}
