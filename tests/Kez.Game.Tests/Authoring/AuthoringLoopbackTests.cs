/*
 * Runs the authoring tools and hand-made HTTP requests against a server on loopback, then checks
 * the captured log and the rows in the server's database. The constructor registers the endpoint,
 * adds an account and puts its session in the settings, so a test can begin at once. Tool tests
 * build their scene with Tool and drive the task with Pump; request tests go through Send, with
 * Seal and Open for the enciphered fields and replies. Row counts come from Stored, which looks at
 * this test's account. xUnit makes a new instance for each test, so server, account and runtime
 * are not shared between tests.
 */
using System.Net.Http;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Net;
using Kez.Engine.Physics;
using Kez.Engine.Tests;
using Kez.Game.Authoring;
using Kez.Game.Tests.Server;
using Kez.Shared.Authoring;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Authoring;

/// <summary>The authoring tools against the real stand-in server over loopback.</summary>
public sealed class AuthoringLoopbackTests : EngineTest
{
    readonly TestServer server = new();
    /// <summary>
    /// Built from the game's default configuration, so the tests can seal fields and open replies
    /// without going through a tool.
    /// </summary>
    readonly WebApiCipher cipher;
    readonly string session;
    readonly long userId;

    public AuthoringLoopbackTests()
    {
        // The read error is passed as the assertion's message, so a broken configuration names its
        // cause here. The next statement relies on this check when it treats the settings as
        // present.
        Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var settings, out var error), error);
        cipher = new WebApiCipher(settings!);
        // Registered as the authoring scenes register it, at the stand-in server's authoring address.
        Assert.NotNull(AuthoringInstaller.RegisterEndpoint(Rt, server.Server.AuthoringBase));
        (userId, session) = server.Server.AddAccount("author" + Guid.NewGuid().ToString("N")[..8]);
        // No tool is handed the session directly; it is taken from this setting, so it must be set
        // before a task starts.
        Rt.Settings.SetString("session", session);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Steps the engine until the task is done, for at most 200 rounds, which is 200 × 0.1 = 20
    /// seconds of engine time. It asserts completion at the end, so a task that hangs fails the
    /// test instead of blocking it.
    /// </summary>
    void Pump(WaitingTask task)
    {
        for (var i = 0; i < 200 && !task.IsDone; i++)
        {
            // The waits come before the step so that a finished reply is there for the frame that
            // lets the task go on. Without them the 200 frames could run out long before a real
            // request returns.
            HttpService.For(Rt).WaitForInFlight(TimeSpan.FromSeconds(10));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
            Host.Step(0.1f);
        }
        Assert.True(task.IsDone);
    }

    (SaveCoords Tool, SceneObject Root) Tool()
    {
        // Each call makes a new, empty root, so a second call in the same test gives a clean place
        // to load into while server and account stay the same.
        var root = Rt.CreateObject("Boxes");
        var tool = AuthoringInstaller.AddSaveCoords(Rt.CreateObject("SaveCoords"));
        tool.BoxRoot = root;
        tool.BoxSource = Rt.CreateObject("Source");
        // One frame passes with root and source already set, before a test starts a task on the
        // tool.
        Host.Step();
        return (tool, root);
    }

    /// <summary>
    /// A table name cannot be an SQL parameter, so it is written into the text; pass literals, as
    /// the callers here do. A null count is read as 0.
    /// </summary>
    long Stored(string table) => server.Server.Context.Database.Read(tx =>
        tx.Long($"SELECT COUNT(*) FROM {table} WHERE user_id = @u", ("u", userId)) ?? 0);

    [Fact]
    public void A_save_then_a_load_gives_the_same_boxes()
    {
        var (tool, root) = Tool();
        // These values are exact as floats and need no more than seven digits in the text form, so
        // the exact comparison after the round trip can hold.
        Vector3[] points = [new(-1.5f, 3f, 12.25f), new(100f, -500f, 540f), new(0f, 0f, 0f)];
        foreach (var p in points) AuthoringBoxes.Make(Rt, root, p);
        Pump(tool.StartTask(tool.SaveAllCoords()));
        Assert.True(Logged(LogLevel.Info, "Save coords"));
        // The server's reply text is logged, so this shows that the save was accepted and not
        // merely that the request ended.
        Assert.True(Logged(LogLevel.Info, "\"status\":\"ok\""));
        Assert.Equal(3, Stored("authoring_coords"));

        var (again, loaded) = Tool();
        Pump(again.StartTask(again.LoadAllCoords()));
        Assert.True(Logged(LogLevel.Info, "Load coords"));
        // The sequences are compared item by item, so the load must also keep the order in which
        // the boxes were saved. The root is new, so its children can come from the reply alone.
        Assert.Equal(points, loaded.Children.Select(c => c.Transform.Position));
        Assert.All(loaded.Children, c => Assert.Equal("Cube", c.Name));

        // A second load adds the same boxes again on top.
        Pump(again.StartTask(again.LoadAllCoords()));
        Assert.Equal(6, loaded.ChildCount);
        // The session rode in the query, and no line of the log shows it.
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.Contains(session, StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_that_fails_is_logged_without_the_session()
    {
        // Registering again turns the tools away from the test's own server to a port where
        // nothing is expected to listen, so both requests fail to connect.
        Assert.NotNull(AuthoringInstaller.RegisterEndpoint(Rt, "http://127.0.0.1:9/authoring/"));
        var (tool, root) = Tool();
        AuthoringBoxes.Make(Rt, root, new Vector3(1, 2, 3));
        // Pump asserts that the task ended, so a failed request has to finish its task and not
        // leave it waiting.
        Pump(tool.StartTask(tool.SaveAllCoords()));
        Pump(tool.StartTask(tool.LoadAllCoords()));
        Assert.True(Logged(LogLevel.Warning, "Save coords: "));
        Assert.True(Logged(LogLevel.Warning, "Load coords: "));
        // The session is part of the request address, so a logged error that quoted the address
        // would give it away.
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.Contains(session, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_saves_only_its_marked_boxes_under_its_number_and_no_boxes_save_the_empty_set()
    {
        var (tool, root) = Tool();
        AuthoringBoxes.Make(Rt, root, new Vector3(1, 2, 3));
        // The name marks the box for saving once a location is set. With location 9 the box at
        // 4,5,6 goes out and the plain one at 1,2,3 stays behind.
        AuthoringBoxes.Make(Rt, root, new Vector3(4, 5, 6)).Name = "BoxToSave";
        tool.LocationId = 9;
        Pump(tool.StartTask(tool.SaveAllCoords()));
        var row = server.Server.Context.Database.Read(tx => tx.Row("SELECT location_id, x, y, z FROM authoring_coords WHERE user_id = @u", ("u", userId)));
        Assert.Equal(9, row!.Int("location_id"));
        // The x value tells the two boxes apart: 4 is the marked one, 1 the other.
        Assert.Equal(4f, row.Float("x"));

        var (empty, _) = Tool();
        Pump(empty.StartTask(empty.SaveAllCoords()));
        // An empty set is accepted and answered with a count of 0, unlike a malformed text, which
        // is refused.
        Assert.True(Logged(LogLevel.Info, "\"count\":0"));
        // The row stored above under location 9 must not come back after the empty save, which was
        // made with the location left unset.
        var (load, loaded) = Tool();
        Pump(load.StartTask(load.LoadAllCoords()));
        Assert.Equal(0, loaded.ChildCount);
    }

    [Fact]
    public void The_navigation_tool_samples_the_baked_floor_and_uploads_its_boxes_in_plain()
    {
        var floor = Rt.CreateObject("Floor");
        // The centre is at -500.5 and the box is 1 high, so its top face lies at -500, the height
        // checked below. The bake bounds reach 5 units past the floor on each side.
        floor.Transform.Position = new Vector3(-480f, -500.5f, 540f);
        floor.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        floor.AddComponent<BoxCollider>();
        NavigationWorld.Of(Rt).Bake(new Bounds(new Vector3(-495f, -520f, 525f), new Vector3(-465f, -480f, 555f)), new NavBakeSettings());
        var boxes = Rt.CreateObject("NavBoxes");
        var nav = AuthoringInstaller.AddNavmeshTest(Rt.CreateObject("Nav"));
        nav.Box = boxes;
        // The boxes are made during this frame, so the bake and the Box root must both be in place
        // before it.
        Host.Step();
        // A floor of 20 by 20 sampled every 2 units gives about 10 × 10 = 100 points. The range
        // leaves room for a baked surface that stops short of the edges.
        Assert.InRange(boxes.ChildCount, 50, 120);
        Assert.All(boxes.Children, b => Assert.InRange(b.Transform.Position.Y, -500.01f, -499.99f));

        Rt.Input.TapKey(Kez.Engine.Input.Key.P);
        Host.Step();
        // The key press starts the upload inside the tool, which leaves no task to hand to Pump,
        // so the loop watches the table instead and gives up after 50 rounds.
        for (var i = 0; i < 50 && Stored("authoring_navmesh") == 0; i++)
        {
            HttpService.For(Rt).WaitForInFlight(TimeSpan.FromSeconds(10));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
            Host.Step(0.1f);
        }
        Assert.Equal(boxes.ChildCount, Stored("authoring_navmesh"));
    }

    // ---- refusals straight over HTTP: nothing is stored ---------------------------------------------

    static readonly HttpClient Http = new();

    /// <summary>A request to the endpoint: the query, then "&amp;session=" and the session unless it is null.</summary>
    async Task<(int Status, string Body)> Send(string query, string? who, params (string, string)[] form)
    {
        var url = server.Server.AuthoringBase + "api.php" + query + (who is null ? "" : AuthoringWire.SessionQuery + Uri.EscapeDataString(who));
        // GET is used when there are no form fields and the query names a load. Everything else is
        // a POST, even with an empty form.
        using var message = new HttpRequestMessage(form.Length == 0 && query.Contains("load") ? HttpMethod.Get : HttpMethod.Post, url);
        if (message.Method == HttpMethod.Post)
            message.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await Http.SendAsync(message);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Falls back to the body as it came when it does not decipher, so the same assertion works for
    /// sealed and plain replies.
    /// </summary>
    string Open(string body, string? who = null) => cipher.TryDecryptText(body, cipher.PassPhrase(who ?? session), out var plain) ? plain : body;

    string Seal(string text) => cipher.EncryptText(text, cipher.PassPhrase(session));

    /// <summary>
    /// The data is static and exists before any account does, so an empty session column stands for
    /// the test's own session. "nobody" is sent as it is, and null leaves the session out.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> Refusals => new()
    {
        // query, session, id_location, coords (plain, sealed for save_coords), expected info
        { "?save_coords", "nobody", "", "1,2,3|", "session:expired" },
        { "?save_coords", null, "", "1,2,3|", "session:expired" },
        { "?save_coords", "", "0", "1,2,3|", "save_coords:location" },
        { "?save_coords", "", "-4", "1,2,3|", "save_coords:location" },
        { "?save_coords", "", "07", "1,2,3|", "save_coords:location" },
        { "?save_coords", "", "", "1,2|", "save_coords:coords" },
        { "?save_coords", "", "", "1;2;3|", "save_coords:coords" },
        { "?save_navmesh", "", "", "1,2,3", "save_navmesh:coords" },
        { "?save_navmesh", "", "", "1,2,x|", "save_navmesh:coords" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_saves_are_refused_and_store_nothing(string query, string? who, string location, string coords, string info)
    {
        var header = who is null ? null : who == "" ? session : who;
        var fields = new List<(string, string)>();
        if (location != "") fields.Add(("id_location", location));
        // The navigation command takes its coordinates in plain and the other one takes them
        // sealed. Sealing here keeps the refusal about the content, not about a field that fails
        // to decipher.
        fields.Add(("coords", query.Contains("navmesh") ? coords : Seal(coords)));
        var (_, body) = await Send(query, header, [.. fields]);
        Assert.Contains(info, Open(body, header ?? ""));
        Assert.Equal(0, Stored("authoring_coords"));
        Assert.Equal(0, Stored("authoring_navmesh"));
    }

    [Theory]
    // a query as sent (the session is put in where the query names SESSION), whether it is read
    [InlineData("?save_navmesh&session=SESSION", true)]
    [InlineData("?save_navmesh&session=SESSION&more=1", false)]
    [InlineData("?save_navmesh&user=SESSION", false)]
    [InlineData("?save_navmesh=1&session=SESSION", false)]
    [InlineData("?load_everything&session=SESSION", false)]
    [InlineData("", false)]
    [InlineData("?save_coords&save_navmesh", false)]
    public async Task Only_a_known_command_and_the_session_make_a_query(string query, bool read)
    {
        // The address is put together here and not by Send, which would append a session of its
        // own and spoil the cases where it is misplaced or missing.
        var url = server.Server.AuthoringBase + "api.php" + query.Replace("SESSION", session, StringComparison.Ordinal);
        using var message = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("coords", "1,2,3|")]),
        };
        using var reply = await Http.SendAsync(message);
        Assert.Equal(read ? 200 : 404, (int)reply.StatusCode);
        // The posted point is well formed, so the query alone decides the result: one row with
        // status 200, or none with 404.
        Assert.Equal(read ? 1 : 0, Stored("authoring_navmesh"));
    }

    [Fact]
    public void The_tools_put_the_session_in_the_query_as_the_endpoint_reads_it()
    {
        // Nothing is sent in this test; the endpoint only builds addresses, so the host need not
        // exist.
        Assert.True(AuthoringEndpoint.TryCreate("https://example.org/authoring/", cipher, out var e, out _));
        Assert.Equal("https://example.org/authoring/api.php?save_coords&session=ab12", e!.AddressOf(AuthoringWire.SaveCoords, "ab12"));
        Assert.Equal("https://example.org/authoring/api.php?load_coords&session=ab12", e.AddressOf(AuthoringWire.LoadCoords, "ab12"));
        Assert.Equal("https://example.org/authoring/api.php?save_navmesh&session=ab12", e.AddressOf(AuthoringWire.SaveNavmesh, "ab12"));
        // The shared reader must take apart the same form that the builder made above: the command
        // and "ab12" come back as a pair.
        Assert.True(AuthoringWire.TryReadQuery("?load_coords&session=ab12", out var command, out var who));
        Assert.Equal((AuthoringWire.LoadCoords, "ab12"), (command, who));
    }

    [Fact]
    public async Task A_field_that_does_not_decipher_or_a_text_past_the_cap_is_refused()
    {
        var (_, body) = await Send("?save_coords", session, ("coords", "not-enciphered"));
        Assert.Contains("api:badfield", Open(body));
        // Every point is well formed and there is one more than the cap, so the count is the sole
        // reason for refusal.
        var tooMany = string.Concat(Enumerable.Repeat("1,2,3|", AuthoringWire.MaxPoints + 1));
        (_, body) = await Send("?save_navmesh", session, ("coords", tooMany));
        Assert.Contains("save_navmesh:coords", body);
        Assert.Equal(0, Stored("authoring_navmesh"));
    }

    [Fact]
    public async Task A_whole_default_region_uploads_in_one_request()
    {
        var points = new List<Vector3>();
        // i takes 80 values and j takes 60, so 80 × 60 = 4800 points, as many as the default
        // region samples. The added fractions make the numbers long, so the request is not
        // flattered by short whole ones.
        for (var i = -280; i < -200; i++)
        for (var j = 240; j < 300; j++)
            points.Add(new Vector3(i * 2f + 0.123f, -512.375f, j * 2f - 0.456f));
        var text = CoordinateText.Format(points);
        var (_, body) = await Send("?save_navmesh", session, ("coords", text));
        Assert.Contains("\"count\":4800", body);
        (_, body) = await Send("?save_coords", session, ("coords", Seal(text)));
        Assert.Contains("\"count\":4800", Open(body));
        Assert.Equal(4800, Stored("authoring_navmesh"));
        Assert.Equal(4800, Stored("authoring_coords"));
    }

    [Fact]
    public void Plain_http_off_loopback_is_refused_as_a_base_address()
    {
        Assert.False(AuthoringEndpoint.TryCreate("http://example.org/authoring/", cipher, out _, out _));
        // A base that already has a query is refused, since api.php and the command are appended
        // to it.
        Assert.False(AuthoringEndpoint.TryCreate("https://example.org/authoring/?session=1", cipher, out _, out _));
        // A missing final slash is supplied, as the address below shows.
        Assert.True(AuthoringEndpoint.TryCreate("https://example.org/authoring", cipher, out var e, out _));
        Assert.Equal("https://example.org/authoring/api.php?save_coords&session=s", e!.AddressOf("save_coords", "s"));
        // The "api:" ending of the game's address gives way to "authoring/", while scheme, host
        // and port are kept.
        Assert.Equal("http://127.0.0.1:5055/authoring/", AuthoringEndpoint.DerivedFrom("http://127.0.0.1:5055/api:"));
    }
}
