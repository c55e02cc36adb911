using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;

namespace Kez.Server.Realtime;

/// <summary>
/// The web API's side of the realtime connection: "realtime_ticket" issues the session's character a
/// short-lived, single-use ticket that the realtime server redeems when the client connects. The ticket
/// carries who the player is (id, name label, sex mark) and where the web API last saw the character, so the
/// realtime server never takes them from the client.
/// </summary>
sealed class RealtimeCommands : IApiModule
{
    public const string Module = "realtime_ticket";

    public void Map(ApiRegistry api)
    {
        api.AddSchema(DatabaseTicketStore.Schema);
        // A GET: a repeated POST could be answered from the stored reply, handing out a ticket already used.
        api.MapWorld(Module, r => r.Write(tx => Issue(r, tx)));
    }

    static ApiReply Issue(ApiRequest r, DataTransaction tx)
    {
        if (r.Server.RealtimeTickets is not DatabaseTicketStore store) return ApiReply.Refusal(Module + ":off");
        var user = r.UserId!.Value;
        var row = tx.Row("""
            SELECT u.name, u.stat, ch.klanname, ch.coord_x, ch.coord_y, ch.coord_z
            FROM characters ch JOIN users u ON u.id = ch.user_id WHERE ch.user_id = @u
            """, ("u", user));
        if (row is null) return ApiReply.Refusal(Module + ":notfound");
        var at = new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"));
        // A location is played with the realtime connection closed, and its door uploads the way out before the
        // game joins again: a ticket asked for from inside one means the game left it otherwise (it was closed
        // there and started again), and the game stands at the way out. That move is the server's own, stored
        // with its time, so the first realtime move and the next upload are measured from there.
        if (Kez.Shared.Locations.LocationExits.WayOut(at) is { } wayOut)
        {
            World.CharacterCommands.Place(tx, user, wayOut.X, wayOut.Y, wayOut.Z);
            at = wayOut;
        }
        var identity = new PlayerIdentity((int)user, NameLabel(row.Text("name") ?? "", row.Text("klanname")),
            row.Text("stat") ?? "", at);
        var ticket = store.Issue(tx, identity);
        return ApiReply.Json(new JsonObject { ["status"] = "ok", ["ticket"] = ticket });
    }

    /// <summary>The name shown over the figure: the name, and with a clan a line break and the clan in colour.</summary>
    public static string NameLabel(string name, string? clan) =>
        string.IsNullOrEmpty(clan) ? name : name + "\n<color=#00AAAA>" + clan + "</color>";
}

/// <summary>
/// Tickets kept in the server's database (only their hashes), so the web API and the realtime server share
/// them whether they run in one process or in two processes on the same database.
/// </summary>
public sealed class DatabaseTicketStore : IRealtimeTicketStore
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS realtime_tickets (
            hash       TEXT PRIMARY KEY,
            user_id    BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            name_label TEXT NOT NULL,
            mark       TEXT NOT NULL,
            x REAL NOT NULL, y REAL NOT NULL, z REAL NOT NULL,
            expires    BIGINT NOT NULL
        );
        """;

    readonly ServerDatabase db;

    public DatabaseTicketStore(ServerDatabase db, int lifetimeSeconds = 60)
    {
        this.db = db;
        LifetimeSeconds = lifetimeSeconds;
    }

    public int LifetimeSeconds { get; }

    public string Issue(PlayerIdentity identity) => db.Write(tx => Issue(tx, identity));

    /// <summary>Issues inside a command's transaction.</summary>
    public string Issue(DataTransaction tx, PlayerIdentity identity)
    {
        tx.Execute("DELETE FROM realtime_tickets WHERE expires <= @now", ("now", tx.Now));
        var ticket = MemoryTicketStore.NewTicket();
        tx.Execute("""
            INSERT INTO realtime_tickets(hash, user_id, name_label, mark, x, y, z, expires)
            VALUES (@h, @u, @n, @m, @x, @y, @z, @e)
            """,
            ("h", MemoryTicketStore.Hash(Encoding.ASCII.GetBytes(ticket))), ("u", identity.UserId), ("n", identity.NameLabel),
            ("m", identity.Mark), ("x", identity.Position.X), ("y", identity.Position.Y), ("z", identity.Position.Z),
            ("e", tx.Now + LifetimeSeconds));
        return ticket;
    }

    public bool TryRedeem(ReadOnlySpan<byte> ticket, out PlayerIdentity identity)
    {
        identity = null!;
        // A ticket of another form, or one not on file (forged, or used already), is refused with a read alone:
        // a flood of them takes no write lock.
        if (!MemoryTicketStore.IsWellFormed(ticket)) return false;
        var hash = MemoryTicketStore.Hash(ticket);
        if (!db.Read(tx => tx.Exists("SELECT 1 FROM realtime_tickets WHERE hash = @h AND expires > @now", ("h", hash), ("now", tx.Now)))) return false;
        var found = db.Write(tx =>
        {
            var row = tx.Row("""
                DELETE FROM realtime_tickets WHERE hash = @h
                RETURNING user_id, name_label, mark, x, y, z, expires
                """, ("h", hash));
            if (row is null || row.Long("expires") <= tx.Now) return null;
            // Where the character stands as stored now, and since when: the first move is measured from there.
            var place = tx.Row("SELECT coord_x, coord_y, coord_z, moved_at FROM characters WHERE user_id = @u", ("u", row.Long("user_id")));
            return place is null
                ? new PlayerIdentity((int)row.Long("user_id"), row.Text("name_label") ?? "", row.Text("mark") ?? "",
                    new Vector3(row.Float("x"), row.Float("y"), row.Float("z")))
                : new PlayerIdentity((int)row.Long("user_id"), row.Text("name_label") ?? "", row.Text("mark") ?? "",
                    new Vector3(place.Float("coord_x"), place.Float("coord_y"), place.Float("coord_z")),
                    // Whole seconds on both sides: one more for the clock's rounding.
                    Math.Max(0, tx.Now - place.Long("moved_at")) + 1);
        });
        if (found is null) return false;
        identity = found;
        return true;
    }
}
