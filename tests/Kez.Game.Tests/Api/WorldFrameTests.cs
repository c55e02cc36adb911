/*
 * Posts real HTTP requests to a test server and checks how it treats the session in the address
 * and the enciphered form fields. The constructor maps one command, "echo", which returns the user
 * and the fields it received and counts its runs in a shared counter. Send plays the client: it
 * posts, then deciphers the answer with the same session string. The counter tells a refusal made
 * before the command ran from an answer made by it, and a hand-moved clock lets sessions expire
 * without waiting.
 */
using System.Text.Json.Nodes;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;
using Kez.Game.Tests.Server;
using Kez.Server.Api;
using Kez.Server.Data;

namespace Kez.Game.Tests.Api;

/// <summary>The stand-in server's world frame, seen from a client that sends whatever it likes.</summary>
public sealed class WorldFrameTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test changes Now, so expiry depends on the test's steps alone.
    /// </summary>
    sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    static readonly HttpClient Client = new();
    readonly ManualTime time = new();
    readonly TestServer server;
    readonly WebApiCipher cipher;
    /// <summary>
    /// Raised with Interlocked because the server may run the command on other threads. xUnit
    /// builds a new instance for each test case, so the count starts at zero.
    /// </summary>
    int calls;

    public WorldFrameTests()
    {
        server = TestServer.With(o => { o.Time = time; o.SessionLifetime = TimeSpan.FromHours(1); });
        Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var settings, out var error), error);
        cipher = new WebApiCipher(settings!);
        server.Server.Registry.MapWorld("echo", r =>
        {
            Interlocked.Increment(ref calls);
            var fields = new JsonObject();
            foreach (var (k, v) in r.Fields) fields[k] = v;
            return Task.FromResult(ApiReply.Json(new JsonObject { ["status"] = "ok", ["user"] = r.UserId, ["fields"] = fields }));
        });
    }

    string NewSession() => server.Server.AddAccount("frame_user").Session;

    /// <summary>
    /// Refusals come through here too: they must also have status 200 and a body enciphered under
    /// the session string that was sent, even one the server does not know. Escaping keeps a
    /// session such as "not a session" in one piece in the address.
    /// </summary>
    async Task<JsonObject> Send(string session, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await Client.PostAsync(server.ApiBase + "echo:" + Uri.EscapeDataString(session), content);
        Assert.Equal(200, (int)response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.NotEqual("", body);
        Assert.True(cipher.TryDecryptText(body, cipher.PassPhrase(session), out var plain), "every answer is enciphered");
        return JsonNode.Parse(plain)!.AsObject();
    }

    string Enc(string session, string value) => cipher.EncryptText(value, cipher.PassPhrase(session));

    [Fact]
    public async Task Fields_are_deciphered_for_the_command()
    {
        var s = NewSession();
        var reply = await Send(s, ("text", Enc(s, "Сундук ★")), ("empty", Enc(s, "")), ("n", Enc(s, "0123456789ABCDEF")));
        Assert.Equal("ok", (string?)reply["status"]);
        // The first account on a fresh server has user id 1.
        Assert.Equal(1, (int)reply["user"]!);
        Assert.Equal("Сундук ★", (string?)reply["fields"]!["text"]);
        Assert.Equal("", (string?)reply["fields"]!["empty"]);
        Assert.Equal("0123456789ABCDEF", (string?)reply["fields"]!["n"]);
    }

    [Theory]
    [InlineData("42")] // a plain value
    [InlineData("QUJD")] // Base64 of less than a block
    [InlineData("<script>")]
    public async Task A_field_that_does_not_decipher_refuses_the_whole_request(string value)
    {
        var s = NewSession();
        // The first field is valid, so the refusal shows that one bad field is enough to stop the
        // command.
        var reply = await Send(s, ("ok", Enc(s, "1")), ("item_id", value));
        Assert.Equal("error", (string?)reply["status"]);
        Assert.Equal("api:badfield", (string?)reply["info"]);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("logout")]
    [InlineData("not a session")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task An_unknown_session_gets_a_refusal(string session)
    {
        // Gives the server a live session, so the refusal is about the string sent and not about
        // an empty account list.
        NewSession();
        var reply = await Send(session, ("x", Enc(session, "1")));
        Assert.Equal("error", (string?)reply["status"]);
        Assert.Equal("session:expired", (string?)reply["info"]);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task An_expired_session_gets_the_same_refusal()
    {
        var s = NewSession();
        Assert.Equal("ok", (string?)(await Send(s))["status"]);
        // Two hours pass the one-hour lifetime set in the constructor; the count below stays at
        // the one run made before.
        time.Now += TimeSpan.FromHours(2);
        var reply = await Send(s);
        Assert.Equal("session:expired", (string?)reply["info"]);
        Assert.Equal(1, calls);
    }

    public void Dispose() => server.Dispose();
}
