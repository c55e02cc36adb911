/*
 * Follows a request from its address text to its reply: the target is parsed into module and
 * session, the registry supplies the handler, and the dispatcher either calls it directly or
 * passes it to the world frame. Routing tests build their own registry and dispatcher, so their
 * mappings do not touch those of the running server. That server is one class fixture shared by
 * the tests here, which use it for its context and for requests over real HTTP.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kez.Server;
using Kez.Server.Api;

namespace Kez.Server.Tests;

public sealed class DispatcherTests : IClassFixture<TestServer>
{
    static readonly HttpClient Client = new();
    readonly TestServer fixture;

    public DispatcherTests(TestServer fixture) => this.fixture = fixture;

    /// <summary>
    /// No second colon gives a null session, while a colon with nothing after it gives an empty
    /// one. Routing tells plain from world requests by the session, so the two must not be merged.
    /// </summary>
    [Theory]
    [InlineData("api:login", "login", null)]
    [InlineData("api:loaditems:AbC-_9", "loaditems", "AbC-_9")]
    [InlineData("api:save_invtochest:", "save_invtochest", "")]
    public void Targets_split_into_module_and_session(string target, string module, string? session)
    {
        Assert.True(ApiDispatcher.TryParseTarget(target, out var m, out var s));
        Assert.Equal(module, m);
        Assert.Equal(session, s);
    }

    /// <summary>
    /// In turn: no prefix, an empty module, a capital letter, a colon inside the session part,
    /// characters of a path, and a prefix that only resembles "api:".
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("api:")]
    [InlineData("api:Login")]
    [InlineData("api:a:b:c")]
    [InlineData("api:../x")]
    [InlineData("apix:login")]
    public void Other_targets_are_refused(string target) =>
        Assert.False(ApiDispatcher.TryParseTarget(target, out _, out _));

    /// <summary>
    /// Stands in for the session check: it notes the session, sets the user id before running the
    /// command, and wraps the body, so a test can see that the command ran inside it.
    /// </summary>
    sealed class RecordingFrame : IWorldFrame
    {
        public string? SeenSession;
        public async Task<ApiReply> HandleAsync(ApiRequest request, ApiHandler command)
        {
            SeenSession = request.Session;
            request.UserId = 7;
            var inner = await command(request);
            return inner.WithBody("framed:" + inner.Body);
        }
    }

    [Fact]
    public async Task World_commands_run_only_through_the_frame()
    {
        var registry = new ApiRegistry();
        registry.MapPlain("hello", r => Task.FromResult(ApiReply.Text("hi " + r.FieldOr("who", "?"))));
        registry.MapWorld("whoami", r => Task.FromResult(ApiReply.Text("user " + r.UserId)));
        // Built before a frame is set, and used again after: the dispatcher therefore has to ask
        // the registry for the frame at routing time, not keep what it found when constructed.
        var dispatcher = new ApiDispatcher(fixture.Server.Context, registry);

        // Without a frame the command is known but cannot run, hence 503 and not 404.
        var noFrame = await dispatcher.Route(new ApiRequest(fixture.Server.Context, "whoami", "S1", [], null));
        Assert.Equal(503, noFrame.StatusCode);

        var frame = new RecordingFrame();
        registry.SetWorldFrame(frame);
        var world = await dispatcher.Route(new ApiRequest(fixture.Server.Context, "whoami", "S1", [], null));
        // The 7 was set by the frame before the command read it, and "framed:" was added after,
        // which proves the order on both sides.
        Assert.Equal("framed:user 7", world.Body);
        Assert.Equal("S1", frame.SeenSession);

        var plain = await dispatcher.Route(new ApiRequest(fixture.Server.Context, "hello", null, [new("who", "Kez")], null));
        Assert.Equal("hi Kez", plain.Body);

        // A plain module is not reachable with a session, nor a world command without one.
        Assert.Equal(404, (await dispatcher.Route(new ApiRequest(fixture.Server.Context, "hello", "S1", [], null))).StatusCode);
        Assert.Equal(404, (await dispatcher.Route(new ApiRequest(fixture.Server.Context, "whoami", null, [], null))).StatusCode);
    }

    [Fact]
    public void A_module_name_is_mapped_once()
    {
        var registry = new ApiRegistry();
        registry.MapPlain("login", _ => Task.FromResult(ApiReply.Text("")));
        // Plain and world modules share one set of names, so mapping "login" as the other kind
        // fails too. A malformed name is an ArgumentException, a duplicate an
        // InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => registry.MapWorld("login", _ => Task.FromResult(ApiReply.Text(""))));
        Assert.Throws<ArgumentException>(() => registry.MapPlain("Bad:Name", _ => Task.FromResult(ApiReply.Text(""))));
    }

    [Theory]
    [InlineData("/api:no_such_module", HttpStatusCode.NotFound)]
    [InlineData("/something", HttpStatusCode.NotFound)]
    [InlineData("/bundles/no_such_bundle", HttpStatusCode.NotFound)]
    public async Task Unknown_addresses_get_a_not_found_over_http(string path, HttpStatusCode expected)
    {
        using var reply = await Client.GetAsync(fixture.BaseAddress + path);
        Assert.Equal(expected, reply.StatusCode);
    }

    [Fact]
    public async Task Unknown_modules_answer_json_with_a_reason()
    {
        // GetAsync does not throw on a 404, so the body of the error can still be read.
        var text = await (await Client.GetAsync(fixture.BaseAddress + "/api:no_such_module")).Content.ReadAsStringAsync();
        Assert.Equal("no_such_module:unknown", (string?)JsonNode.Parse(text)!["info"]);
    }

    [Fact]
    public void The_schema_is_created_on_first_start()
    {
        var db = fixture.Server.Context.Database;
        // A missing table would make its count throw; empty tables give 0, which still passes. The
        // file is looked for only under SQLite, as Postgres has no such path.
        Assert.NotNull(db.Read(tx => tx.Long("SELECT count(*) FROM users") + tx.Long("SELECT count(*) FROM sessions")));
        if (db.Dialect == Kez.Server.Data.SqlDialect.Sqlite) Assert.True(File.Exists(fixture.DatabasePath));
    }
}
