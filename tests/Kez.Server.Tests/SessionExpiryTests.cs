/*
 * Registers an account over loopback HTTP and restores its session at chosen ages on a hand-moved
 * clock, showing that the lifetime counts from the last use and not from registration. The steps
 * depend on their order, because each successful restore sets the moment the next wait is measured
 * from.
 */
using System.Text.Json.Nodes;

namespace Kez.Server.Tests;

public sealed class SessionExpiryTests
{
    [Fact]
    public async Task A_session_expires_after_its_lifetime_without_use()
    {
        var time = new ManualTime();
        using var server = TestServer.With(o => { o.Time = time; o.SessionLifetime = TimeSpan.FromHours(1); });
        using var http = new HttpClient();
        async Task<JsonObject> Post(string module, params (string, string)[] f)
        {
            var reply = await http.PostAsync(server.ApiBase + module, new FormUrlEncodedContent(f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2))));
            return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        }
        var ver = GameConfig.LoadDefault().ClientVersion;
        var reg = await Post("reguser", ("userlogin", "expiring"), ("userpass", "secret"), ("ver", ver), ("stat", "M"));
        Assert.Equal(14, (int)reg["server_time"]!);
        var sess = (string)reg["sess"]!;

        time.Advance(TimeSpan.FromMinutes(50));
        Assert.Equal("ok", (string?)(await Post("restoresess", ("ver", ver), ("sess", sess)))["status"]);
        time.Advance(TimeSpan.FromMinutes(50)); // a use extends the life
        Assert.Equal("ok", (string?)(await Post("restoresess", ("ver", ver), ("sess", sess)))["status"]);
        // With a one-hour life, 61 minutes since the last restore is just too long. The restore
        // before it passed at minute 100 only because the one at minute 50 had renewed the
        // session.
        time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("login:failedrestore", (string?)(await Post("restoresess", ("ver", ver), ("sess", sess)))["info"]);
    }
}
