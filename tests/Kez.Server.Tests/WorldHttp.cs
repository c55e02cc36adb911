using System.Text.Json.Nodes;
using Kez.Shared;
using Kez.Shared.WebApi;

namespace Kez.Server.Tests;

/// <summary>A bare HTTP client of the stand-in server: plain login requests and enciphered world commands.</summary>
public sealed class WorldHttp
{
    static readonly HttpClient Client = new();
    readonly string apiBase;

    public WorldHttp(string apiBase)
    {
        this.apiBase = apiBase;
        Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var settings, out var error), error);
        Cipher = new WebApiCipher(settings!);
    }

    public WebApiCipher Cipher { get; }

    public static readonly string Version = GameConfig.LoadDefault().ClientVersion;

    public async Task<JsonObject> Plain(string module, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var reply = await Client.PostAsync(apiBase + module, content);
        var body = await reply.Content.ReadAsStringAsync();
        return (JsonObject)JsonNode.Parse(body)!;
    }

    /// <summary>Registers a new account; its session.</summary>
    public async Task<string> Register(string login, string pass = "secret_1")
    {
        var reply = await Plain("reguser", ("userlogin", login), ("userpass", pass), ("ver", Version));
        Assert.Equal("ok", (string?)reply["status"]);
        return (string)reply["sess"]!;
    }

    /// <summary>A world command: GET without fields, POST with them; the deciphered reply.</summary>
    public async Task<JsonObject> World(string session, string module, params (string Name, string Value)[] fields) =>
        (JsonObject)await WorldNode(session, module, fields);

    /// <summary>A world command whose reply is a list ("items").</summary>
    public async Task<JsonArray> WorldList(string session, string module, params (string Name, string Value)[] fields) =>
        (JsonArray)await WorldNode(session, module, fields);

    /// <summary>A world command: GET without fields, POST with them; the deciphered reply, whatever JSON it is.</summary>
    public async Task<JsonNode> WorldNode(string session, string module, params (string Name, string Value)[] fields)
    {
        var url = apiBase + module + ":" + session;
        var pass = Cipher.PassPhrase(session);
        using var reply = fields.Length == 0
            ? await Client.GetAsync(url)
            : await Client.PostAsync(url, new FormUrlEncodedContent(
                fields.Select(f => new KeyValuePair<string, string>(f.Name, Cipher.EncryptText(f.Value, pass)))));
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(Cipher.TryDecryptText(body, pass, out var plain), "the reply deciphers");
        return JsonNode.Parse(plain)!;
    }
}
