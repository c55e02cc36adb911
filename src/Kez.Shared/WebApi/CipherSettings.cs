using System.Text;
using System.Text.Json.Nodes;

namespace Kez.Shared.WebApi;

/// <summary>
/// The fixed values of the web API cipher: one salt and IV per direction and the pass-phrase suffix that
/// follows the session. They come from the shared web API configuration file, never from code, and the
/// client and the stand-in server must read the same values.
/// </summary>
public sealed class CipherSettings
{
    public const int SuffixLength = 22;
    public const int IvBytes = 16;
    public const int MinSaltBytes = 8;

    public string RequestSalt { get; }
    public string RequestIv { get; }
    public string ReplySalt { get; }
    public string ReplyIv { get; }

    /// <summary>The 22 lowercase hexadecimal digits appended to the session to make the pass phrase.</summary>
    public string SessionSuffix { get; }

    internal byte[] RequestSaltBytes { get; }
    internal byte[] RequestIvBytes { get; }
    internal byte[] ReplySaltBytes { get; }
    internal byte[] ReplyIvBytes { get; }

    CipherSettings(string requestSalt, string requestIv, string replySalt, string replyIv, string suffix)
    {
        RequestSalt = requestSalt;
        RequestIv = requestIv;
        ReplySalt = replySalt;
        ReplyIv = replyIv;
        SessionSuffix = suffix;
        RequestSaltBytes = Encoding.UTF8.GetBytes(requestSalt);
        RequestIvBytes = Encoding.UTF8.GetBytes(requestIv);
        ReplySaltBytes = Encoding.UTF8.GetBytes(replySalt);
        ReplyIvBytes = Encoding.UTF8.GetBytes(replyIv);
    }

    /// <summary>The section of the shared web API configuration file that holds the cipher's values.</summary>
    public const string ConfigSection = "web_api_cipher";

    /// <summary>Reads the values from the configuration's <see cref="ConfigSection"/> object.</summary>
    public static bool TryRead(JsonObject? configRoot, out CipherSettings? settings, out string error)
    {
        if (configRoot?[ConfigSection] is not JsonObject o)
        {
            settings = null;
            error = $"the configuration has no \"{ConfigSection}\" object";
            return false;
        }
        return TryCreate(Text(o, "request_salt"), Text(o, "request_iv"), Text(o, "reply_salt"), Text(o, "reply_iv"),
            Text(o, "session_suffix"), out settings, out error);
    }

    static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>Checks the values; on failure <paramref name="error"/> says which one is wrong (never its value).</summary>
    public static bool TryCreate(string? requestSalt, string? requestIv, string? replySalt, string? replyIv, string? suffix,
        out CipherSettings? settings, out string error)
    {
        settings = null;
        error = CheckSalt("request salt", requestSalt) ?? CheckIv("request IV", requestIv)
            ?? CheckSalt("reply salt", replySalt) ?? CheckIv("reply IV", replyIv) ?? CheckSuffix(suffix) ?? "";
        if (error.Length > 0) return false;
        settings = new CipherSettings(requestSalt!, requestIv!, replySalt!, replyIv!, suffix!);
        return true;
    }

    static string? CheckSalt(string what, string? s) =>
        s is null ? $"the {what} is missing"
        : Encoding.UTF8.GetByteCount(s) < MinSaltBytes ? $"the {what} must be at least {MinSaltBytes} UTF-8 bytes"
        : null;

    static string? CheckIv(string what, string? s) =>
        s is null ? $"the {what} is missing"
        : Encoding.UTF8.GetByteCount(s) != IvBytes ? $"the {what} must be exactly {IvBytes} UTF-8 bytes"
        : null;

    static string? CheckSuffix(string? s)
    {
        if (s is null) return "the session suffix is missing";
        if (s.Length != SuffixLength) return $"the session suffix must be {SuffixLength} characters";
        foreach (var c in s)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
                return "the session suffix must be lowercase hexadecimal digits";
        return null;
    }
}
