using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Kez.Shared.WebApi;
using Kez.Server.Api;
using Kez.Server.Data;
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
        var user = await request.Server.Sessions.ResolveAsync(request.Session).ConfigureAwait(false);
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
        if (request.Http is { } http && HttpMethods.IsPost(http.Request.Method))
        {
            var tokenHash = SessionStore.Hash(request.Session!);
            var requestHash = RequestHash(request.Module, request.Fields);
            await AfterTheSameRequest(request, tokenHash + requestHash).ConfigureAwait(false);
            StoreReplies(request, tokenHash, requestHash);
        }
        request.ReplaceFields(plain);

        var reply = await command(request).ConfigureAwait(false);
        return Seal(cipher, reply, pass);
    }

    /// <summary>
    /// A command that writes keeps its reply with the session, in its own transaction, until the reply has gone
    /// out: the same POST again meanwhile (within the replay window) is a retry whose reply was lost, answered
    /// with the kept reply without running twice. Once delivered the reply is dropped, so a player who does the
    /// same thing twice on purpose (two points on one attribute: the same enciphered body) gets both. On
    /// PostgreSQL the session's row is locked first, so one session's writes run one after another there too.
    /// </summary>
    static void StoreReplies(ApiRequest request, string tokenHash, string requestHash)
    {
        var window = (long)request.Server.Options.ReplayWindow.TotalSeconds;
        if (window <= 0) return;
        void Forget() => request.Server.Database.Write(tx =>
            tx.Execute("DELETE FROM recent_replies WHERE token_hash = @t AND request_hash = @r", ("t", tokenHash), ("r", requestHash)));
        request.BeforeWrite = tx =>
        {
            if (tx.Dialect == SqlDialect.Postgres)
                tx.Execute("SELECT 1 FROM sessions WHERE token_hash = @t FOR UPDATE", ("t", tokenHash));
            var stored = tx.Row("SELECT status_code, body FROM recent_replies WHERE token_hash = @t AND request_hash = @r AND stored_at >= @since",
                ("t", tokenHash), ("r", requestHash), ("since", tx.Now - window));
            if (stored is null) return null;
            request.Delivered = Forget;
            return ApiReply.Stored(stored.Int("status_code"), stored.Text("body")!, "application/json; charset=utf-8");
        };
        request.AfterWrite = (tx, reply) =>
        {
            request.Delivered = Forget;
            tx.Execute("""
                INSERT INTO recent_replies(token_hash, request_hash, status_code, body, stored_at) VALUES (@t, @r, @s, @b, @now)
                ON CONFLICT (token_hash) DO UPDATE SET request_hash = excluded.request_hash, status_code = excluded.status_code,
                    body = excluded.body, stored_at = excluded.stored_at
                """, ("t", tokenHash), ("r", requestHash), ("s", reply.StatusCode), ("b", reply.Body), ("now", tx.Now));
        };
    }

    readonly object tailsGate = new();
    readonly Dictionary<string, Task> tails = new(StringComparer.Ordinal);

    /// <summary>How long a request waits for the same request of the same session before it runs anyway.</summary>
    static readonly TimeSpan SameRequestWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The same request of one session runs only once the one before it has had its reply written or lost:
    /// then a kept reply is there only for a reply that never went out (a retry), and a delivered one is gone, so
    /// of any number of copies sent at once exactly as many are answered "ok" as were applied.
    /// </summary>
    async Task AfterTheSameRequest(ApiRequest request, string key)
    {
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task previous;
        lock (tailsGate)
        {
            previous = tails.TryGetValue(key, out var t) ? t : Task.CompletedTask;
            tails[key] = mine.Task;
        }
        request.Finished = () =>
        {
            mine.TrySetResult();
            lock (tailsGate)
                if (tails.TryGetValue(key, out var t) && t == mine.Task) tails.Remove(key);
        };
        try { await previous.WaitAsync(SameRequestWait).ConfigureAwait(false); }
        catch (TimeoutException) { request.Server.Log.LogWarning("World command {Module}: the same request before it did not finish; running anyway.", request.Module); }
    }

    /// <summary>The module and the fields as they arrived (enciphered), in order, as one hash.</summary>
    static string RequestHash(string module, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Span<byte> length = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }
        Add(module);
        foreach (var (k, v) in fields)
        {
            Add(k);
            Add(v);
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>
    /// The reply enciphered into a buffer of the shared pool, which the dispatcher gives back once it is written; a
    /// body written as UTF-8 is enciphered from its bytes, which go back to the pool here.
    /// </summary>
    static ApiReply Seal(WebApiCipher cipher, ApiReply reply, string pass)
    {
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        byte[]? made = null;
        try
        {
            ReadOnlySpan<byte> plain;
            if (reply.IsUtf8) plain = reply.Utf8Memory().Span;
            else
            {
                var text = reply.Body;
                made = pool.Rent(Math.Max(Encoding.UTF8.GetMaxByteCount(text.Length), 1));
                plain = made.AsSpan(0, Encoding.UTF8.GetBytes(text, made));
            }
            var sealedBody = pool.Rent(Math.Max(WebApiCipher.EncipheredLength(plain.Length), 1));
            return ApiReply.PooledText(sealedBody, cipher.EncryptReplyUtf8(plain, pass, sealedBody), reply.StatusCode);
        }
        finally
        {
            if (made is not null) pool.Return(made);
            reply.GiveBack();
        }
    }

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
