using System.Security.Cryptography;

namespace Kez.Server.Data;

/// <summary>
/// Game sessions: random bearer tokens (base64url, so never ":"), stored only as their SHA-256 so the
/// database alone does not let anyone in. A session lives for a sliding lifetime from its last use; the
/// stored expiry moves on at most once an hour, so a command that only reads writes nothing.
/// </summary>
public sealed class SessionStore
{
    /// <summary>How stale a session's stored expiry may get before a request moves it on.</summary>
    public static readonly TimeSpan RenewAfter = TimeSpan.FromHours(1);

    readonly ServerDatabase db;
    readonly TimeSpan lifetime;

    /// <summary>
    /// How long this process trusts a session it has looked up before it reads the row again. A session
    /// ended here (a new login, a logout) leaves at once; one ended by another server process sharing the
    /// database is still honoured here for at most this long.
    /// </summary>
    public static readonly TimeSpan LookupCacheTime = TimeSpan.FromSeconds(5);

    const int MaxCached = 100_000;

    // Token -> user, stored expiry, when it was read (Unix seconds of the server clock). Kept by the token itself, which
    // every request brings anyway, so a session answered from memory is not hashed at all.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long User, long Expires, long ReadAt)> known = new(StringComparer.Ordinal);

    public SessionStore(ServerDatabase db, TimeSpan lifetime)
    {
        this.db = db;
        this.lifetime = lifetime;
    }

    public TimeSpan Lifetime => lifetime;

    long LifetimeSeconds => (long)lifetime.TotalSeconds;

    // A short lifetime (tests) still slides: its expiry moves on once a quarter of it has passed.
    long RenewSeconds => Math.Min((long)RenewAfter.TotalSeconds, LifetimeSeconds / 4);

    /// <summary>A new session for the account; its earlier sessions end (one device at a time).</summary>
    public string Create(DataTransaction tx, long userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The account's earlier sessions end: none of them may stay in the lookup cache once that is stored.
        tx.OnCommitted(known.Clear);
        tx.Execute("DELETE FROM sessions WHERE user_id = @u OR expires_at <= @now", ("u", userId), ("now", tx.Now));
        tx.Execute("DELETE FROM recent_replies WHERE stored_at < @old", ("old", tx.Now - 3600));
        tx.Execute("INSERT INTO sessions(token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @now, @exp)",
            ("h", Hash(token)), ("u", userId), ("now", tx.Now), ("exp", tx.Now + LifetimeSeconds));
        return token;
    }

    const string LookupQuery = "SELECT user_id, expires_at FROM sessions WHERE token_hash = @h";

    /// <summary>The user of a live session; null when unknown, malformed or expired.</summary>
    public long? Resolve(string? token)
    {
        if (!LooksLikeToken(token)) return null;
        var now = db.Time.GetUtcNow().ToUnixTimeSeconds();
        if (!Cached(token!, now, out var entry))
        {
            var h = Hash(token!);
            var row = db.Read(tx => tx.Row(LookupQuery, ("h", h)));
            if (!Remember(token!, row is null ? null : (row.Long("user_id"), row.Long("expires_at")), now, out entry)) return null;
        }
        return Live(token!, entry, now);
    }

    /// <summary>
    /// <see cref="Resolve"/> for the world frame: a session looked up in the last few seconds is answered from
    /// memory, else its one row is read without a transaction and without holding a thread.
    /// </summary>
    public async ValueTask<long?> ResolveAsync(string? token)
    {
        if (!LooksLikeToken(token)) return null;
        var now = db.Time.GetUtcNow().ToUnixTimeSeconds();
        if (!Cached(token!, now, out var entry))
        {
            var h = Hash(token!);
            var row = await db.ReadOneAsync(tx => tx.ReadFirstAsync(LookupQuery, r => new SessionRow(r.GetInt64(0), r.GetInt64(1)), ("h", h)))
                .ConfigureAwait(false);
            if (!Remember(token!, row is null ? null : (row.User, row.Expires), now, out entry)) return null;
        }
        return Live(token!, entry, now);
    }

    sealed record SessionRow(long User, long Expires);

    bool Cached(string token, long now, out (long User, long Expires, long ReadAt) entry) =>
        known.TryGetValue(token, out entry) && now - entry.ReadAt < (long)LookupCacheTime.TotalSeconds && now >= entry.ReadAt;

    bool Remember(string token, (long User, long Expires)? row, long now, out (long User, long Expires, long ReadAt) entry)
    {
        entry = default;
        if (row is not { } found)
        {
            known.TryRemove(token, out _);
            return false;
        }
        if (known.Count >= MaxCached) known.Clear();
        entry = (found.User, found.Expires, now);
        known[token] = entry;
        return true;
    }

    long? Live(string token, (long User, long Expires, long ReadAt) entry, long now)
    {
        if (entry.Expires <= now)
        {
            known.TryRemove(token, out _);
            return null;
        }
        // The sliding lifetime, kept to the hour: the row is written when its expiry lags more than that.
        if (entry.Expires - now < LifetimeSeconds - RenewSeconds)
        {
            var renewed = now + LifetimeSeconds;
            var h = Hash(token);
            db.Write(tx => tx.Execute("UPDATE sessions SET expires_at = @exp WHERE token_hash = @h AND expires_at < @exp",
                ("exp", renewed), ("h", h)));
            known[token] = (entry.User, renewed, now);
        }
        return entry.User;
    }

    public void Remove(string token)
    {
        if (!LooksLikeToken(token)) return;
        known.TryRemove(token, out _);
        db.Write(tx => tx.Execute("DELETE FROM sessions WHERE token_hash = @h", ("h", Hash(token))));
    }

    static bool LooksLikeToken(string? t)
    {
        if (string.IsNullOrEmpty(t) || t.Length > 128) return false;
        foreach (var ch in t)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    /// <summary>The stored form of a token (also the key of the session's stored reply).</summary>
    public static string Hash(string token)
    {
        // Every world request hashes its session: the bytes stay on the stack for a token of the issued length.
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(token.Length);
        if (max > 512) return Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
        Span<byte> bytes = stackalloc byte[max];
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..System.Text.Encoding.UTF8.GetBytes(token, bytes)], digest);
        return Convert.ToHexString(digest);
    }

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
