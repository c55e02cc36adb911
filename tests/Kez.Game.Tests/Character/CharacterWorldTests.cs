/*
 * Runs the character's client code in a small world scene and checks the outcome on the panel, on
 * the figure and in the server's own database. Enter builds the scene and waits for the session
 * start; Upload and Spend then run one command to its end through Done and hand back the reply.
 * UserOf, Sql and Stored go behind the client to the server's sessions and rows. The shared fields
 * belong to the scene of the latest Enter, so a test calls Enter before it uses them, and a second
 * Enter with the same session plays a player who leaves and returns.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Shared.WebApi;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Server.Data;

namespace Kez.Game.Tests.Character;

/// <summary>The character's commands from a headless world scene to the stand-in server over loopback.</summary>
public sealed class CharacterWorldTests : WorldClientTest
{
    /// <summary>
    /// Enter fills these fields and replaces them on each call, so a local copy taken before a
    /// second Enter would belong to the scene that has ended.
    /// </summary>
    WebApiClient remote = null!;
    WorldSessionStart start = null!;
    PositionUpload upload = null!;
    StatusPanel panel = null!;
    ScreenCovers cam = null!;
    SceneObject figure = null!;
    readonly Dictionary<string, Text> lines = new();

    /// <summary>A world scene with the client, the figure and its panel; the session start runs by itself.</summary>
    void Enter(string session, bool started = true)
    {
        // The session start takes the session from the settings, so it has to be stored before the
        // scene loads.
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Register("l1-char", rt =>
        {
            // The figure comes first, as in the world scene, so it outlives the web API client when the scene ends.
            figure = rt.CreateObject("Player");
            var c = Kez.Game.Scenes.WorldScene.AssembleOnly(rt, Kez.Game.Scenes.WorldScene.Interface);
            remote = c.Require<WebApiClient>();
            var ui = c.Canvas!;
            panel = CharacterParts.AddTo(figure, remote, c.Require<Kez.Game.Hud.IHud>());
            lines.Clear();
            // The object's name decides what its line shows: silaValue shows the strength,
            // up1Value the free points with a plus sign, lifeValue the life and full life in
            // brackets.
            foreach (var name in new[] { "levelValue", "silaValue", "up1Value", "lifeValue" })
            {
                var t = rt.CreateObject(name, ui).AddComponent<Text>();
                t.AddComponent<StatusLine>().Install(panel);
                lines[name] = t;
            }
            cam = rt.CreateObject("Main Camera").AddComponent<ScreenCovers>();
            cam.FadeInPanel = rt.CreateObject("FadeIn", ui);
            cam.FadeOutPanel = rt.CreateObject("FadeOut", ui);
            cam.FadeInPanel.SetActive(false);
            cam.FadeOutPanel.SetActive(false);
            cam.Figure = figure;
            // The timer's own test switches it on; the others upload by hand.
            start = remote.AddComponent<WorldSessionStart>();
            start.Figure = figure;
            Kez.Game.Tests.WorldSession.PartialWorldSession.Start(start, remote);
            upload = figure.AddComponent<PositionUpload>();
            Kez.Game.Tests.WorldSession.PartialWorldSession.Upload(upload, remote, cam, start);
            upload.Enabled = false;
        });
        Rt.Scenes.Load("l1-char");
        // With a refused session Started stays false and this wait would fail, so such a test
        // passes false and pumps for a sign of its own.
        if (started) Assert.True(Pump(() => start.Started));
    }

    /// <summary>
    /// Looked up at each use rather than kept in a field, so that it follows a second Enter.
    /// </summary>
    CharacterCommands Character => Rt.GetService<CharacterCommands>()!;

    /// <summary>
    /// Uploads the given place, which need not be where the figure stands. Only the end of the
    /// command is asserted here: a refusal also ends it, so the caller has to look at the result.
    /// </summary>
    ApiResult Upload(Vector3 at, float yaw = 0f)
    {
        var result = new ApiResult();
        Assert.True(Done(upload.UploadPosition(at, yaw, result)));
        return result;
    }

    /// <summary>
    /// Takes the attribute's name as the server knows it, such as "sila" for the strength. As with
    /// Upload, a refusal comes back in the result and does not fail here.
    /// </summary>
    ApiResult Spend(string attribute)
    {
        var result = new ApiResult();
        Assert.True(Done(Character.SpendAttributePoint(attribute, result)));
        return result;
    }

    /// <summary>
    /// Commands are coroutines that advance only while frames are stepped, so the task is started
    /// on the client and the host pumped until it ends. False means that it was still running when
    /// the pump gave up.
    /// </summary>
    bool Done(System.Collections.IEnumerator command)
    {
        var task = remote.StartTask(command);
        return Pump(() => task.IsDone);
    }

    /// <summary>
    /// Works only while the server knows the session; after Sessions.Remove there is no value to
    /// take and this throws.
    /// </summary>
    long UserOf(string session) => Server.Server.Context.Sessions.Resolve(session)!.Value;

    void Sql(string sql, long user) => Server.Server.Context.Database.Write(tx => tx.Execute(sql, ("u", user)));

    /// <summary>
    /// The expected numbers are the server's starting values: level 1, strength 5, five free points
    /// and full life. The same record is then checked through the text lines, which add the
    /// formatting, such as "+5" and "[100/100]".
    /// </summary>
    [Fact]
    public void A_new_character_enters_the_world_with_a_filled_panel()
    {
        Enter(NewSession());
        var r = panel.Record;
        Assert.Equal(1, r.Level);
        Assert.Equal(5, r.Strength);
        Assert.Equal(5, r.FreeAttributePoints);
        Assert.Equal(100, r.Life);
        Assert.Equal(r.Life, r.MaxLife);
        Assert.True(r.MaxMana > 0);
        Assert.StartsWith("tester", r.Name);
        Assert.Equal("M", r.SexMark);
        Assert.Null(r.ClanName);
        Assert.Equal(Vector3.Zero, figure.Transform.Position);
        Assert.Equal("1", lines["levelValue"].Value);
        Assert.Equal("5", lines["silaValue"].Value);
        Assert.Equal("+5", lines["up1Value"].Value);
        Assert.Equal("[100/100]", lines["lifeValue"].Value);
        Assert.False(WebApiInstaller.Marks(Rt).ServerErrorPending);
        // The server's translations joined the table.
        Rt.Settings.SetString("user_language", "en");
        Assert.Equal("Strength", Rt.GetService<Translator>()!.Translate("Сила"));
    }

    /// <summary>
    /// Five free points less the two accepted ones leave 3, and the four refused names must not
    /// change that. A point in zhivuchest raises the full life from 100 to 110, and the reset has
    /// to take this derived value back too, not just the points.
    /// </summary>
    [Fact]
    public void A_spent_point_raises_the_attribute_and_only_known_attributes_take_one()
    {
        Enter(NewSession());
        Assert.True(Spend("sila").Ok);
        Assert.Equal(6, panel.Record.Strength);
        Assert.Equal(4, panel.Record.FreeAttributePoints);
        Assert.Equal("6", lines["silaValue"].Value);

        Assert.True(Spend("zhivuchest").Ok);
        Assert.Equal(110, panel.Record.MaxLife);

        // These are a real record field, the name of the free points' own line, a piece of SQL and
        // an empty name. The server answers all four with the same refusal, because none is an
        // attribute that takes points.
        foreach (var bad in new[] { "level", "up1", "sila = sila + 100 --", "" })
        {
            Assert.Equal("saveup1:param", Spend(bad).Info);
        }
        Assert.Equal(6, panel.Record.Strength);
        Assert.Equal(3, panel.Record.FreeAttributePoints);

        Assert.True(Done(Character.ResetAttributes()));
        Assert.Equal(5, panel.Record.Strength);
        Assert.Equal(5, panel.Record.FreeAttributePoints);
        Assert.Equal(1, panel.Record.AttributeResets);
        Assert.Equal(100, panel.Record.MaxLife);
    }

    /// <summary>
    /// Luck starts at 5 and takes all five points, so it ends at 10. The sixth request is refused
    /// with a reason different from that for an unknown name, and the luck read afterwards shows
    /// that it added nothing.
    /// </summary>
    [Fact]
    public void Points_run_out()
    {
        Enter(NewSession());
        for (var i = 0; i < 5; i++) Assert.True(Spend("udacha").Ok);
        Assert.Equal(0, panel.Record.FreeAttributePoints);
        Assert.Equal("saveup1:nopoints", Spend("udacha").Info);
        Assert.Equal(10, panel.Record.Luck);
    }

    [Fact]
    public void The_position_survives_leaving_and_entering_again()
    {
        var session = NewSession();
        Enter(session);
        // The figure is moved as well as the upload sent, because ending the scene uploads the
        // place where the figure stands.
        figure.Transform.Position = new Vector3(12.5f, 0.25f, -3f);
        Assert.True(Upload(figure.Transform.Position, 90f).Ok);

        Enter(session);
        Assert.Equal(new Vector3(12.5f, 0.25f, -3f), figure.Transform.Position);
    }

    [Fact]
    public void The_facing_survives_leaving_and_entering_again()
    {
        var session = NewSession();
        Enter(session);
        Assert.True(Upload(new Vector3(2f, 0f, 2f), 90f).Ok);
        // Leaving says where the figure stands and which way it faces.
        figure.Transform.EulerAngles = new Vector3(0, 90f, 0);
        Leave();
        Enter(session);
        Assert.Equal(90f, panel.Record.RotationY!.Value, 3);
        Assert.Equal(90f, figure.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Loads an empty scene in place of the world. The load needs frames to take effect, and the
    /// world's last upload goes out as it ends, so the requests in flight are awaited before the
    /// caller reads the database or enters again.
    /// </summary>
    void Leave()
    {
        Rt.Scenes.Register("elsewhere", _ => { });
        Rt.Scenes.Load("elsewhere");
        Host.StepFrames(2);
        Assert.True(Http.WaitForInFlight(TimeSpan.FromSeconds(10)));
    }

    (float X, float Z) Stored(string session)
    {
        // Scalar returns a single value, so both coordinates come joined by a slash and are split
        // again below. The invariant culture keeps the decimal point readable on a machine whose
        // locale writes a comma.
        var row = Server.Server.Context.Database.Read(tx => tx.Scalar(
            "SELECT CAST(coord_x AS TEXT) || '/' || CAST(coord_z AS TEXT) FROM characters WHERE user_id = @u", ("u", UserOf(session))))!.ToString()!;
        var parts = row.Split('/');
        return (float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The upload timer is off and no upload is started by hand, so the stored place can only come
    /// from the quit notice or from the end of the scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_or_leaving_the_world_uploads_the_last_position(bool quit)
    {
        var session = NewSession();
        Enter(session);
        figure.Transform.Position = new Vector3(21f, 0f, -8f);
        if (quit) Rt.NotifyQuitting();
        else Leave();
        Assert.True(Http.WaitForInFlight(TimeSpan.FromSeconds(10)));
        Assert.Equal((21f, -8f), Stored(session));
    }

    /// <summary>
    /// Each condition is tried alone: the failure count goes back to 0 before the logout flag is
    /// set. Both ways of sending must stay silent under either one, so the row keeps the new
    /// character's place, 0 and 0, although the figure stands at 30 and 30.
    /// </summary>
    [Fact]
    public void Nothing_more_is_sent_while_a_request_is_being_retried_or_after_logout()
    {
        var session = NewSession();
        Enter(session);
        figure.Transform.Position = new Vector3(30f, 0f, 30f);
        remote.FailuresInARow = 1;
        upload.SendPositionUpdate();
        upload.SendLastPosition();
        remote.FailuresInARow = 0;
        remote.LogoutInProgress = true;
        upload.SendPositionUpdate();
        upload.SendLastPosition();
        Assert.True(Http.WaitForInFlight(TimeSpan.FromSeconds(10)));
        Assert.Equal((0f, 0f), Stored(session));
        remote.LogoutInProgress = false;
    }

    /// <summary>
    /// The coordinate that is not a number makes the server refuse. The figure stands at 3 and 3,
    /// away from the starting place, so that any move caused by the refusal would show.
    /// </summary>
    [Fact]
    public void A_refused_upload_leaves_life_mana_and_place()
    {
        Enter(NewSession());
        figure.Transform.Position = new Vector3(3f, 0f, 3f);
        var result = Upload(new Vector3(float.NaN, 0, 0));
        Assert.Equal("error", result.Status);
        Assert.Equal(100, panel.Record.Life);
        Assert.Equal(panel.Record.MaxMana, panel.Record.Mana);
        Assert.Equal(new Vector3(3f, 0f, 3f), figure.Transform.Position);
    }

    [Fact]
    public void The_upload_timer_sends_the_figure_s_position()
    {
        var session = NewSession();
        Enter(session);
        upload.Enabled = true;
        figure.Transform.Position = new Vector3(-7f, 0f, 4f);
        // The interval is 5 seconds; the reply then needs a few frames.
        var from = Rt.Clock.Time;
        // Waits 6.5 seconds of game time: the 5 of the interval and 1.5 for the reply.
        Pump(() => Rt.Clock.Time - from > PositionUpload.DefaultIntervalSeconds + 1.5, maxSeconds: 8f);
        Enter(session);
        Assert.Equal(new Vector3(-7f, 0f, 4f), figure.Transform.Position);
    }

    /// <summary>
    /// The values 42 and 7 are written only to the database, so the panel can have learned them
    /// from nothing but the upload's reply.
    /// </summary>
    [Fact]
    public void An_ok_upload_brings_life_and_mana_up_to_date()
    {
        var session = NewSession();
        Enter(session);
        Sql("UPDATE characters SET lifenow = 42, mananow = 7 WHERE user_id = @u", UserOf(session));
        Assert.True(Upload(Vector3.Zero).Ok);
        Assert.Equal(42, panel.Record.Life);
        Assert.Equal(7, panel.Record.Mana);
    }

    [Fact]
    public void A_restart_covers_the_screen_reloads_the_character_and_moves_the_figure()
    {
        var session = NewSession();
        Enter(session);
        figure.Transform.Position = new Vector3(30f, 0f, 30f);
        // Client and server both hold a life of 0. It is the upload of a character dead on the
        // server that is answered with "restart".
        panel.Record.Life = 0;
        Sql("UPDATE characters SET lifenow = 0 WHERE user_id = @u", UserOf(session));

        var result = new ApiResult();
        // Started without Done, because the cover has to be observed while the upload is still
        // running.
        var task = remote.StartTask(upload.UploadPosition(figure.Transform.Position, 0f, result));
        Assert.True(Pump(() => cam.FadeInRunning, maxSeconds: 2f));
        var covered = Rt.Clock.Time;
        Assert.True(cam.FadeInPanel!.ActiveSelf);
        Assert.True(Pump(() => task.IsDone));
        // The upload ends only after the cover has been up for 1.5 seconds; the small allowance
        // absorbs rounding in the summed clock.
        Assert.True(Rt.Clock.Time - covered >= 1.5 - 1e-6);
        Assert.Equal("restart", result.Status);
        Assert.Equal(100, panel.Record.Life);
        // The town's centre is a point on the map, so its Y becomes the world's Z, and the height
        // fills the world's Y.
        var town = new Vector3(Kez.Shared.World.TerrainShape.TownCentre.X, Kez.Shared.World.TerrainShape.TownHeight, Kez.Shared.World.TerrainShape.TownCentre.Y);
        Assert.Equal(town, figure.Transform.Position);

        // The screen clears 2.3 seconds after the reload.
        var reloaded = Rt.Clock.Time;
        Assert.True(Pump(() => cam.FadeOutPanel!.ActiveSelf, maxSeconds: 4f));
        Assert.InRange(Rt.Clock.Time - reloaded, 2.2, 2.5);
        Assert.False(cam.FadeInPanel.ActiveSelf);
    }

    [Fact]
    public void A_pending_google_link_rides_along_until_the_server_confirms_it()
    {
        var session = NewSession();
        // Signed in with the account's token, as the login screen leaves the game services: the server links
        // an account only with its proof.
        var dir = Directory.CreateTempSubdirectory("kez2-account-").FullName;
        var config = Kez.Game.GameSetup.ConfigOf(Rt);
        // Read once and also handed to the services as their clock, so the token, which is valid
        // for 86,400 seconds or one day, cannot expire during the test.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var token = Kez.Shared.Accounts.AccountToken.Issue("Player One", now + 86_400, Kez.Shared.Accounts.AccountToken.KeyOf(config));
        Kez.Shared.Accounts.AccountToken.WriteFile(Kez.Engine.Platform.AccountTokenServices.DefaultPath(dir), token.ToText());
        var games = Kez.Engine.Platform.AccountTokenServices.Register(Rt, dir, config, () => now);
        games.Activate();
        games.Authenticate(_ => { });
        // These two keys are the pending link. They are stored before Enter, whose session start
        // leaves the upload marked to carry them.
        Rt.Settings.SetString("googleUser_id", token.Id);
        Rt.Settings.SetString("googleUser_userName", "Player One");
        Enter(session);
        Assert.True(upload.LinkGoogleUserOnUpload);

        // Even a refused upload confirms the link.
        var refused = Upload(new Vector3(float.NaN, 0, 0));
        Assert.Equal("updateplayer:coords", refused.Info);
        Assert.False(refused.Ok);
        Assert.False(upload.LinkGoogleUserOnUpload);
        Assert.False(Rt.Settings.HasKey("googleUser_id"));
        Assert.False(Rt.Settings.HasKey("googleUser_userName"));
        Assert.True(Logged(LogLevel.Info, "googleLinked = ok. DeleteKeys."));
        Assert.Equal(token.Id + "/Player One", Server.Server.Context.Database.Read(tx =>
            tx.Scalar("SELECT google_id || '/' || google_name FROM characters WHERE user_id = @u", ("u", UserOf(session)))));

        // Emptied so that the two checks below see only the second upload, which must no longer
        // mention the link.
        Host.Captured.Clear();
        Assert.True(Upload(Vector3.One).Ok);
        Assert.False(Logged(LogLevel.Info, "toLinkGoogleUser"));
        Assert.False(Logged(LogLevel.Info, "googleLinked"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_refused_character_load_logs_out()
    {
        var session = NewSession();
        Enter(session);
        // The session is dropped only after the world was entered, so the refusal meets a running
        // game. It must load the login scene once and leave the server error marked.
        Server.Server.Context.Sessions.Remove(session);
        Assert.True(Done(Character.LoadCharacter()));
        Assert.Equal(1, LoginScenesLoaded);
        Assert.True(WebApiInstaller.Marks(Rt).ServerErrorPending);
    }

    /// <summary>
    /// The server never issued this session, so the refusal comes during the start itself. The
    /// translations request gets no list either, which is only logged as a warning.
    /// </summary>
    [Fact]
    public void A_refused_character_load_ends_the_session_start()
    {
        Enter("expired-session", started: false);
        Assert.True(Pump(() => LoginScenesLoaded == 1));
        Assert.False(start.Started);
        Assert.True(Logged(LogLevel.Warning, "the translations reply is not a list"));
    }

    [Fact]
    public void Without_a_stored_session_the_world_returns_to_the_login()
    {
        // Enter would store a session again, so this test assembles its own scene with just the
        // client and the session start. Two frames are enough to reach the login.
        Rt.Settings.DeleteKey("session");
        Rt.Scenes.Register("l1-nosession", rt =>
        {
            var r = WebApiInstaller.AddClient(rt.CreateObject("WebApiClient"));
            var s = r.AddComponent<WorldSessionStart>();
            s.Figure = rt.CreateObject("Player");
            Kez.Game.Tests.WorldSession.PartialWorldSession.Start(s, r);
        });
        Rt.Scenes.Load("l1-nosession");
        Host.StepFrames(2);
        Assert.Equal(1, LoginScenesLoaded);
    }
}
