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
    WebApiClient remote = null!;
    StatusPanel panel = null!;
    ScreenCovers cam = null!;
    SceneObject figure = null!;
    readonly Dictionary<string, Text> lines = new();

    /// <summary>A world scene with the client, the figure and its panel; the session start runs by itself.</summary>
    void Enter(string session, bool started = true)
    {
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Register("l1-char", rt =>
        {
            Translator.AddTo(rt.CreateObject("Localization"));
            var ui = rt.CreateObject("Canvas");
            var menu = ui.AddComponent<MenuController>();
            menu.PopupPanel = rt.CreateObject("Popup", ui);
            menu.PopupPanel.SetActive(false);
            figure = rt.CreateObject("Player");
            panel = figure.AddComponent<StatusPanel>();
            lines.Clear();
            foreach (var name in new[] { "levelValue", "silaValue", "up1Value", "lifeValue" })
            {
                var t = rt.CreateObject(name, ui).AddComponent<Text>();
                t.AddComponent<UserinfoController>();
                lines[name] = t;
            }
            cam = rt.CreateObject("Main Camera").AddComponent<ScreenCovers>();
            cam.FadeInPanel = rt.CreateObject("FadeIn", ui);
            cam.FadeOutPanel = rt.CreateObject("FadeOut", ui);
            cam.FadeInPanel.SetActive(false);
            cam.FadeOutPanel.SetActive(false);
            cam.Figure = figure;
            remote = rt.CreateObject("WebApiClient").AddComponent<WebApiClient>();
            remote.Figure = figure;
        });
        Rt.Scenes.Load("l1-char");
        if (started) Assert.True(Pump(() => remote.WorldSessionStarted));
    }

    bool Done(System.Collections.IEnumerator command)
    {
        var task = remote.StartTask(command);
        return Pump(() => task.IsDone);
    }

    long UserOf(string session) => Server.Server.Context.Sessions.Resolve(session)!.Value;

    void Sql(string sql, long user) => Server.Server.Context.Database.Write(tx => tx.Execute(sql, ("u", user)));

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
        Assert.Equal(0, Rt.Settings.GetInt("server_error", 7));
        // The server's translations joined the table.
        Rt.Settings.SetString("user_language", "en");
        Assert.Equal("Strength", Rt.GetService<Translator>()!.Translate("Сила"));
    }

    [Fact]
    public void A_spent_point_raises_the_attribute_and_only_known_attributes_take_one()
    {
        Enter(NewSession());
        Assert.True(Done(remote.SpendAttributePoint("sila")));
        Assert.Equal(6, panel.Record.Strength);
        Assert.Equal(4, panel.Record.FreeAttributePoints);
        Assert.Equal("6", lines["silaValue"].Value);

        Assert.True(Done(remote.SpendAttributePoint("zhivuchest")));
        Assert.Equal(110, panel.Record.MaxLife);

        foreach (var bad in new[] { "level", "up1", "sila = sila + 100 --", "" })
        {
            Assert.True(Done(remote.SpendAttributePoint(bad)));
            Assert.Equal("saveup1:param", remote.LastInfo);
        }
        Assert.Equal(6, panel.Record.Strength);
        Assert.Equal(3, panel.Record.FreeAttributePoints);

        Assert.True(Done(remote.ResetAttributes()));
        Assert.Equal(5, panel.Record.Strength);
        Assert.Equal(5, panel.Record.FreeAttributePoints);
        Assert.Equal(1, panel.Record.AttributeResets);
        Assert.Equal(100, panel.Record.MaxLife);
    }

    [Fact]
    public void Points_run_out()
    {
        Enter(NewSession());
        for (var i = 0; i < 5; i++) Assert.True(Done(remote.SpendAttributePoint("udacha")));
        Assert.Equal(0, panel.Record.FreeAttributePoints);
        Assert.True(Done(remote.SpendAttributePoint("udacha")));
        Assert.Equal("saveup1:nopoints", remote.LastInfo);
        Assert.Equal(10, panel.Record.Luck);
    }

    [Fact]
    public void The_position_survives_leaving_and_entering_again()
    {
        var session = NewSession();
        Enter(session);
        figure.Transform.Position = new Vector3(12.5f, 0.25f, -3f);
        Assert.True(Done(remote.UploadPosition(figure.Transform.Position, 90f)));
        Assert.True(remote.PositionUploadOk);

        Enter(session);
        Assert.Equal(new Vector3(12.5f, 0.25f, -3f), figure.Transform.Position);
    }

    [Fact]
    public void The_upload_timer_sends_the_figure_s_position()
    {
        var session = NewSession();
        Enter(session);
        figure.AddComponent<PositionUpload>();
        figure.Transform.Position = new Vector3(-7f, 0f, 4f);
        Assert.True(Pump(() => remote.PositionUploadOk, maxSeconds: 8f));
        Enter(session);
        Assert.Equal(new Vector3(-7f, 0f, 4f), figure.Transform.Position);
    }

    [Fact]
    public void An_ok_upload_brings_life_and_mana_up_to_date()
    {
        var session = NewSession();
        Enter(session);
        Sql("UPDATE characters SET lifenow = 42, mananow = 7 WHERE user_id = @u", UserOf(session));
        Assert.True(Done(remote.UploadPosition(Vector3.Zero, 0f)));
        Assert.Equal(42, panel.Record.Life);
        Assert.Equal(7, panel.Record.Mana);
    }

    [Fact]
    public void A_restart_covers_the_screen_reloads_the_character_and_moves_the_figure()
    {
        var session = NewSession();
        Enter(session);
        figure.Transform.Position = new Vector3(30f, 0f, 30f);
        panel.Record.Life = 0;
        Sql("UPDATE characters SET lifenow = 0 WHERE user_id = @u", UserOf(session));

        var task = remote.StartTask(remote.UploadPosition(figure.Transform.Position, 0f));
        Assert.True(Pump(() => cam.FadeInRunning, maxSeconds: 2f));
        var covered = Rt.Clock.Time;
        Assert.True(cam.FadeInPanel!.ActiveSelf);
        Assert.True(Pump(() => task.IsDone));
        Assert.True(Rt.Clock.Time - covered >= 1.5 - 1e-6);
        Assert.False(remote.PositionUploadOk);
        Assert.Equal(100, panel.Record.Life);
        var town = new Vector3(Kez.Game.Terrain.TerrainShape.TownCentre.X, Kez.Game.Terrain.TerrainShape.TownHeight, Kez.Game.Terrain.TerrainShape.TownCentre.Y);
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
        Rt.Settings.SetString("googleUser_id", "g-1234");
        Rt.Settings.SetString("googleUser_userName", "Player One");
        Enter(session);
        Assert.True(remote.LinkGoogleUserOnUpload);

        // Even a refused upload confirms the link.
        Assert.True(Done(remote.UploadPosition(new Vector3(float.NaN, 0, 0), 0f)));
        Assert.Equal("updateplayer:coords", remote.LastInfo);
        Assert.False(remote.PositionUploadOk);
        Assert.False(remote.LinkGoogleUserOnUpload);
        Assert.False(Rt.Settings.HasKey("googleUser_id"));
        Assert.False(Rt.Settings.HasKey("googleUser_userName"));
        Assert.True(Logged(LogLevel.Info, "googleLinked = ok. DeleteKeys."));
        Assert.Equal("g-1234/Player One", Server.Server.Context.Database.Read(tx =>
            tx.Scalar("SELECT google_id || '/' || google_name FROM characters WHERE user_id = @u", ("u", UserOf(session)))));

        Host.Captured.Clear();
        Assert.True(Done(remote.UploadPosition(Vector3.One, 0f)));
        Assert.True(remote.PositionUploadOk);
        Assert.False(Logged(LogLevel.Info, "toLinkGoogleUser"));
        Assert.False(Logged(LogLevel.Info, "googleLinked"));
    }

    [Fact]
    public void A_refused_character_load_logs_out()
    {
        var session = NewSession();
        Enter(session);
        Server.Server.Context.Sessions.Remove(session);
        Assert.True(Done(remote.LoadCharacter()));
        Assert.Equal(1, LoginScenesLoaded);
        Assert.Equal(1, Rt.Settings.GetInt("server_error"));
    }

    [Fact]
    public void A_refused_character_load_ends_the_session_start()
    {
        ExpectError("the translations reply is not a list");
        Enter("expired-session", started: false);
        Assert.True(Pump(() => LoginScenesLoaded == 1));
        Assert.False(remote.WorldSessionStarted);
    }

    [Fact]
    public void Without_a_stored_session_the_world_returns_to_the_login()
    {
        Rt.Settings.DeleteKey("session");
        Rt.Scenes.Register("l1-nosession", rt =>
        {
            var r = rt.CreateObject("WebApiClient").AddComponent<WebApiClient>();
            r.Figure = rt.CreateObject("Player");
        });
        Rt.Scenes.Load("l1-nosession");
        Host.StepFrames(2);
        Assert.Equal(1, LoginScenesLoaded);
    }
}
