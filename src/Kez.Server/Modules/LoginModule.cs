/*
 * Answers the three login-screen requests and ends each success in one shared reply. Every handler
 * first compares the client version, then checks its input and takes a rate-limit lease before the
 * costly work. Password hashing runs through the server's password queue outside the database
 * write; the session, the stored options and the reply are then made inside one write transaction.
 * A request without a password can still enter through a proven account, either to a linked
 * character or by registering a new one.
 */
using System.Text.Json.Nodes;
using Kez.Server.Api;
using Kez.Server.Data;
using Microsoft.AspNetCore.Http;

namespace Kez.Server.Modules;

/// <summary>
/// The login screen's requests, in plain: "login", "reguser" (registration, which also logs in) and
/// "restoresess" (the saved character's session, without a password).
/// </summary>
sealed class LoginModule : IApiModule
{
    /// <summary>
    /// Inclusive bounds for both login and password at registration: 5 and 20 characters pass, 4
    /// and 21 are refused.
    /// </summary>
    public const int MinLength = 5, MaxLength = 20;

    /// <summary>The refusal when the password queue is full: try again shortly.</summary>
    public const string BusyRefusal = "login:busy";

    /// <summary>
    /// Set by Map from the registry; Register runs each entry inside the transaction that creates
    /// the user.
    /// </summary>
    IReadOnlyList<Action<DataTransaction, long>> accountCreated = [];

    public void Map(ApiRegistry api)
    {
        accountCreated = api.AccountCreated;
        api.MapPlain("login", Login);
        api.MapPlain("reguser", Register);
        api.MapPlain("restoresess", Restore);
    }

    /// <summary>
    /// The password is checked between a read and a separate write, so no transaction stays open
    /// while the hash is computed.
    /// </summary>
    static async Task<ApiReply> Login(ApiRequest r)
    {
        if (VersionRefusal(r) is { } refused) return refused;
        var login = r.FieldOr("userlogin", "");
        var pass = r.FieldOr("userpass", "");
        // Without a proven account an empty password falls through to the next line's refusal.
        if (login.Length > 0 && pass.Length == 0 && ProvenAccount(r) is { } account) return await AccountLogin(r, login, account).ConfigureAwait(false);
        if (login.Length == 0 || pass.Length == 0) return ApiReply.Refusal("login:emptyloginpass");
        // A text far over the limits cannot be a login; refuse it without hashing.
        if (login.Length > 64 || pass.Length > 64) return ApiReply.Refusal("login:wrongloginpass");
        // AccountLogin builds the same key, so attempts with and without a password count against
        // one limit per login.
        if (Limited(r, "login|" + Users.LoginKey(login)) is { } tooMany) return tooMany;
        var stored = r.Server.Database.Read(tx => Users.FindForLogin(tx, login));
        var iterations = r.Server.Options.PasswordIterations;
        // An unknown login goes through the queue too, so neither the busy refusal nor the
        // wrong-password one tells whether the login exists.
        var check = r.Server.Passwords.TryRun(() => stored is null
            ? PasswordHasher.Waste(pass, iterations)
            : PasswordHasher.Verify(pass, stored.Hash, stored.Salt, stored.Iterations));
        if (check is null) return ApiReply.Refusal(BusyRefusal);
        // The null test also guarantees a stored user for the write below.
        if (!await check.ConfigureAwait(false) || stored is null) return ApiReply.Refusal("login:wrongloginpass");
        return await r.Write(tx => Success(r, tx, stored.User, r.Server.Sessions.Create(tx, stored.User.Id), withIdentity: true))
            .ConfigureAwait(false);
    }

    async Task<ApiReply> Register(ApiRequest r)
    {
        if (VersionRefusal(r) is { } refused) return refused;
        var login = r.FieldOr("userlogin", "");
        var pass = r.FieldOr("userpass", "");
        // A character of a signed-in account may have no password of its own: it enters through the account.
        var account = pass.Length == 0 ? ProvenAccount(r) : null;
        // Ten random bytes give 20 hex characters, exactly MaxLength and all allowed symbols, so
        // the generated password passes RegistrationRefusal. Lowering MaxLength would refuse every
        // such registration. The reply does not carry this password.
        if (account is not null) pass = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(10));
        if (RegistrationRefusal(login, pass) is { } code) return ApiReply.Refusal(code);
        if (Limited(r, "reguser|" + Users.LoginKey(login)) is { } tooMany) return tooMany;
        // Anything other than exactly "W", a missing field included, is stored as "M".
        var stat = r.Field("stat") == "W" ? "W" : "M";
        var iterations = r.Server.Options.PasswordIterations;
        var hashing = r.Server.Passwords.TryRun(() => PasswordHasher.Hash(pass, iterations));
        if (hashing is null) return ApiReply.Refusal(BusyRefusal);
        var password = await hashing.ConfigureAwait(false);
        return await r.Write(tx =>
        {
            var user = Users.TryCreate(tx, login, stat, password);
            if (user is null) return ApiReply.Refusal("reguser:issetuser");
            // These run after the user exists and before Success builds the reply, in the same
            // transaction, so their writes belong to the same unit as the new user.
            foreach (var work in accountCreated) work(tx, user.Id);
            if (account is not null)
                tx.Execute("UPDATE characters SET google_id = @g, google_name = @n WHERE user_id = @u",
                    ("g", account.Value.Id), ("n", account.Value.Name), ("u", user.Id));
            return Success(r, tx, user, r.Server.Sessions.Create(tx, user.Id), withIdentity: true);
        }).ConfigureAwait(false);
    }

    static Task<ApiReply> Restore(ApiRequest r)
    {
        if (VersionRefusal(r) is { } refused) return Task.FromResult(refused);
        var sess = r.FieldOr("sess", "");
        // The limiter is keyed by the session's hash, not the session text. An empty session skips
        // the limiter and goes straight to Resolve.
        if (sess.Length > 0 && Limited(r, "restoresess|" + SessionStore.Hash(sess)) is { } tooMany) return Task.FromResult(tooMany);
        var userId = r.Server.Sessions.Resolve(sess);
        if (userId is not long id) return Task.FromResult(ApiReply.Refusal("login:failedrestore"));
        // The options the client sends along are stored, so this writes.
        return r.Write(tx => Users.Find(tx, id) is { } user
            ? Success(r, tx, user, sess, withIdentity: false)
            : ApiReply.Refusal("login:failedrestore"));
    }

    /// <summary>The account a login or registration names ("g_id", "g_username") when its token ("g_token") proves it, else null.</summary>
    static (string Id, string Name)? ProvenAccount(ApiRequest r)
    {
        var id = r.FieldOr("g_id", "");
        // A null here sends the caller back to the ordinary password rules.
        if (!Accounts.AccountModule.Proves(r.Server, r.Field(Accounts.AccountModule.TokenField), id)) return null;
        var name = r.FieldOr("g_username", "");
        return (id, name.Length > 64 ? name[..64] : name);
    }

    /// <summary>A login without a password: only a character linked to the account that the request proves.</summary>
    static async Task<ApiReply> AccountLogin(ApiRequest r, string login, (string Id, string Name) account)
    {
        if (Limited(r, "login|" + Users.LoginKey(login)) is { } tooMany) return tooMany;
        return await r.Write(tx =>
        {
            var stored = Users.FindForLogin(tx, login);
            // An unknown login and an unlinked character get the same refusal as a missing
            // password, so the reply does not tell them apart.
            if (stored is null || Accounts.AccountModule.LinkedFlag(tx, stored.User.Id, account.Id) == 0)
                return ApiReply.Refusal("login:emptyloginpass");
            return Success(r, tx, stored.User, r.Server.Sessions.Create(tx, stored.User.Id), withIdentity: true);
        }).ConfigureAwait(false);
    }

    /// <summary>The refusal when one login (or session) was tried too often this minute, else null.</summary>
    static ApiReply? Limited(ApiRequest r, string key)
    {
        using var lease = r.Server.AccountLimiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        r.Http?.Response.Headers.RetryAfter = "60";
        return ApiReply.Error(StatusCodes.Status429TooManyRequests, ServerGuards.TooManyRefusal);
    }

    /// <summary>The refusal code for a registration's login and password, or null when both are acceptable.</summary>
    public static string? RegistrationRefusal(string login, string pass)
    {
        // The first failing rule decides the code, so the order matters: "a@b" is reported as an
        // e-mail, not as too short.
        if (login.Length == 0 || pass.Length == 0) return "reguser:emptyloginpass";
        if (login.Contains('@')) return "reguser:loginemail";
        if (login.Length < MinLength) return "reguser:loginsmall";
        if (login.Length > MaxLength) return "reguser:loginlong";
        if (pass.Length < MinLength) return "reguser:passsmall";
        if (pass.Length > MaxLength) return "reguser:passlong";
        if (!AllowedSymbols(login)) return "reguser:loginclearsumbols";
        if (!AllowedSymbols(pass)) return "reguser:passclearsumbols";
        return null;
    }

    /// <summary>Letters, digits and -=_ only.</summary>
    static bool AllowedSymbols(string s)
    {
        // Letters of any alphabet pass, Cyrillic included, but digits must be ASCII 0 to 9; spaces
        // and other punctuation fail.
        foreach (var ch in s)
            if (!(char.IsLetter(ch) || char.IsAsciiDigit(ch) || ch is '-' or '=' or '_')) return false;
        return true;
    }

    /// <summary>
    /// Versions must match exactly, and a missing "ver" counts as an empty text. The refusal
    /// carries the current version in "cur".
    /// </summary>
    static ApiReply? VersionRefusal(ApiRequest r)
    {
        var current = r.Server.CurrentClientVersion;
        if (r.FieldOr("ver", "") == current) return null;
        return ApiReply.Json(new JsonObject { ["status"] = "error", ["info"] = "version", ["cur"] = current });
    }

    /// <summary>
    /// Needs a write transaction, because UserOptions.MergeAndRead stores the client's options.
    /// UserId must be set before that call, which otherwise returns an empty object. Restore leaves
    /// out the identity fields, since the client already sent its session.
    /// </summary>
    static ApiReply Success(ApiRequest r, DataTransaction tx, UserRow user, string session, bool withIdentity)
    {
        r.UserId = user.Id;
        var reply = new JsonObject { ["status"] = "ok" };
        if (withIdentity)
        {
            reply["sess"] = session;
            reply["u_name"] = user.Name;
            reply["u_stat"] = user.Stat;
        }
        // Only the hour of the server's local time is sent, 0 to 23.
        reply["server_time"] = r.Server.Time.GetLocalNow().Hour;
        reply["g_linked"] = Accounts.AccountModule.LinkedFlag(tx, user.Id, r.Field("g_id"));
        reply["net_manager"] = NetManager(r.Server);
        reply["graphics_settings"] = UserOptions.MergeAndRead(r, tx);
        reply["bundle_list"] = BundleList(r);
        return ApiReply.Json(reply);
    }

    /// <summary>The transport settings and intervals of the shared config, with the realtime server's port.</summary>
    static JsonObject NetManager(ServerContext server)
    {
        // The clone keeps the port out of the shared config, and a JSON node can have only one
        // parent, so the shared one could not be attached to each reply.
        var o = (JsonObject)server.Config.NetManager.DeepClone();
        o["nt_networkPort"] = server.RealtimePort;
        return o;
    }

    /// <summary>
    /// Addresses are built from the request's own public base, so they are computed for each reply.
    /// </summary>
    static JsonArray BundleList(ApiRequest r)
    {
        var list = new JsonArray();
        foreach (var b in r.Server.Bundles.All)
            list.Add(new JsonObject
            {
                ["name"] = b.Name,
                ["url"] = BundleCatalog.Address(r.PublicBase, b),
                ["version"] = b.Version,
                ["type"] = b.Type,
                ["size"] = b.Size,
                ["sha256"] = b.Sha256,
            });
        return list;
    }
}
