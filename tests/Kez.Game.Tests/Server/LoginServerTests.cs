/*
 * Posts form fields to the login server's registration, login and restore modules and checks the
 * JSON that comes back. Register, Login and Restore all go through Post, which fails the test on
 * an HTTP error and leaves the status and info fields to the caller. The class fixture shares one
 * server and database among the tests, so most of them take a fresh name from UniqueLogin. The
 * password test also reads the database directly to see how passwords are stored.
 */
using System.Text.Json.Nodes;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Server;

/// <summary>The stand-in server's answers to the login screen's requests, over loopback HTTP.</summary>
public sealed class LoginServerTests : IClassFixture<TestServer>
{
    static readonly HttpClient Client = new();
    readonly TestServer fixture;
    /// <summary>
    /// Static because xUnit builds a new instance for each test; an instance counter would start
    /// again and repeat names in the shared database.
    /// </summary>
    static int counter;

    public LoginServerTests(TestServer fixture) => this.fixture = fixture;

    static string Version => GameConfig.LoadDefault().ClientVersion;

    /// <summary>
    /// The first call gives "user0001", eight characters, which is inside the accepted login length
    /// of 5 to 20.
    /// </summary>
    static string UniqueLogin() => "user" + Interlocked.Increment(ref counter).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Refusals also come with a success code, so the assertion here catches transport and server
    /// errors, while a refusal shows in the JSON.
    /// </summary>
    async Task<JsonObject> Post(string module, params (string, string)[] fields)
    {
        using var reply = await Client.PostAsync(fixture.ApiBase + module,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        Assert.True(reply.IsSuccessStatusCode);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// The fixed q_level of 0 and cam_speed of 7 are what the first test looks for in the returned
    /// graphics settings.
    /// </summary>
    Task<JsonObject> Register(string login, string pass, string stat = "M", string? ver = null) =>
        Post("reguser", ("userlogin", login), ("userpass", pass), ("ver", ver ?? Version), ("language", "ru"),
            ("q_level", "0"), ("cam_speed", "7"), ("stat", stat));

    Task<JsonObject> Login(string login, string pass, string? ver = null) =>
        Post("login", ("userlogin", login), ("userpass", pass), ("ver", ver ?? Version));

    Task<JsonObject> Restore(string sess, string? ver = null) => Post("restoresess", ("ver", ver ?? Version), ("sess", sess));

    [Fact]
    public async Task Registration_logs_in_and_the_reply_carries_what_the_client_stores()
    {
        var login = UniqueLogin();
        var reg = await Register(login, "secret_1", "W");
        Assert.Equal("ok", (string?)reg["status"]);
        var sess = (string)reg["sess"]!;
        Assert.DoesNotContain(':', sess);
        Assert.True(sess.Length >= 40);
        Assert.Equal(login, (string?)reg["u_name"]);
        Assert.Equal("W", (string?)reg["u_stat"]);
        var hour = (int)reg["server_time"]!;
        Assert.InRange(hour, 0, 23);

        var net = (JsonObject)reg["net_manager"]!;
        // Each key the client copies from net_manager must be present, and the field name in the
        // assertion tells which one is missing.
        foreach (var (field, _) in LoginStore.NetManagerKeys) Assert.True(net.ContainsKey(field), field);
        Assert.Equal(7779, (int)net["nt_networkPort"]!);
        Assert.Equal(12, (int)net["interval_updateChat"]!);

        var gfx = (JsonObject)reg["graphics_settings"]!;
        Assert.Equal(4, (int)gfx["quality"]!);      // 0 sent: the character's stored value
        Assert.Equal(7, (int)gfx["cam_speed"]!);    // a value in range is taken

        Assert.IsType<JsonArray>(reg["bundle_list"]);

        // The upper-case login must reach the same account: the name comes back as first spelled,
        // the session is a new one, and the camera speed sent at registration has been kept.
        var again = await Login(login.ToUpperInvariant(), "secret_1");
        Assert.Equal("ok", (string?)again["status"]);
        Assert.NotEqual(sess, (string?)again["sess"]);
        Assert.Equal(login, (string?)again["u_name"]);
        Assert.Equal(7, (int)again["graphics_settings"]!["cam_speed"]!);
    }

    [Theory]
    [InlineData("", "secret", "reguser:emptyloginpass")]
    [InlineData("player", "", "reguser:emptyloginpass")]
    [InlineData("me@mail.ru", "secret", "reguser:loginemail")]
    [InlineData("abcd", "secret", "reguser:loginsmall")]
    [InlineData("abcdefghijklmnopqrstu", "secret", "reguser:loginlong")]
    [InlineData("player", "abcd", "reguser:passsmall")]
    [InlineData("player", "abcdefghijklmnopqrstu", "reguser:passlong")]
    [InlineData("pl ayer", "secret", "reguser:loginclearsumbols")]
    [InlineData("x' OR '1'='1", "secret", "reguser:loginclearsumbols")]
    [InlineData("player", "sec.ret", "reguser:passclearsumbols")]
    public async Task Registration_refusals_carry_their_reason(string login, string pass, string info)
    {
        var reply = await Register(login, pass);
        Assert.NotEqual("ok", (string?)reply["status"]);
        Assert.Equal(info, (string?)reply["info"]);
        Assert.Null(reply["sess"]);
    }

    /// <summary>
    /// The last two logins are exactly 5 and 20 characters long, the shortest and longest allowed.
    /// </summary>
    [Theory]
    [InlineData("Вася-=_1")]
    [InlineData("abcde")]
    [InlineData("abcdefghijklmnopqrst")]
    public async Task Letters_digits_and_the_three_signs_are_accepted(string login)
    {
        var reply = await Register(login, "pass=-_9");
        // These logins are fixed, so a database that already holds them answers issetuser; the
        // login that follows must succeed in both cases.
        Assert.True((string?)reply["status"] == "ok" || (string?)reply["info"] == "reguser:issetuser");
        Assert.Equal("ok", (string?)(await Login(login, "pass=-_9"))["status"]);
    }

    [Fact]
    public async Task A_taken_login_is_refused_whatever_its_letter_case()
    {
        var login = UniqueLogin();
        Assert.Equal("ok", (string?)(await Register(login, "secret"))["status"]);
        // The password differs from the first one, so the refusal can rest on the login alone.
        Assert.Equal("reguser:issetuser", (string?)(await Register(login.ToUpperInvariant(), "other1"))["info"]);
    }

    [Fact]
    public async Task Login_refusals()
    {
        var login = UniqueLogin();
        await Register(login, "secret");
        Assert.Equal("login:emptyloginpass", (string?)(await Login("", ""))["info"]);
        Assert.Equal("login:emptyloginpass", (string?)(await Login(login, ""))["info"]);
        // A password wrong only in letter case and a login that does not exist get the same
        // reason, so the reply does not tell which of the two was wrong.
        Assert.Equal("login:wrongloginpass", (string?)(await Login(login, "Secret"))["info"]);
        Assert.Equal("login:wrongloginpass", (string?)(await Login("nobody_here", "secret"))["info"]);
        Assert.Equal("login:wrongloginpass", (string?)(await Login("' OR 1=1 --", "x' OR '1'='1"))["info"]);
    }

    [Fact]
    public async Task Every_request_of_an_old_client_gets_the_version_refusal()
    {
        // None of these requests would fail for another reason first: the version is judged before
        // the unknown login and the unknown session, and an otherwise valid registration is
        // stopped too. An empty version counts as old.
        foreach (var reply in new[] { await Login("someone", "secret", "1.0"), await Register("someone", "secret", ver: "1.0"), await Restore("abc", "") })
        {
            Assert.Equal("version", (string?)reply["info"]);
            Assert.Equal(Version, (string?)reply["cur"]);
            Assert.Null(reply["sess"]);
        }
    }

    [Fact]
    public async Task A_session_restores_and_an_unknown_one_fails()
    {
        var reg = await Register(UniqueLogin(), "secret");
        var restored = await Restore((string)reg["sess"]!);
        Assert.Equal("ok", (string?)restored["status"]);
        // A restore hands out no new session, so the client has to keep the one it sent.
        Assert.Null(restored["sess"]);
        Assert.NotNull(restored["net_manager"]);
        Assert.NotNull(restored["bundle_list"]);
        Assert.NotNull(restored["server_time"]);

        // Empty, unknown, altered and oddly formed sessions all end in the same reason.
        foreach (var bad in new[] { "", "nope", (string)reg["sess"]! + "x", "a:b", "' OR 1=1 --" })
            Assert.Equal("login:failedrestore", (string?)(await Restore(bad))["info"]);
    }

    [Fact]
    public async Task Passwords_are_kept_only_as_salted_slow_hashes()
    {
        var a = UniqueLogin();
        var b = UniqueLogin();
        await Register(a, "same_pass");
        await Register(b, "same_pass");
        // Both accounts have the same password, so equal hashes would mean that the salt has no
        // effect. The rows are compared only with each other, so their order does not matter.
        var rows = fixture.Server.Context.Database.Read(tx =>
            tx.Rows("SELECT pass_hash, pass_salt, pass_iter FROM users WHERE login IN (@a, @b)", ("a", a), ("b", b)))
            .Select(r => (Hash: r.Bytes("pass_hash")!, Salt: r.Bytes("pass_salt")!, Iter: r.Int("pass_iter"))).ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, x => Assert.True(x.Iter >= 100_000));
        Assert.NotEqual(rows[0].Salt, rows[1].Salt);
        Assert.NotEqual(rows[0].Hash, rows[1].Hash);
        // ASCII bytes survive UTF-8 decoding even between binary data, so the plain password would
        // be found if it stood in the file.
        if (fixture.DatabasePath.Length > 0)
            Assert.DoesNotContain("same_pass", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(fixture.DatabasePath)));
    }
}
