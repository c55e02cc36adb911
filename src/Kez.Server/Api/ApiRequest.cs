using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Kez.Server.Api;

/// <summary>One request as a module sees it: the module, the session (world requests), the fields in order.</summary>
public sealed class ApiRequest
{
    List<KeyValuePair<string, string>> fields;

    public ApiRequest(ServerContext server, string module, string? session, List<KeyValuePair<string, string>> fields, HttpContext? http)
    {
        Server = server;
        Module = module;
        Session = session;
        this.fields = fields;
        Http = http;
    }

    public ServerContext Server { get; }
    public string Module { get; }

    /// <summary>The session of a world request (the last part of its address); null for plain requests.</summary>
    public string? Session { get; }

    /// <summary>The user the world frame found for the session; null until it has checked it.</summary>
    public long? UserId { get; set; }

    public HttpContext? Http { get; }

    /// <summary>Form fields, then query values, in the order they came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>Lets the world frame hand the deciphered fields to the command.</summary>
    public void ReplaceFields(List<KeyValuePair<string, string>> values) => fields = values;

    /// <summary>The first value of a field, or null when absent.</summary>
    public string? Field(string name)
    {
        foreach (var (k, v) in fields)
            if (k == name) return v;
        return null;
    }

    public string FieldOr(string name, string fallback) => Field(name) ?? fallback;

    public int IntField(string name, int fallback) =>
        Numbers.TryParseInt(Field(name), out var v) ? v : fallback;

    /// <summary>The scheme and host this request reached the server on, for addresses in replies.</summary>
    public string PublicBase => Http is null ? "" : $"{Http.Request.Scheme}://{Http.Request.Host}";
}

/// <summary>A module's answer: a body (JSON or text) and an HTTP status.</summary>
public sealed class ApiReply
{
    ApiReply(int status, string body, string contentType)
    {
        StatusCode = status;
        Body = body;
        ContentType = contentType;
    }

    public int StatusCode { get; }
    public string Body { get; }
    public string ContentType { get; }

    public static ApiReply Json(JsonNode node, int status = 200) =>
        new(status, node.ToJsonString(ServerJson.Options), "application/json; charset=utf-8");

    public static ApiReply Text(string text, int status = 200) => new(status, text, "text/plain; charset=utf-8");

    /// <summary>{"status": status, "info": info}: the usual refusal.</summary>
    public static ApiReply Refusal(string info, string status = "error") =>
        Json(new JsonObject { ["status"] = status, ["info"] = info });

    public static ApiReply Error(int status, string info) =>
        Json(new JsonObject { ["status"] = "error", ["info"] = info }, status);

    public ApiReply WithBody(string body) => new(StatusCode, body, ContentType);

    public byte[] Utf8() => Encoding.UTF8.GetBytes(Body);
}

static class ServerJson
{
    // Cyrillic texts go out as they are, not as \u escapes.
    public static readonly System.Text.Json.JsonSerializerOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };
}
