/*
 * Checks how the server behaves under floods, lost replies and malformed requests, and what it
 * logs and stores. Each test starts its own server through TestServer.With, setting just the
 * options it needs, and disposes it at the end, so no accounts or limits carry over between tests.
 * Requests go through WorldHttp, a plain HttpClient or a raw socket, depending on how much control
 * over the bytes is needed. Results are judged by the JSON reply, and in some tests also by
 * reading the database or the collected log. Tests that depend on the clock pass in a ManualTime.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Kez.Server;
using Microsoft.Extensions.Logging;

namespace Kez.Server.Tests;

/// <summary>The stand-in server under attack and load: connection cap, login floods, logs, retries, odd input.</summary>
public sealed class ServerGuardTests
{
    static readonly HttpClient Client = new();

    /// <summary>
    /// Parsing is part of the check: a reply that is not a JSON object throws here and fails the
    /// test.
    /// </summary>
    static async Task<(int Status, JsonObject Body)> Send(HttpRequestMessage message)
    {
        using var reply = await Client.SendAsync(message);
        var text = await reply.Content.ReadAsStringAsync();
        return ((int)reply.StatusCode, (JsonObject)JsonNode.Parse(text)!);
    }

    [Fact]
    public async Task Idle_connections_past_the_cap_are_turned_away_and_the_server_goes_on_serving()
    {
        using var server = TestServer.With(o =>
        {
            // The short time-outs matter as much as the cap: they free the slots held by silent
            // connections within about a second, rather than after the defaults.
            o.MaxConnections = 8;
            o.KeepAliveTimeout = TimeSpan.FromSeconds(1);
            o.RequestHeadersTimeout = TimeSpan.FromSeconds(1);
        });
        var port = new Uri(server.BaseAddress).Port;
        var idle = new List<TcpClient>();
        try
        {
            // Forty connections against a cap of 8 leave 32 too many. None of them sends a byte,
            // so only the time-outs can end those that were let in.
            for (var i = 0; i < 40; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                idle.Add(c);
            }
            // The idle ones are closed by the time-outs; a request gets through once a slot is free.
            JsonObject? answer = null;
            // With a pause of 100 ms after each failure, 300 attempts allow about 30 seconds for a
            // slot to come free.
            for (var attempt = 0; attempt < 300 && answer is null; attempt++)
            {
                try
                {
                    // A new client for each attempt opens its own connection, so each try really
                    // competes for a slot instead of reusing a pooled one.
                    using var fresh = new HttpClient();
                    using var reply = await fresh.GetAsync(server.ApiBase + "no_such");
                    answer = (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }
            // If no attempt got through, answer is still null and this fails, so running out of
            // attempts cannot pass unnoticed.
            Assert.Equal("no_such:unknown", (string?)answer?["info"]);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public async Task A_login_flood_leaves_world_commands_served()
    {
        // One worker and a queue of two are far too few for 150 logins, which forces busy
        // refusals. Both rate limits are raised to 10,000 so that they do not refuse the logins
        // first.
        using var server = TestServer.With(o => { o.PasswordWorkers = 1; o.PasswordQueueLength = 2; o.LoginsPerAddressPerMinute = 10_000; o.LoginsPerAccountPerMinute = 10_000; });
        var http = new WorldHttp(server.ApiBase);
        var (_, session) = server.Server.AddAccount("flood_target");
        // ToList starts the requests right here. Left lazy, the query would send no login until it
        // was enumerated below, after the world commands had already been answered.
        var flood = Enumerable.Range(0, 150).Select(i =>
            http.Plain("login", ("userlogin", "nobody" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("userpass", "wrong_pass"), ("ver", WorldHttp.Version))).ToList();
        var users = Enumerable.Range(0, 20).Select(_ => http.World(session, "user")).ToList();
        var userReplies = await Task.WhenAll(users);
        var loginReplies = await Task.WhenAll(flood);
        Assert.All(userReplies, u => Assert.Equal("ok", (string?)u["status"]));
        // Shows that the flood really overfilled the queue; without it the test could pass with no
        // load at all.
        Assert.Contains(loginReplies, l => (string?)l["info"] == Kez.Server.Modules.LoginModule.BusyRefusal);
        Assert.All(loginReplies, l => Assert.Contains((string?)l["info"], new[] { "login:wrongloginpass", Kez.Server.Modules.LoginModule.BusyRefusal }));
    }

    [Theory]
    [InlineData(true)]  // past the limit of one address
    [InlineData(false)] // past the limit of one login, whatever the address
    public async Task Logins_past_the_rate_limit_get_a_json_refusal(bool perAddress)
    {
        using var server = TestServer.With(o =>
        {
            // Only one limit is set to 3 and the other is out of reach, so each case shows which
            // limit did the refusing.
            o.LoginsPerAddressPerMinute = perAddress ? 3 : 10_000;
            o.LoginsPerAccountPerMinute = perAddress ? 10_000 : 3;
        });
        var http = new WorldHttp(server.ApiBase);
        var infos = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            // In the address case the login changes each time, so no account is tried twice;
            // otherwise the same login is repeated.
            var login = perAddress ? "someone" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "the_same_one";
            infos.Add((string?)(await http.Plain("login", ("userlogin", login), ("userpass", "wrong_pass"), ("ver", WorldHttp.Version)))["info"]);
        }
        // The requests run one after another, so the order is fixed: attempts 1 to 3 reach the
        // password check, and 4 and 5 are refused before it.
        Assert.Equal(["login:wrongloginpass", "login:wrongloginpass", "login:wrongloginpass", "api:toomany", "api:toomany"], infos);
        // Other requests are not limited.
        var (_, session) = server.Server.AddAccount("not_limited");
        Assert.Equal("ok", (string?)(await http.World(session, "user"))["status"]);
    }


    [Fact]
    public async Task Neither_sessions_nor_passwords_reach_the_log()
    {
        var log = new CollectingLog();
        using var server = TestServer.With(o => { o.ExtraLog = log; o.ConsoleLevel = LogLevel.Trace; });
        var http = new WorldHttp(server.ApiBase);
        const string password = "Pw_secret_77";
        // Register returns a session too, so there are three secrets to look for later: the
        // password, this session and the one from the login.
        var first = await http.Register("log_watcher", password);
        var login = await http.Plain("login", ("userlogin", "log_watcher"), ("userpass", password), ("ver", WorldHttp.Version));
        var session = (string)login["sess"]!;
        Assert.Equal("ok", (string?)(await http.World(session, "user"))["status"]);
        await http.World(session, "saveup1", ("param", "sila"));
        // The replies to this and the next command are ignored. They only send an unknown
        // attribute and a stray field through the server, so that the log is also checked after
        // odd input.
        await http.World(session, "saveup1", ("param", "no_such_attribute"));
        await http.World(session, "user", ("broken", "not enciphered"));
        // A login in the address is not read (fields come from a POST form only) and not logged.
        var viaAddress = JsonNode.Parse(await Client.GetStringAsync(server.ApiBase + "login?userlogin=log_watcher&userpass=" + password + "&ver=" + WorldHttp.Version))!;
        // The version in the address is the right one, yet the reply complains of the version: the
        // server did not see that field either.
        Assert.Equal("version", (string?)viaAddress["info"]);
        // The coordinate endpoint takes the session in its query: answered, and the address is logged nowhere.
        using (var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("coords", "1,2,3|")]))
        {
            var navmesh = await Client.PostAsync(server.Server.AuthoringBase + "api.php?save_navmesh&session=" + session, form);
            Assert.Contains("\"count\":1", await navmesh.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using (var load = await Client.GetAsync(server.Server.AuthoringBase + "api.php?load_coords&session=" + session))
            Assert.Equal(System.Net.HttpStatusCode.OK, load.StatusCode);

        // Proves that the collector receives the server's lines. On an empty log the checks below
        // would pass without showing anything.
        Assert.Contains(log.Lines, l => l.Contains("Stand-in server at", StringComparison.Ordinal));
        foreach (var secret in new[] { password, session, first })
            Assert.DoesNotContain(log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_post_whose_reply_was_lost_gets_that_reply_again_without_running_twice()
    {
        // The server's clock moves only when told to, so the real seconds spent waiting below do
        // not age anything measured by it.
        var time = new ManualTime();
        using var server = TestServer.With(o => o.Time = time);
        var http = new WorldHttp(server.ApiBase);
        var (user, session) = server.Server.AddAccount("retrying_one");
        // The two semaphores fix the order: entered tells the test that the command is running,
        // and gate holds the command until the client has dropped its connection.
        using var entered = new SemaphoreSlim(0);
        using var gate = new SemaphoreSlim(0);
        // Captured by the handler and read on each run. It is cleared before the retry so that a
        // later run does not stop at the gate.
        var slow = true;
        // Each run adds exactly one to money, so the difference from the starting sum is the
        // number of times the command ran.
        server.Server.Registry.MapWorld("paytest", r =>
        {
            if (slow)
            {
                entered.Release();
                gate.Wait(TimeSpan.FromSeconds(30));
                // Wait until the server has seen the client go, so the reply is surely lost (a loaded machine
                // may take seconds to tell it).
                for (var i = 0; i < 3000 && !r.Http!.RequestAborted.IsCancellationRequested; i++) Thread.Sleep(20);
            }
            return r.Write(tx =>
            {
                tx.Execute("UPDATE characters SET money = money + 1 WHERE user_id = @u", ("u", r.UserId));
                return Kez.Server.Api.ApiReply.Json(new JsonObject { ["status"] = "ok", ["money"] = tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", r.UserId)) });
            });
        });
        long Money() => server.Server.Context.Database.Read(tx => tx.Long("SELECT money FROM characters WHERE user_id = @u", ("u", user))!.Value);
        var start = Money();
        var pass = http.Cipher.PassPhrase(session);
        // Has to match the body that World builds for the same field further down, because the
        // retry must be the same POST as this one.
        var body = await new FormUrlEncodedContent([new("coins", http.Cipher.EncryptText("1", pass))]).ReadAsByteArrayAsync();

        // The first attempt: the client gives up before the reply.
        using (var raw = new TcpClient())
        {
            await raw.ConnectAsync(IPAddress.Loopback, new Uri(server.BaseAddress).Port);
            // Written by hand so that the test owns the socket and can break it mid-request.
            // Content-Length is taken from the encoded body, so the server knows when the form is
            // complete.
            var head = Encoding.ASCII.GetBytes($"POST /api:paytest:{session} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n");
            var stream = raw.GetStream();
            await stream.WriteAsync(head);
            await stream.WriteAsync(body);
            // The connection may be cut only once the command has started; cut earlier, the
            // request itself might be lost instead of its reply.
            Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(30)));
            // A linger time of zero makes closing the socket send a reset instead of an orderly
            // shutdown, so the server learns that the client is gone.
            raw.Client.LingerState = new LingerOption(true, 0);
        }
        gate.Release();
        // No reply will come to wait for, so the database is polled until the command has
        // committed, for up to about 60 seconds (3000 times 20 ms).
        for (var i = 0; i < 3000 && Money() == start; i++) await Task.Delay(20);
        Assert.Equal(start + 1, Money());

        // The retry, the very same POST: the kept reply, and the command does not run again.
        slow = false;
        var retry = await http.World(session, "paytest", ("coins", "1"));
        Assert.Equal(start + 1, (long)retry["money"]!);
        Assert.Equal(start + 1, Money());

        // That reply has now arrived: the same POST once more is a new command (a player doing it twice).
        Assert.Equal(start + 2, (long)(await http.World(session, "paytest", ("coins", "1")))["money"]!);
        // Three POSTs in all, two increments: the first ran and lost its reply, the second got
        // that reply again, and the third ran anew.
        Assert.Equal(start + 2, Money());
    }

    [Fact]
    public async Task Reads_write_nothing_and_a_session_moves_on_at_most_once_an_hour()
    {
        var time = new ManualTime();
        using var server = TestServer.With(o => o.Time = time);
        var http = new WorldHttp(server.ApiBase);
        var first = await http.Register("reading_one");
        var login = await http.Plain("login", ("userlogin", "reading_one"), ("userpass", "secret_1"), ("ver", WorldHttp.Version));
        var session = (string)login["sess"]!;
        // The new login ended the registration's session.
        Assert.Equal("session:expired", (string?)(await http.World(first, "user"))["info"]);

        var db = server.Server.Context.Database;
        // Puts the sessions and some character columns into one text. The rows are sorted so that
        // equal data gives equal text, and expires_at is included so that a prolonged session
        // shows up as a change.
        string Snapshot() => db.Read(tx => string.Join(";",
            tx.Rows("SELECT token_hash, expires_at FROM sessions ORDER BY token_hash").Select(r => r.Text("token_hash") + "=" + r.Long("expires_at"))
            .Concat(tx.Rows("SELECT user_id, money, up1, coord_x FROM characters ORDER BY user_id")
                .Select(r => r.Long("user_id") + ":" + r.Long("money") + "/" + r.Int("up1") + "/" + r.Float("coord_x")))));
        var before = Snapshot();
        // Fifty minutes after the login is still within the hour, so three reads must leave the
        // snapshot as it was.
        time.Advance(TimeSpan.FromMinutes(50));
        for (var i = 0; i < 3; i++) Assert.Equal("ok", (string?)(await http.World(session, "user"))["status"]);
        Assert.Equal(before, Snapshot());

        // Now 70 minutes after the login and past the hour: the next read is still accepted with
        // the same session, but this time it writes.
        time.Advance(TimeSpan.FromMinutes(20));
        Assert.Equal("ok", (string?)(await http.World(session, "user"))["status"]);
        Assert.NotEqual(before, Snapshot());
    }

    [Fact]
    public async Task The_user_record_carries_every_key_and_leaves_out_texts_without_a_value()
    {
        // With the clock standing still, a potion ending 90 seconds from now is reported as
        // exactly 90, however long the request takes.
        var time = new ManualTime();
        using var server = TestServer.With(o => o.Time = time);
        var http = new WorldHttp(server.ApiBase);
        var (user, session) = server.Server.AddAccount("Рекорд_1");
        var until = time.GetUtcNow().ToUnixTimeSeconds() + 90;
        server.Server.Context.Database.Write(tx => tx.Execute(
            "UPDATE characters SET klanname = @k, money = 1234, coord_x = 12.5, sila = 9, potion_until = @t, skillbtn1 = 'fire' WHERE user_id = @u",
            ("k", "Клан"), ("t", until), ("u", user)));
        var reply = await http.World(session, "user");
        Assert.Equal("ok", (string?)reply["status"]);
        Assert.Equal(user, (long)reply["teritory_id"]!);
        Assert.Equal("Рекорд_1", (string?)reply["name"]);
        Assert.Equal("Клан", (string?)reply["klanname"]);
        Assert.Equal("M", (string?)reply["stat"]);
        Assert.Equal("fire", (string?)reply["skillbtn1"]);
        // 12.5 has an exact binary form, so it can be compared without a tolerance.
        Assert.Equal(12.5f, (float)reply["coord_x"]!);
        Assert.Equal(1234, (int)reply["money"]!);
        Assert.Equal(9, (int)reply["sila"]!);
        // Neither this value nor chest_time was set by the update above, so these two check what a
        // new account starts with.
        Assert.Equal(5, (int)reply["up1"]!);
        Assert.Equal(90, (int)reply["potion_finishtime"]!);
        Assert.Equal(0, (int)reply["chest_time"]!);
        foreach (var key in Kez.Shared.Character.CharacterKeys.Attributes) Assert.True(reply.ContainsKey(key), key);
        // ContainsKey is used because the indexer gives null both for a missing key and for a null
        // value, and here the key itself must be absent.
        foreach (var key in new[] { "klanstat", "hotbtn1_image", "potion_param1", "skill_worked" }) Assert.False(reply.ContainsKey(key), key);
        foreach (var key in new[] { "level", "oput", "otlevel_oput", "dolevel_oput", "rubin", "win", "die", "obnul", "chestslots", "lifenow",
                     "lifefull", "mananow", "manafull", "oput_speed", "oput_timedo", "hotbtn1_item", "potion_value1", "skill_finishtime", "up_skill", "skillbtn1_time" })
            Assert.True(reply.ContainsKey(key), key);
    }

    public static TheoryData<string, string, string?, string> OddRequests => new()
    {
        // method, path, content type (null: no body), expected info
        { "POST", "api:login", "application/x-www-form-urlencoded; charset=iso-8859-5", "api:badform" },
        { "POST", "api:login", "application/x-www-form-urlencoded; charset=no-such-set", "api:badform" },
        { "POST", "api:login", "multipart/form-data; boundary=zzz", "api:badform" },
        { "POST", "api:login", "application/json", "api:badform" },
        { "POST", "api:login", "big", "api:toolarge" },
        { "PUT", "api:login", null, "api:method" },
        { "DELETE", "api:user:abc", null, "api:method" },
        { "GET", "", null, "api:unknown" },
        { "GET", "api:", null, "api:unknown" },
        { "GET", "bundles/no_such_bundle", null, "api:unknown" },
        { "GET", "a/b/c", null, "api:unknown" },
    };

    [Theory]
    [MemberData(nameof(OddRequests))]
    public async Task Requests_the_server_cannot_read_get_a_json_refusal(string method, string path, string? contentType, string info)
    {
        // The "big" case sends about 10,000 bytes, well over this limit, while the other bodies
        // stay far below it.
        using var server = TestServer.With(o => o.MaxRequestBodyBytes = 4096);
        var message = new HttpRequestMessage(new HttpMethod(method), server.BaseAddress + "/" + path);
        // "big" is a marker of this test and is never sent as a content type; the body goes out as
        // an ordinary form.
        if (contentType == "big")
            message.Content = new FormUrlEncodedContent([new("userlogin", new string('x', 10_000))]);
        else if (contentType is not null)
        {
            // Latin1 turns the two accented letters into the single bytes E9 and FE, which are not
            // valid UTF-8. The same broken body is used for each content type.
            message.Content = new ByteArrayContent(Encoding.Latin1.GetBytes("userlogin=\u00e9\u00fe&ver=1&--zzz\r\n{\"a\":"));
            // Added without validation so that the header goes out exactly as the case gives it.
            message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        var (status, body) = await Send(message);
        Assert.NotEqual(500, status);
        Assert.Equal("error", (string?)body["status"]);
        Assert.Equal(info, (string?)body["info"]);
    }

    [Fact]
    public async Task Bundle_addresses_come_from_the_configured_base_not_the_host_header()
    {
        // This base ends in a slash, while the prefix expected below has just one before
        // "bundles", so joining the two must not double it.
        using var server = TestServer.With(o => o.PublicBaseAddress = "https://cdn.example:8443/");
        var message = new HttpRequestMessage(HttpMethod.Post, server.ApiBase + "reguser")
        {
            Content = new FormUrlEncodedContent([new("userlogin", "hosted_one"), new("userpass", "secret_1"), new("ver", WorldHttp.Version)]),
        };
        // Changes only the header; the request still goes to the test server's own address.
        message.Headers.Host = "evil.example";
        var (_, reply) = await Send(message);
        var list = (JsonArray)reply["bundle_list"]!;
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(list);
        Assert.All(list, b => Assert.StartsWith("https://cdn.example:8443/bundles/", (string)b!["url"]!, StringComparison.Ordinal));
    }
}
