using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Kez.Shared.Accounts;
using Microsoft.AspNetCore.Http;

namespace Kez.Server.Accounts;

/// <summary>
/// Characters linked to an outside account. "getgpg" (plain) hands out a fresh session of every character
/// linked to the account it names, so that the login screen can offer them without a password.
/// <para>
/// The safe form: a bare account id proves nothing, so the request must also carry the account's signed token
/// ("g_token", a field the client adds to the ones it sends); a request without a valid token for that same id
/// gets an empty list, never another account's sessions. The link itself (on the position upload, see
/// <see cref="World.CharacterCommands"/>) checks the token the same way.
/// </para>
/// </summary>
sealed class AccountModule : IApiModule
{
    public const string Module = "getgpg";
    public const string TokenField = "g_token";

    /// <summary>At most this many characters of one account are offered.</summary>
    public const int MaxListed = 20;

    /// <summary>The worn slots in the order of a listed character's model fields.</summary>
    static readonly (string Type, string Field)[] WornFields =
        [("oruzhie", "sword"), ("shchit", "shield"), ("shlem", "helmet"), ("ruki", "gloves"), ("bron", "armor"), ("pojas", "belt")];

    public void Map(ApiRegistry api) => api.MapPlain(Module, LinkedCharacters);

    static Task<ApiReply> LinkedCharacters(ApiRequest r)
    {
        var current = r.Server.CurrentClientVersion;
        if (r.FieldOr("ver", "") != current)
            return Task.FromResult(ApiReply.Json(new JsonObject { ["status"] = "error", ["info"] = "version", ["cur"] = current }));
        var accountId = r.FieldOr("g_id", "");
        if (!Proves(r.Server, r.Field(TokenField), accountId))
            return Task.FromResult(ApiReply.Json(new JsonObject { ["status"] = "ok", ["users_list"] = new JsonArray() }));

        using (var lease = r.Server.AccountLimiter.AttemptAcquire(Module + "|" + accountId))
        {
            if (!lease.IsAcquired)
            {
                r.Http?.Response.Headers.RetryAfter = "60";
                return Task.FromResult(ApiReply.Error(StatusCodes.Status429TooManyRequests, ServerGuards.TooManyRefusal));
            }
        }
        // Each listed character gets a session of its own, so this writes.
        return r.Write(tx =>
        {
            var list = new JsonArray();
            var rows = tx.Rows("""
                SELECT u.id, u.name, u.stat FROM characters c JOIN users u ON u.id = c.user_id
                WHERE c.google_id = @g ORDER BY u.id
                """, ("g", accountId));
            foreach (var row in rows.Take(MaxListed))
            {
                var user = row.Long("id");
                var o = new JsonObject
                {
                    ["sess_id"] = r.Server.Sessions.Create(tx, user),
                    ["name"] = row.Text("name"),
                    ["stat"] = row.Text("stat"),
                };
                foreach (var (type, field) in WornFields)
                    o[field] = tx.Scalar("SELECT modelname FROM items WHERE user_id = @u AND place = 'equipment' AND type = @t ORDER BY id LIMIT 1",
                        ("u", user), ("t", type)) as string ?? "";
                list.Add(o);
            }
            return ApiReply.Json(new JsonObject { ["status"] = "ok", ["users_list"] = list });
        });
    }

    /// <summary>Whether a token is valid now, under the configuration's key, for this very account id.</summary>
    public static bool Proves(ServerContext server, string? token, string? accountId) =>
        AccountToken.Proves(token, accountId, AccountToken.KeyOf(server.Config), server.Time.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>
    /// The login reply's "g_linked": 1 when the character is linked to the account the login names, or, when
    /// it names none (a session restore), to any account.
    /// </summary>
    public static int LinkedFlag(DataTransaction tx, long userId, string? accountId)
    {
        var linked = tx.Scalar("SELECT google_id FROM characters WHERE user_id = @u", ("u", userId)) as string;
        if (string.IsNullOrEmpty(linked)) return 0;
        return string.IsNullOrEmpty(accountId) || linked == accountId ? 1 : 0;
    }
}

/// <summary>
/// The account service's command: issues the account of a name as a signed token, valid for some days, into
/// the user's config folder, where the desktop signs in with it at its next start.
/// </summary>
public static class AccountIssuer
{
    public const int DefaultDays = 30, MaxDays = 3650;

    /// <summary>Writes the token; returns the account, or null with the reason when it cannot.</summary>
    public static AccountToken? IssueToFile(GameConfig config, string name, int days, string path, DateTimeOffset now, out string error)
    {
        error = "";
        var key = AccountToken.KeyOf(config);
        if (key.Length == 0)
        {
            error = $"the configuration has no \"{AccountToken.ConfigSection}\"/\"{AccountToken.KeySetting}\"";
            return null;
        }
        if (!AccountToken.IsValidName(name))
        {
            error = $"an account name is 1 to {AccountToken.MaxNameLength} characters";
            return null;
        }
        if (days is < 1 or > MaxDays)
        {
            error = $"the days are 1 to {MaxDays}";
            return null;
        }
        var token = AccountToken.Issue(name, now.AddDays(days).ToUnixTimeSeconds(), key);
        try { AccountToken.WriteFile(path, token.ToText()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the token could not be written to {path}: {e.Message}";
            return null;
        }
        return token;
    }
}
