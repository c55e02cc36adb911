using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Kez.Server.Data;

/// <summary>
/// Game sessions: random bearer tokens (base64url, so never ":"), stored only as their SHA-256 so the
/// database alone does not let anyone in. A session lives for a sliding lifetime from its last use.
/// </summary>
public sealed class SessionStore
{
    readonly ServerDatabase db;
    readonly TimeProvider time;
    readonly TimeSpan lifetime;

    public SessionStore(ServerDatabase db, TimeProvider time, TimeSpan lifetime)
    {
        this.db = db;
        this.time = time;
        this.lifetime = lifetime;
    }

    public TimeSpan Lifetime => lifetime;

    long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public string Create(long userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var c = db.Open();
        ServerDatabase.Execute(c, "DELETE FROM sessions WHERE expires_at <= $now", ("$now", Now));
        ServerDatabase.Execute(c,
            "INSERT INTO sessions(token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $now, $exp)",
            ("$h", Hash(token)), ("$u", userId), ("$now", Now), ("$exp", Now + (long)lifetime.TotalSeconds));
        return token;
    }

    /// <summary>The user of a live session, extending its life; null when unknown, malformed or expired.</summary>
    public long? Resolve(string? token)
    {
        if (!LooksLikeToken(token)) return null;
        using var c = db.Open();
        var h = Hash(token!);
        using var cmd = ServerDatabase.Command(c, "SELECT user_id, expires_at FROM sessions WHERE token_hash = $h", ("$h", h));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var user = r.GetInt64(0);
        var expires = r.GetInt64(1);
        r.Close();
        if (expires <= Now)
        {
            ServerDatabase.Execute(c, "DELETE FROM sessions WHERE token_hash = $h", ("$h", h));
            return null;
        }
        ServerDatabase.Execute(c, "UPDATE sessions SET expires_at = $exp WHERE token_hash = $h",
            ("$exp", Now + (long)lifetime.TotalSeconds), ("$h", h));
        return user;
    }

    public void Remove(string token)
    {
        if (!LooksLikeToken(token)) return;
        using var c = db.Open();
        ServerDatabase.Execute(c, "DELETE FROM sessions WHERE token_hash = $h", ("$h", Hash(token)));
    }

    static bool LooksLikeToken(string? t)
    {
        if (string.IsNullOrEmpty(t) || t.Length > 128) return false;
        foreach (var ch in t)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
