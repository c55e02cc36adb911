/*
 * Tests how the game's web client sends a request, retries it and gives up, against a running test
 * server. A test maps a handler with MapWorld, calls EnterWorld, starts a client command with Run
 * and then pumps frames until the reply or a failure count shows up. Failures are counted across
 * all requests of the client, and that one count drives the reconnect popup and, at ten, the
 * logout. Handlers run on the server's side, so values they share with a test are guarded by
 * Volatile, Interlocked or a lock where both may touch them at once.
 */
using Kez.Game.Ui;
using Kez.Server.World;
using System.Collections;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;
using Kez.Server.Api;

namespace Kez.Game.Tests.Api;

public sealed class RequestFrameTests : WorldClientTest
{
    /// <summary>
    /// Builds a successful reply. The object passed in is changed, not copied, and any status it
    /// already had is overwritten.
    /// </summary>
    static ApiReply Ok(JsonObject? extra = null)
    {
        var o = extra ?? new JsonObject();
        o["status"] = "ok";
        return ApiReply.Json(o);
    }

    /// <summary>The raw (still enciphered) field texts of a request, as they came over the wire.</summary>
    static List<KeyValuePair<string, string>> RawFields(ApiRequest r)
    {
        // A list rather than a dictionary, so that it can be compared with the client's own
        // form.Fields, order included.
        var list = new List<KeyValuePair<string, string>>();
        foreach (var (k, v) in r.Http!.Request.Form) list.Add(new(k, v.ToString()));
        return list;
    }

    [Fact]
    public void Enciphered_fields_and_replies_round_trip()
    {
        List<KeyValuePair<string, string>>? raw = null;
        MapWorld("echo", r =>
        {
            // The GET further down has no form body, and reading Form on such a request throws.
            if (r.Http!.Request.HasFormContentType) raw = RawFields(r);
            var fields = new JsonObject();
            foreach (var (k, v) in r.Fields) fields[k] = v;
            return Ok(new JsonObject { ["info"] = "echo:Принято", ["fields"] = fields });
        });
        EnterWorld();

        var form = WebApiClient.Form().Add("text", "Привет, мир ★").Add("sixteen", "0123456789ABCDEF").Add("empty", "").Add("count", 42);
        // 16 bytes are one AES block, and 16 bytes in Base64 take 24 characters; a padding block
        // would make it 32 bytes and 44 characters.
        Assert.Equal(24, form.Fields[1].Value.Length); // one block, no padding block
        Assert.Equal("", form.Fields[2].Value);
        var reply = new ReplyHolder();
        Run(WebApiClient.ApiPost("echo", form, reply.Set));
        Assert.True(Pump(() => reply.Arrived));

        Assert.Equal(form.Fields, raw); // nothing went out in plain
        // ParseObject gives null for text that is not a JSON object; ReadStatusReply below
        // deciphers the same text first.
        Assert.Null(Kez.Game.WebApi.ReplyFields.ParseObject(reply.Text)); // the body is enciphered, not JSON
        var json = WebApiClient.ReadStatusReply("echo", reply, out var status);
        Assert.Equal("ok", status);
        Assert.Equal("echo:Принято", (string?)json!["info"]);
        var echoed = json!["fields"]!.AsObject();
        Assert.Equal("Привет, мир ★", (string?)echoed["text"]);
        Assert.Equal("0123456789ABCDEF", (string?)echoed["sixteen"]);
        Assert.Equal("", (string?)echoed["empty"]);
        // Form values travel as text, so the number 42 comes back as a string.
        Assert.Equal("42", (string?)echoed["count"]);

        var get = new ReplyHolder();
        Run(WebApiClient.ApiGet("echo", get.Set));
        Assert.True(Pump(() => get.Arrived));
        // A GET carries no form fields, so the handler echoes an empty object.
        Assert.Empty(WebApiClient.ReadStatusReply("echo", get, out _)!["fields"]!.AsObject());
        Assert.Equal(0, WebApiClient.FailuresInARow);
    }

    [Fact]
    public void Failures_of_requests_at_the_same_time_add_up_and_one_success_clears_them()
    {
        // Switches the handler between failing and answering while requests are under way, hence
        // the Volatile access.
        var down = 1;
        MapWorld("flaky", _ => Volatile.Read(ref down) == 1 ? ApiReply.Error(500, "test:down") : Ok());
        EnterWorld();
        var a = new ReplyHolder();
        var b = new ReplyHolder();
        Run(WebApiClient.ApiGet("flaky", a.Set));
        Run(WebApiClient.ApiPost("flaky", WebApiClient.Form().Add("n", 1), b.Set));

        // One failure from each of the two requests: they share the count, so the title already
        // speaks of attempt 2.
        Assert.True(Pump(() => WebApiClient.FailuresInARow == 2, maxSeconds: 1f));
        Assert.Equal("message", PopupType);
        Assert.True(Menu.PopupShown);
        Assert.Equal(WebApiClient.ReconnectTitleText(2), Menu.LastPopupTitle);
        Assert.Equal(WebApiClient.ReconnectText, Menu.LastPopupDesc);

        // Both wait 3 seconds before trying again, then fail again.
        Host.StepSeconds(2.8f, 0.1f);
        // 2.8 seconds is still inside the 3 second wait; the further second allowed below goes
        // past it, and both retries fail to make 4.
        Assert.Equal(2, WebApiClient.FailuresInARow);
        Assert.True(Pump(() => WebApiClient.FailuresInARow == 4, maxSeconds: 1f));
        Assert.Equal(WebApiClient.ReconnectTitleText(4), Menu.LastPopupTitle);

        Volatile.Write(ref down, 0);
        // The next tries are up to 3 seconds away, so 4 seconds is enough for both to succeed.
        Assert.True(Pump(() => a.Arrived && b.Arrived, maxSeconds: 4f));
        Assert.Equal(0, WebApiClient.FailuresInARow);
        Assert.Equal(4, WebApiClient.ApiConnectErrorCount); // kept for the chat poll to report
        Assert.False(Menu.PopupShown);
        Assert.Equal("", PopupType);
        Assert.Equal(0, LoginScenesLoaded);
    }

    [Fact]
    public void A_success_with_no_failure_before_leaves_an_open_popup_alone()
    {
        MapWorld("fine", _ => Ok());
        EnterWorld();
        // A popup that has nothing to do with reconnecting. A success closes the popup only when
        // it ends a run of failures, or it would take this question away from the player.
        Menu.ShowPopup("exit", "yesno", false, "Выход", "Выйти?", 0);
        var reply = new ReplyHolder();
        Run(WebApiClient.ApiGet("fine", reply.Set));
        Assert.True(Pump(() => reply.Arrived));
        Assert.True(Menu.PopupShown);
        Assert.Equal("exit", PopupType);
    }

    [Fact]
    public void The_tenth_failure_in_a_row_logs_out_with_server_error_stored()
    {
        MapWorld("down", _ => ApiReply.Error(503, "test:down"));
        EnterWorld();
        var reply = new ReplyHolder();
        Run(WebApiClient.ApiGet("down", reply.Set));

        // Ten failures have nine waits of 3 seconds between them, about 27 seconds, which fits in
        // 30.
        Assert.True(Pump(() => WebApiClient.FailuresInARow == 10, maxSeconds: 30f));
        Assert.Equal(WebApiClient.ReconnectTitleText(10), Menu.LastPopupTitle);
        // The tenth failure only shows its title at first; the logout follows after one more wait,
        // which the 3.2 seconds below allow for.
        Assert.Equal(0, LoginScenesLoaded);
        Assert.False(WebApiInstaller.Marks(Rt).ServerErrorPending);

        Assert.True(Pump(() => LoginScenesLoaded == 1, maxSeconds: 3.2f));
        Assert.True(WebApiInstaller.Marks(Rt).ServerErrorPending);
        Assert.Null(Rt.GetService<WebApiClient>());
        // The caller never hears of the failure: its reply stays unset when the client gives up.
        Assert.False(reply.Arrived);
        Assert.True(Logged(LogLevel.Info, "Logout()"));
    }

    [Fact]
    public void A_second_logout_does_nothing()
    {
        EnterWorld();
        WebApiClient.Logout();
        WebApiClient.Logout();
        var late = new ReplyHolder();
        Run(WebApiClient.ApiGet("user", late.Set)); // a command started while leaving sends nothing
        Assert.Equal(0, Http.InFlightCount);
        // Logout only asks for the login scene; it is loaded as the frame runs, so the count is
        // read after a step.
        Host.Step();
        Assert.Equal(1, LoginScenesLoaded);
        Assert.Single(Host.Captured.Entries, e => e.Message == "Logout()");
    }

    [Fact]
    public void A_command_started_while_leaving_reads_no_reply()
    {
        EnterWorld();
        // The client is handed to the command here, before LeaveThen logs out, so the command
        // starts with a client that is already leaving.
        Run(LeaveThen(Kez.Game.Ui.PopupCommands.SavePopupMessage(WebApiClient, 7)));
        Host.Step();
        Assert.True(Logged(LogLevel.Info, "SavePopupMess() - start!"));
        Assert.Equal(0, Http.InFlightCount);
        // A command that tried to read the reply it never got would log a warning with this
        // prefix.
        Assert.False(Logged(LogLevel.Warning, "SavePopupMess:"));
        Assert.Equal(1, LoginScenesLoaded);
    }

    /// <summary>
    /// Logs out in the middle of a frame and then runs the command within that same coroutine,
    /// before the login scene replaces the world.
    /// </summary>
    IEnumerator LeaveThen(IEnumerator command)
    {
        yield return null; // inside a frame, so the login screen comes at its end
        WebApiClient.Logout();
        yield return command;
    }

    [Fact]
    public void A_retried_post_resends_the_same_field_texts()
    {
        var seen = new List<List<KeyValuePair<string, string>>>();
        MapWorld("save_thing", r =>
        {
            // The handler adds to the list on the server's side; the lock keeps the add and the
            // count it answers by together.
            lock (seen)
            {
                seen.Add(RawFields(r));
                return seen.Count == 1 ? ApiReply.Error(500, "test:once") : Ok();
            }
        });
        EnterWorld();
        var form = WebApiClient.Form().Add("item_id", 1234).Add("name", "Меч ★").Add("empty", "");
        var reply = new ReplyHolder();
        Run(WebApiClient.ApiPost("save_thing", form, reply.Set));

        Assert.True(Pump(() => WebApiClient.FailuresInARow == 1, maxSeconds: 1f));
        Assert.Equal(WebApiClient.ReconnectTitleText(1), Menu.LastPopupTitle);
        Assert.True(Pump(() => reply.Arrived, maxSeconds: 3.5f));
        Assert.Equal(2, seen.Count);
        // Both sendings equal the texts held by the form, so values are enciphered once, when
        // added, and a retry reuses them.
        Assert.Equal(form.Fields, seen[0]);
        Assert.Equal(seen[0], seen[1]);
        Assert.False(Menu.PopupShown);
    }

    [Fact]
    public void An_empty_body_is_asked_for_again_at_once()
    {
        var calls = 0;
        // Increment returns the new value, so calls 1 and 2 get an empty body and call 3 gets the
        // answer.
        MapWorld("slow_start", _ => Interlocked.Increment(ref calls) <= 2 ? ApiReply.Text("") : Ok());
        EnterWorld();
        var reply = new ReplyHolder();
        var started = Rt.Clock.Time;
        Run(WebApiClient.ApiGet("slow_start", reply.Set));
        Assert.True(Pump(() => reply.Arrived, maxSeconds: 1f));
        Assert.Equal(3, calls);
        // A counted failure would wait 3 seconds, so staying under 0.5 shows that an empty body
        // takes a different path and leaves both counters at zero.
        Assert.True(Rt.Clock.Time - started < 0.5, "no wait between the attempts");
        Assert.Equal(0, WebApiClient.FailuresInARow);
        Assert.Equal(0, WebApiClient.ApiConnectErrorCount);
        Assert.Equal("", Menu.LastPopupTitle); // no reconnect message
        Assert.Equal("ok", ReplyStatus(reply));
    }

    [Fact]
    public void A_stopped_server_is_a_transport_failure_with_the_reconnect_message()
    {
        EnterWorld();
        // Stopped only after entering the world, so that the request itself is what fails to
        // connect.
        Server.Server.Stop();
        var reply = new ReplyHolder();
        Run(WebApiClient.ApiGet("user", reply.Set));
        Assert.True(Pump(() => WebApiClient.FailuresInARow == 1, maxSeconds: 1f));
        Assert.Equal(WebApiClient.ReconnectTitleText(1), Menu.LastPopupTitle);
        Assert.True(Logged(LogLevel.Warning, "user: request failed"));
        Assert.False(reply.Arrived);
    }

    /// <summary>
    /// Gives only the status of a reply, which is an empty string when the reply cannot be read.
    /// </summary>
    string ReplyStatus(ReplyHolder reply)
    {
        WebApiClient.ReadStatusReply("test", reply, out var status);
        return status;
    }

    [Theory]
    [InlineData("{\"status\":\"ok\",\"info\":\"a\",\"info\":\"b\"}")]
    [InlineData("{\"status\":\"ok\",\"items\":[{\"id\":1,\"id\":2}]}")]
    public void A_reply_that_gives_a_key_twice_is_refused_whole(string body)
    {
        // Sent as raw text because a JsonObject cannot hold the same key twice.
        MapWorld("twice", _ => ApiReply.Text(body));
        EnterWorld();
        var reply = new ReplyHolder();
        Run(WebApiClient.ApiGet("twice", reply.Set));
        Assert.True(Pump(() => reply.Arrived));
        // In the second case the repeated key sits inside an array item, yet the whole reply is
        // dropped and even its valid "ok" status is not reported.
        Assert.Null(WebApiClient.ReadStatusReply("twice", reply, out var status));
        Assert.Equal("", status);
        Assert.True(Logged(LogLevel.Warning, "twice: the reply is not JSON"));
    }

    [Fact]
    public void A_refused_session_gets_an_enciphered_json_refusal()
    {
        EnterWorld(session: "no-such-session");
        var reply = new ReplyHolder();
        Run(WebApiClient.ApiGet("user", reply.Set));
        Assert.True(Pump(() => reply.Arrived));
        Assert.NotEqual("", reply.Text);
        Assert.Equal("error", ReplyStatus(reply));
        Assert.Equal("session:expired", (string?)WebApiClient.ReadStatusReply("user", reply, out _)!["info"]);
        // A refusal is still an answer from the server, so it is handed to the caller and neither
        // counted as a failure nor retried.
        Assert.Equal(0, WebApiClient.FailuresInARow);
    }

    [Fact]
    public void SavePopupMess_acknowledges_the_message_on_the_server()
    {
        EnterWorld();
        Rt.Settings.SetInt("view_popup", 1);
        var result = new ApiResult();
        // The full name is needed because Kez.Game.Ui and Kez.Server.World, both imported here,
        // each have a PopupCommands.
        var task = Run(Kez.Game.Ui.PopupCommands.SavePopupMessage(WebApiClient, 7, result));
        Assert.True(Pump(() => task.IsDone));
        Assert.False(Rt.Settings.HasKey("view_popup"));
        Assert.True(result.Ok);
        Assert.Equal("", result.Info);
        Assert.True(Logged(LogLevel.Info, "SavePopupMess() - start!"));
        var user = Server.Server.Context.Sessions.Resolve(WebApiClient.Session)!.Value;
        Assert.True(Kez.Server.World.PopupCommands.Seen(Server.Server.Context, user, 7));
        // Message 8 was not acknowledged, which shows that the server marks the given id and not
        // everything for the user.
        Assert.False(Kez.Server.World.PopupCommands.Seen(Server.Server.Context, user, 8));
    }
}
