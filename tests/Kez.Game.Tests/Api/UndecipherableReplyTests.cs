/*
 * Checks that one reply the client cannot decipher stays a matter for the command that asked for
 * it. A scripted gateway takes the place of the game server and picks its answer by request path:
 * the page under test for "broken", a properly enciphered reply for the rest. Both commands run as
 * coroutines on the client while Pump steps frames, and a shared list records which of them got as
 * far as applying its reply.
 */
using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Tests.Net;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Api;

/// <summary>
/// Something between the client and the game server (a captive portal, a gateway) answers some requests
/// with its own page: only the command reading that reply ends, and the client goes on working.
/// </summary>
public sealed class UndecipherableReplyTests : WorldClientTest
{
    readonly ScriptedHttpServer gateway = new();

    /// <summary>
    /// Ends without calling apply when ReadStatusReply gives null or the status is not "ok", so a
    /// value in the caller's list proves the reply was read.
    /// </summary>
    IEnumerator Command(string module, Action<JsonObject> apply)
    {
        var reply = new ReplyHolder();
        yield return WebApiClient.ApiGet(module, reply.Set);
        var json = WebApiClient.ReadStatusReply(module, reply, out var status);
        if (json is null || status != "ok") yield break;
        apply(json);
    }

    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("QUJD")] // Base64, but not whole blocks
    [InlineData("{\"status\":\"ok\"}")] // plain JSON
    public void An_undecipherable_reply_ends_only_its_command(string page)
    {
        UseEndpoint(gateway.Base + "/api:");
        EnterWorld(session: "S1");
        var cipher = Rt.GetService<WebApiEndpoint>()!.Cipher;
        // Enciphered under the pass phrase of "S1", the session EnterWorld was given; another
        // session's phrase would make this reply unreadable too.
        var good = cipher.EncryptReply("{\"status\":\"ok\",\"gold\":5}", cipher.PassPhrase("S1"));
        gateway.Script = seen => new ScriptedHttpServer.Answer
        {
            Body = Encoding.UTF8.GetBytes(seen.Path.StartsWith("/api:broken", StringComparison.Ordinal) ? page : good),
        };

        var applied = new List<int>();
        var broken = Run(Command("broken", j => applied.Add(-1)));
        var fine = Run(Command("fine", j => applied.Add((int)j["gold"]!)));
        Assert.True(Pump(() => broken.IsDone && fine.IsDone, maxSeconds: 2f));
        Assert.Equal([5], applied);
        Assert.True(Logged(LogLevel.Warning, "broken: the reply could not be"));
        Assert.Equal(0, WebApiClient.FailuresInARow);
        Assert.False(Menu.PopupShown);

        // A command started after the bad reply must work as well, not only one already under way.
        var again = Run(Command("fine", j => applied.Add((int)j["gold"]!)));
        Assert.True(Pump(() => again.IsDone, maxSeconds: 2f));
        Assert.Equal([5, 5], applied);
    }

    public override void Dispose()
    {
        gateway.Dispose();
        base.Dispose();
    }
}
