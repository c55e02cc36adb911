using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kez.Shared.Accounts;

/// <summary>Why an account token was not taken.</summary>
public enum AccountTokenCheck
{
    Valid,
    /// <summary>No text, not JSON, or not one of this game's tokens.</summary>
    Malformed,
    /// <summary>The signature is not the key's for these contents (a forged or altered token, or another key).</summary>
    Forged,
    Expired,
    /// <summary>The configuration holds no key, so no token can be checked.</summary>
    NoKey,
}

/// <summary>
/// Proof of an outside account for the game's own servers: the account's id, name and expiry (Unix seconds),
/// signed with the account key (HMAC-SHA256). The stand-in server issues tokens and checks them; the desktop
/// signs in with one. The key is the setting "accounts"/"token_key" of the shared configuration, never part of
/// the code, and neither the key nor a token's text is ever logged.
/// </summary>
public sealed record AccountToken(string Id, string Name, long ExpiresAt, string Signature)
{
    public const string Kind = "kez_account";
    public const string ConfigSection = "accounts", KeySetting = "token_key";

    /// <summary>The token's file in the user's config folder, readable by its owner only.</summary>
    public const string FileName = "account.token";

    public const int MaxNameLength = 64, MaxTextLength = 1024;

    const string KindKey = "kind", IdKey = "id", NameKey = "name", ExpiresKey = "expires", SignatureKey = "signature";

    /// <summary>
    /// The account of a name: the same name (letter case aside) always gives the same id under one key, so a
    /// token issued again for a name is the same account, with the characters linked to it.
    /// </summary>
    public static string IdForName(string name, byte[] key)
    {
        var mac = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("account-id\n" + name.Trim().ToLowerInvariant()));
        var n = BitConverter.ToUInt64(mac, 0);
        return "1" + n.ToString("D20", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A token for a name, valid until the given Unix time.</summary>
    public static AccountToken Issue(string name, long expiresAt, byte[] key)
    {
        var id = IdForName(name, key);
        var trimmed = name.Trim();
        return new AccountToken(id, trimmed, expiresAt, Sign(id, trimmed, expiresAt, key));
    }

    public static string Sign(string id, string name, long expiresAt, byte[] key)
    {
        var payload = Encoding.UTF8.GetBytes(Kind + "\n" + id + "\n" + name + "\n" + expiresAt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Convert.ToHexStringLower(HMACSHA256.HashData(key, payload));
    }

    /// <summary>Whether a name can be an account's: 1 to 64 characters, no control characters.</summary>
    public static bool IsValidName(string? name)
    {
        var t = name?.Trim();
        if (string.IsNullOrEmpty(t) || t.Length > MaxNameLength) return false;
        foreach (var ch in t)
            if (char.IsControl(ch)) return false;
        return true;
    }

    public string ToText() => new JsonObject
    {
        [KindKey] = Kind,
        [IdKey] = Id,
        [NameKey] = Name,
        [ExpiresKey] = ExpiresAt,
        [SignatureKey] = Signature,
    }.ToJsonString();

    /// <summary>Reads and checks a token text against the key at a Unix time; <paramref name="token"/> is set only when valid.</summary>
    public static AccountTokenCheck Check(string? text, byte[] key, long now, out AccountToken? token)
    {
        token = null;
        if (key.Length == 0) return AccountTokenCheck.NoKey;
        var read = Parse(text);
        if (read is null) return AccountTokenCheck.Malformed;
        var expected = Encoding.ASCII.GetBytes(Sign(read.Id, read.Name, read.ExpiresAt, key));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(read.Signature))) return AccountTokenCheck.Forged;
        if (read.ExpiresAt <= now) return AccountTokenCheck.Expired;
        token = read;
        return AccountTokenCheck.Valid;
    }

    /// <summary>Whether a token text is valid now and for this very account id (a request proving the id it names).</summary>
    public static bool Proves(string? text, string? accountId, byte[] key, long now) =>
        !string.IsNullOrEmpty(accountId) && Check(text, key, now, out var t) == AccountTokenCheck.Valid && t!.Id == accountId;

    static AccountToken? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return null;
        try
        {
            if (JsonNode.Parse(text, documentOptions: StrictJson.Options) is not JsonObject o) return null;
            if (Str(o, KindKey) != Kind) return null;
            var id = Str(o, IdKey);
            var name = Str(o, NameKey);
            var sig = Str(o, SignatureKey);
            if (o[ExpiresKey] is not JsonValue e || e.GetValueKind() != JsonValueKind.Number || !e.TryGetValue<long>(out var expires)) return null;
            if (id is not { Length: > 0 and <= 32 } || !IsValidName(name) || sig is not { Length: 64 }) return null;
            return new AccountToken(id, name!, expires, sig);
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
        catch (FormatException) { return null; }
    }

    static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>The account key of a configuration (empty when it holds none: then no token is valid).</summary>
    public static byte[] KeyOf(GameConfig config) =>
        config.Root[ConfigSection] is JsonObject s && s[KeySetting] is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? Encoding.UTF8.GetBytes(v.GetValue<string>())
            : [];

    /// <summary>
    /// Writes a token text to a file readable and writable by its owner only (created so from the start, then
    /// moved into place, so no other user ever sees it).
    /// </summary>
    public static void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            f.Write(Encoding.UTF8.GetBytes(text));
        }
        File.Move(temp, path, overwrite: true);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
