using System.Runtime.CompilerServices;
using Kez.Shared.WebApi;
using Kez.Server.Api;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kez.Server.World;

/// <summary>
/// Wraps every world command (&lt;base&gt;/api:&lt;module&gt;:&lt;session&gt;): checks the session, deciphers every
/// field value with the request cipher, runs the command, and enciphers its reply with the reply cipher.
/// Every answer is enciphered with the pass phrase of the session the request named, refusals included,
/// so a client reads a refusal like any reply and an empty body (which the client would ask for again at
/// once) never leaves for a refused request. Field values are untrusted and never logged.
/// </summary>
public sealed class WorldFrame : IWorldFrame
{
    /// <summary>The refusal for a session that is unknown, malformed or expired (the same for all three).</summary>
    public const string SessionRefusal = "session:expired";

    /// <summary>The refusal for a field value that does not decipher.</summary>
    public const string FieldRefusal = "api:badfield";

    // One cipher per server context (tests run several servers in one process).
    readonly ConditionalWeakTable<ServerContext, WebApiCipher> ciphers = new();

    public async Task<ApiReply> HandleAsync(ApiRequest request, ApiHandler command)
    {
        if (!TryCipher(request.Server, out var cipher))
            return ApiReply.Error(StatusCodes.Status503ServiceUnavailable, "api:nocipher");

        var pass = cipher.PassPhrase(request.Session ?? "");
        var user = request.Server.Sessions.Resolve(request.Session);
        if (user is null) return Seal(cipher, ApiReply.Refusal(SessionRefusal), pass);
        request.UserId = user;

        var plain = new List<KeyValuePair<string, string>>(request.Fields.Count);
        foreach (var (name, value) in request.Fields)
        {
            if (!cipher.TryDecryptRequest(value, pass, out var text))
            {
                request.Server.Log.LogWarning("World command {Module}: field {Field} did not decipher; refused.", request.Module, Shorten(name));
                return Seal(cipher, ApiReply.Refusal(FieldRefusal), pass);
            }
            plain.Add(new(name, text));
        }
        request.ReplaceFields(plain);

        var reply = await command(request).ConfigureAwait(false);
        return Seal(cipher, reply, pass);
    }

    static ApiReply Seal(WebApiCipher cipher, ApiReply reply, string pass) =>
        ApiReply.Text(cipher.EncryptReply(reply.Body, pass), reply.StatusCode);

    bool TryCipher(ServerContext server, out WebApiCipher cipher)
    {
        if (ciphers.TryGetValue(server, out cipher!)) return true;
        if (!CipherSettings.TryRead(server.Config.Root, out var settings, out var error))
        {
            server.Log.LogError("The web API cipher is not configured: {Error}.", error);
            cipher = null!;
            return false;
        }
        cipher = ciphers.GetValue(server, _ => new WebApiCipher(settings!));
        return true;
    }

    /// <summary>A field name fit for the log: at most 40 characters, control characters replaced.</summary>
    static string Shorten(string name)
    {
        var cut = name.Length <= 40 ? name : name[..40] + "…";
        return string.Create(cut.Length, cut, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }
}

/// <summary>Puts the world frame in front of every world command.</summary>
sealed class WorldFrameModule : IApiModule
{
    public void Map(ApiRegistry api) => api.SetWorldFrame(new WorldFrame());
}
