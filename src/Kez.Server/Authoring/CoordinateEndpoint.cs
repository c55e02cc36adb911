/*
 * Stores and returns sets of 3D points per user over HTTP, outside the module dispatcher.
 * HandleAsync drives a request through a fixed order: query and method, session, cipher, form
 * body, command, reply. SaveCoords and LoadCoords share two tables, one holding points per user
 * and location, the other naming the location saved last, which is how a load finds its set.
 * SaveNavmesh writes a third table that LoadCoords does not read. The handlers return JSON text,
 * refusals included, and HandleAsync enciphers it where the command calls for that.
 * AuthoringTables registers the tables these statements rely on.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Shared;
using Kez.Shared.Authoring;
using Kez.Shared.WebApi;
using Kez.Server.Api;
using Kez.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kez.Server.Authoring;

/// <summary>
/// The authoring tools' coordinate endpoint, at its own base address (&lt;server&gt;/authoring/): "api.php?save_coords"
/// keeps a set of marked positions (the "coords" field enciphered like a world command's, an optional plain
/// "id_location"), "api.php?load_coords" hands back the last set saved, and "api.php?save_navmesh" keeps the
/// sampled walkable points (plain field, plain reply). The caller's session comes in the query after the
/// command ("&amp;session=") and is checked like every other; the query must be exactly one known command and
/// the session; the text is read strictly and capped; a refusal stores nothing. No address is logged (the
/// hosting's request logs stay off), so the session in the query never reaches the log.
/// </summary>
public static class CoordinateEndpoint
{
    /// <summary>Where the endpoint lives under the server's address.</summary>
    public const string BasePath = "/authoring/";

    /// <summary>
    /// The largest body a signed-in author may send here: a sampled region's points do not fit the web API's
    /// small cap, so this endpoint alone lifts it, and only once the session has been checked.
    /// </summary>
    public const long MaxBodyBytes = 3L * 1024 * 1024;

    public static void Map(WebApplication app, ServerContext server)
    {
        // Read once, when the route is mapped, and captured by the handler, so changed settings
        // need a new start. Unreadable settings leave the cipher null: coordinate commands then
        // answer 503, while the plain navmesh save still works.
        WebApiCipher? cipher = CipherSettings.TryRead(server.Config.Root, out var settings, out _) ? new WebApiCipher(settings!) : null;
        app.MapMethods(BasePath + AuthoringWire.Script, ["GET", "POST"], (RequestDelegate)(http => HandleAsync(http, server, cipher)));
    }

    static async Task HandleAsync(HttpContext http, ServerContext server, WebApiCipher? cipher)
    {
        var isPost = HttpMethods.IsPost(http.Request.Method);
        // The second test ties each command to its method: load with POST gives true == true and
        // save with GET gives false == false, both refused. Past this point every command but load
        // is a POST, which the handlers' use of fields! depends on.
        if (!AuthoringWire.TryReadQuery(http.Request.QueryString.Value, out var command, out var session)
            || (command == AuthoringWire.LoadCoords) == isPost)
        {
            await Write(http, StatusCodes.Status404NotFound, Refusal("api:unknown")).ConfigureAwait(false);
            return;
        }
        // A null user is not answered yet: the refusal must first be sealed in the form the
        // command's caller expects.
        var user = string.IsNullOrEmpty(session) ? null : server.Sessions.Resolve(session);
        var enciphered = command != AuthoringWire.SaveNavmesh;
        if (enciphered && cipher is null)
        {
            await Write(http, StatusCodes.Status503ServiceUnavailable, Refusal("api:nocipher")).ConfigureAwait(false);
            return;
        }
        // Derived from the session text even when no user was found, so that an expired session's
        // refusal can still be enciphered.
        var pass = cipher?.PassPhrase(session) ?? "";
        string Seal(string body) => enciphered ? cipher!.EncryptReply(body, pass) : body;
        // Must stay ahead of ReadForm, which raises the body limit; a caller without a user is
        // answered with status 200 and the body is left unread.
        if (user is not long userId)
        {
            await Write(http, 200, Seal(Refusal("session:expired"))).ConfigureAwait(false);
            return;
        }

        Dictionary<string, string>? fields = null;
        if (isPost)
        {
            fields = await ReadForm(http).ConfigureAwait(false);
            if (fields is null)
            {
                await Write(http, StatusCodes.Status400BadRequest, Seal(Refusal("api:badform"))).ConfigureAwait(false);
                return;
            }
        }

        string reply;
        try
        {
            // The last arm takes any command that is neither of the first two, as does the
            // plain-text rule above; a new command needs its own arm here and a decision on
            // enciphering.
            reply = command switch
            {
                AuthoringWire.SaveCoords => SaveCoords(server, userId, fields!, cipher!, pass),
                AuthoringWire.LoadCoords => LoadCoords(server, userId),
                _ => SaveNavmesh(server, userId, fields!),
            };
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            // The log entry carries the command alone, not the query, which holds the session.
            server.Log.LogError(e, "Authoring command {Command} failed.", command);
            await Write(http, StatusCodes.Status500InternalServerError, Seal(Refusal("api:failed"))).ConfigureAwait(false);
            return;
        }
        await Write(http, 200, Seal(reply)).ConfigureAwait(false);
    }

    /// <summary>The form's fields, each at most once; null when the body is no UTF-8 form or too large.</summary>
    static async Task<Dictionary<string, string>?> ReadForm(HttpContext http)
    {
        if (!http.Request.HasFormContentType) return null;
        // The limit can only be changed until reading of the body starts, after which the feature
        // turns read-only; so this comes before ReadFormAsync.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = MaxBodyBytes;
        // Replaces the request's form reader so that these limits apply in place of the
        // server-wide FormOptions; set after the form was read, it would come too late.
        http.Features.Set<Microsoft.AspNetCore.Http.Features.IFormFeature>(new Microsoft.AspNetCore.Http.Features.FormFeature(http.Request,
            new Microsoft.AspNetCore.Http.Features.FormOptions { ValueCountLimit = 4, KeyLengthLimit = 32, ValueLengthLimit = (int)MaxBodyBytes, MultipartBodyLengthLimit = MaxBodyBytes }));
        try
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, values) in form)
            {
                // A repeated field arrives as one key with several values and refuses the whole
                // form, so no handler has to choose between them.
                if (values.Count != 1) return null;
                var v = values[0] ?? "";
                // Decoding puts U+FFFD in place of invalid UTF-8, so its presence marks a damaged
                // body; a sender's genuine U+FFFD is refused as well.
                if (v.Contains('\uFFFD', StringComparison.Ordinal)) return null;
                fields[k] = v;
            }
            return fields;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Malformed and oversized bodies end here and become a 400; a cancelled request passes
            // the filter and propagates.
            return null;
        }
    }

    static string SaveCoords(ServerContext server, long userId, Dictionary<string, string> fields, WebApiCipher cipher, string pass)
    {
        // Zero means that no location was sent, which is why an explicit "0" is refused below.
        var location = 0;
        // The number must format back to the very text received, so one location has one spelling:
        // "007" is refused although its value is 7.
        if (fields.TryGetValue(AuthoringWire.LocationField, out var locationText)
            && (!Numbers.TryParseInt(locationText, out location) || location <= 0 || locationText != Numbers.Format(location)))
            return Refusal("save_coords:location");
        if (!fields.TryGetValue(AuthoringWire.CoordsField, out var sealedText))
            return Refusal("save_coords:coords");
        // The length is tested first, so an overlong text is refused before any deciphering; the
        // deciphered text has its own cap below.
        if (sealedText.Length > AuthoringWire.MaxTextLength * 2 + 64 || !cipher.TryDecryptRequest(sealedText, pass, out var text))
            return Refusal("api:badfield");
        var points = new List<Vector3>();
        if (text.Length > AuthoringWire.MaxTextLength || !CoordinateText.TryParse(text, AuthoringWire.MaxPoints, points, out _))
            return Refusal("save_coords:coords");
        server.Database.Write(tx =>
        {
            // Clears the old set first: when 3 points replace 5, the rows with seq 3 and 4 would
            // otherwise survive and come back on load. Sets for the user's other locations stay.
            tx.Execute("DELETE FROM authoring_coords WHERE user_id = @u AND location_id = @l", ("u", userId), ("l", location));
            for (var i = 0; i < points.Count; i++)
                tx.Execute("INSERT INTO authoring_coords(user_id, location_id, seq, x, y, z) VALUES (@u, @l, @s, @x, @y, @z)",
                    ("u", userId), ("l", location), ("s", i), ("x", (double)points[i].X), ("y", (double)points[i].Y), ("z", (double)points[i].Z));
            // Keeps one row per user, overwritten by each save, in the same transaction as the
            // points, so the pointer and its set change together.
            tx.Execute("""
                INSERT INTO authoring_last_save(user_id, location_id, saved_at) VALUES (@u, @l, @now)
                ON CONFLICT (user_id) DO UPDATE SET location_id = excluded.location_id, saved_at = excluded.saved_at
                """, ("u", userId), ("l", location), ("now", tx.Now));
        });
        return new JsonObject { ["status"] = "ok", ["count"] = points.Count }.ToJsonString();
    }

    /// <summary>The set saved last (whichever location it was for): the load names no location.</summary>
    static string LoadCoords(ServerContext server, long userId)
    {
        var rows = server.Database.Read(tx =>
        {
            // Null when the user has saved nothing yet; the reply is then "ok" with an empty list,
            // not a refusal.
            var location = tx.Long("SELECT location_id FROM authoring_last_save WHERE user_id = @u", ("u", userId));
            return location is null ? []
                : tx.Rows("SELECT x, y, z FROM authoring_coords WHERE user_id = @u AND location_id = @l ORDER BY seq",
                    ("u", userId), ("l", location.Value));
        });
        var list = new JsonArray();
        foreach (var r in rows)
            list.Add(new JsonObject { [AuthoringWire.XKey] = r.Float("x"), [AuthoringWire.YKey] = r.Float("y"), [AuthoringWire.ZKey] = r.Float("z") });
        return new JsonObject { ["status"] = "ok", [AuthoringWire.CoordsKey] = list }.ToJsonString();
    }

    static string SaveNavmesh(ServerContext server, long userId, Dictionary<string, string> fields)
    {
        // Exactly one field is accepted, so a stray location is refused here, whereas SaveCoords
        // ignores fields it does not know.
        if (!fields.TryGetValue(AuthoringWire.CoordsField, out var text) || fields.Count != 1)
            return Refusal("save_navmesh:coords");
        var points = new List<Vector3>();
        if (text.Length > AuthoringWire.MaxTextLength || !CoordinateText.TryParse(text, AuthoringWire.MaxPoints, points, out _))
            return Refusal("save_navmesh:coords");
        server.Database.Write(tx =>
        {
            // The set belongs to the user alone, with no location, so each save replaces all of
            // that user's earlier points.
            tx.Execute("DELETE FROM authoring_navmesh WHERE user_id = @u", ("u", userId));
            for (var i = 0; i < points.Count; i++)
                tx.Execute("INSERT INTO authoring_navmesh(user_id, seq, x, y, z) VALUES (@u, @s, @x, @y, @z)",
                    ("u", userId), ("s", i), ("x", (double)points[i].X), ("y", (double)points[i].Y), ("z", (double)points[i].Z));
        });
        return new JsonObject { ["status"] = "ok", ["count"] = points.Count }.ToJsonString();
    }

    static string Refusal(string info) => new JsonObject { ["status"] = "error", ["info"] = info }.ToJsonString();

    static async Task Write(HttpContext http, int status, string body)
    {
        // By now a save has already been committed, so a client that has gone loses only the
        // answer; the same holds for the write failures swallowed below.
        if (http.RequestAborted.IsCancellationRequested) return;
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        http.Response.ContentLength = bytes.Length;
        try { await http.Response.Body.WriteAsync(bytes, http.RequestAborted).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
    }
}

/// <summary>The tables of the coordinate endpoint.</summary>
sealed class AuthoringTables : IApiModule
{
    /// <summary>
    /// ApiRegistry.Discover creates this class by reflection, so it needs a constructor without
    /// arguments. The schema runs after the core tables, which the references to users require. IF
    /// NOT EXISTS leaves an existing table as it is: a column added to this text reaches only new
    /// databases, and AddColumn serves the others. The seq column keeps the points' order, counted
    /// from 0.
    /// </summary>
    public void Map(ApiRegistry api) => api.AddSchema("""
        CREATE TABLE IF NOT EXISTS authoring_coords (
            user_id     BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            location_id INTEGER NOT NULL,
            seq         INTEGER NOT NULL,
            x           DOUBLE PRECISION NOT NULL,
            y           DOUBLE PRECISION NOT NULL,
            z           DOUBLE PRECISION NOT NULL,
            PRIMARY KEY (user_id, location_id, seq)
        );
        CREATE TABLE IF NOT EXISTS authoring_last_save (
            user_id     BIGINT NOT NULL PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            location_id INTEGER NOT NULL,
            saved_at    BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS authoring_navmesh (
            user_id     BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            seq         INTEGER NOT NULL,
            x           DOUBLE PRECISION NOT NULL,
            y           DOUBLE PRECISION NOT NULL,
            z           DOUBLE PRECISION NOT NULL,
            PRIMARY KEY (user_id, seq)
        );
        """);
}
