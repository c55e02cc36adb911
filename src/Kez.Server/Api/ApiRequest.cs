using System.Text;
using System.Text.Json.Nodes;
using Kez.Server.Data;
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

    /// <summary>Runs a command that only reads, in one transaction.</summary>
    public Task<ApiReply> Read(Func<DataTransaction, ApiReply> work) => Task.FromResult(Server.Database.Read(work));

    /// <summary>Runs a command that reads with one statement, without a transaction (see <see cref="ServerDatabase.ReadOneAsync{T}"/>).</summary>
    public Task<ApiReply> ReadOne(Func<DataTransaction, Task<ApiReply>> work) => Server.Database.ReadOneAsync(work);

    /// <summary>
    /// Runs a command that writes, in one transaction: committed with its reply, rolled back when the reply
    /// is a refusal (<see cref="ApiReply.Refusal"/>) or the work throws, so a refused command changes nothing.
    /// </summary>
    public Task<ApiReply> Write(Func<DataTransaction, ApiReply> work) =>
        Task.FromResult(Server.Database.Write(tx => BeforeWrite?.Invoke(tx) ?? CompleteWrite(tx, work(tx)), reply => !reply.RollsBack));

    ApiReply CompleteWrite(DataTransaction tx, ApiReply reply)
    {
        AfterWrite?.Invoke(tx, reply);
        return reply;
    }

    /// <summary>Set by the world frame: a reply already stored for this very request, found in the command's transaction.</summary>
    internal Func<DataTransaction, ApiReply?>? BeforeWrite { get; set; }

    /// <summary>Set by the world frame: runs once the reply has gone out whole.</summary>
    internal Action? Delivered { get; set; }

    /// <summary>Run once the reply has been written or has failed to be (after <see cref="Delivered"/>).</summary>
    internal Action? Finished { get; set; }

    /// <summary>Set by the world frame: stores the reply in the command's transaction.</summary>
    internal Action<DataTransaction, ApiReply>? AfterWrite { get; set; }

    /// <summary>The server's public base address ("http://host:port"), for addresses in replies; never the request's Host.</summary>
    public string PublicBase => Server.PublicBase;
}

/// <summary>A module's answer: a body (JSON or text) and an HTTP status.</summary>
public sealed class ApiReply
{
    // The body as text, or as UTF-8 bytes when it was written so (the text is then made only if asked for). Bytes
    // borrowed from the shared pool go back once the world frame has enciphered them or the dispatcher written them.
    string? body;
    byte[]? utf8;
    readonly int utf8Length;
    readonly bool pooled;

    ApiReply(int status, string body, string contentType, bool rollsBack = false)
    {
        StatusCode = status;
        this.body = body;
        ContentType = contentType;
        RollsBack = rollsBack;
    }

    ApiReply(int status, byte[] utf8, int length, bool pooled, string contentType)
    {
        StatusCode = status;
        this.utf8 = utf8;
        utf8Length = length;
        this.pooled = pooled;
        ContentType = contentType;
    }

    /// <summary>Whether the command's transaction is rolled back for this reply (refusals).</summary>
    public bool RollsBack { get; }

    public int StatusCode { get; }

    public string Body => body ??= Encoding.UTF8.GetString(
        (utf8 ?? throw new InvalidOperationException("The reply's bytes were already given back.")).AsSpan(0, utf8Length));

    public string ContentType { get; }

    public static ApiReply Json(JsonNode node, int status = 200) =>
        new(status, node.ToJsonString(ServerJson.Options), "application/json; charset=utf-8");

    /// <summary>JSON already written as text (a command that writes its reply straight with a Utf8JsonWriter).</summary>
    public static ApiReply JsonText(string json, int status = 200) => new(status, json, JsonType);

    /// <summary>
    /// JSON already written as UTF-8 (a busy command's reply, from a writer it keeps): copied into a buffer of the
    /// shared pool, enciphered from there and never turned into text on its way out.
    /// </summary>
    public static ApiReply JsonUtf8(ReadOnlySpan<byte> json, int status = 200)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(json.Length, 1));
        json.CopyTo(buffer);
        return new(status, buffer, json.Length, pooled: true, JsonType);
    }

    public static ApiReply Text(string text, int status = 200) => new(status, text, TextType);

    /// <summary>Text already as UTF-8 in a buffer of the shared pool, which the reply takes over (an enciphered reply).</summary>
    internal static ApiReply PooledText(byte[] buffer, int length, int status) => new(status, buffer, length, pooled: true, TextType);

    /// <summary>{"status": status, "info": info}: the usual refusal.</summary>
    public static ApiReply Refusal(string info, string status = "error") =>
        new(200, new JsonObject { ["status"] = status, ["info"] = info }.ToJsonString(ServerJson.Options), JsonType, rollsBack: true);

    public static ApiReply Error(int status, string info) =>
        new(status, new JsonObject { ["status"] = "error", ["info"] = info }.ToJsonString(ServerJson.Options), JsonType, rollsBack: true);

    const string JsonType = "application/json; charset=utf-8", TextType = "text/plain; charset=utf-8";

    public ApiReply WithBody(string body) => new(StatusCode, body, ContentType, RollsBack);

    /// <summary>A stored reply read back.</summary>
    public static ApiReply Stored(int status, string body, string contentType) => new(status, body, contentType);

    /// <summary>The body's UTF-8 bytes, a copy of its own.</summary>
    public byte[] Utf8() => utf8 is { } bytes ? bytes.AsSpan(0, utf8Length).ToArray() : Encoding.UTF8.GetBytes(body!);

    /// <summary>The body's UTF-8 bytes, without a copy when it was written so; valid until <see cref="GiveBack"/>.</summary>
    internal ReadOnlyMemory<byte> Utf8Memory() => utf8 is { } bytes ? bytes.AsMemory(0, utf8Length) : Encoding.UTF8.GetBytes(body!);

    /// <summary>Whether the body was written as UTF-8 (then <see cref="Utf8Memory"/> makes no copy).</summary>
    internal bool IsUtf8 => utf8 is not null;

    /// <summary>
    /// Gives a pooled body back to the pool, once (the dispatcher does when the reply is written, the world frame when
    /// it has enciphered it); its bytes are not to be read after.
    /// </summary>
    public void GiveBack()
    {
        if (!pooled) return;
        if (Interlocked.Exchange(ref utf8, null) is { } bytes) System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
    }
}

static class ServerJson
{
    // Cyrillic texts go out as they are, not as \u escapes.
    public static readonly System.Text.Json.JsonSerializerOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    public static readonly System.Text.Json.JsonWriterOptions WriterOptions = new() { Encoder = Options.Encoder };
}
