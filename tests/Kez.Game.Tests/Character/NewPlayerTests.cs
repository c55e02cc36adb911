using System.Numerics;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.Terrain;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Shared.WebApi;
using Kez.Game.Tests.Server;
using Kez.Game.Tests.Session;

namespace Kez.Game.Tests.Character;

/// <summary>A new player from the login screen into the world and back, against the stand-in server.</summary>
public sealed class NewPlayerTests : LoginScreenTest, IClassFixture<TestServer>
{
    readonly TestServer server;

    public NewPlayerTests(TestServer server) => this.server = server;

    bool Started() => Rt.Scenes.ActiveScene == WorldScene.Name && Rt.GetService<WorldSessionStart>() is { Started: true };

    Text Line(string name) => Rt.FindAll<Text>().Single(t => t.SceneObject.Name == name);

    [Fact]
    public void A_new_player_sees_the_panel_spends_a_point_and_finds_the_figure_where_it_was_left()
    {
        var login = Open(server.ApiBase);
        login.LoginField!.Text = "newhero" + Guid.NewGuid().ToString("N")[..6];
        login.PasswordField!.Text = "secret_77";
        login.LoginField.ActivateInputField();
        login.LoginField.DeactivateInputField();
        login.PasswordField.ActivateInputField();
        login.PasswordField.DeactivateInputField();
        login.NewUserToggleWidget!.IsOn = true;
        login.SubmitButton();
        StepUntil(Started);

        // Both bundle start-ups ran as part of the session start.
        Assert.True(Logged(LogLevel.Info, "remoteSwords.Count = "));
        Assert.True(Logged(LogLevel.Info, "remoteSprites.Count = "));
        // The item pictures' line counts the whole table; each record load's last line names the world's monsters.
        var pictures = Rt.GetService<Kez.Game.Inventory.ItemPictures>()!;
        Assert.Contains(Host.Captured.Entries, e => e.Message == "LavkaitemimgPrefabs.Count = " + Kez.Shared.Numbers.Format(pictures.Pictures.Count));
        var recordLines = Host.Captured.Entries.Where(e => e.Message.StartsWith("status=", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.NotEmpty(recordLines);
        Assert.All(recordLines, l => Assert.Matches(@"^status=ok world\.monsters=\d+$", l));
        // Every text the new player's world shows has its translation.
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.StartsWith(Kez.Game.Localization.Translator.MissingKeyLog, StringComparison.Ordinal));
        var panel = Rt.GetService<StatusPanel>()!;
        Assert.Equal(1, panel.Record.Level);
        Assert.Equal("1", Line("levelValue").Value);
        Assert.Equal("[100/100]", Line("lifeValue").Value);
        Assert.True(panel.StatsMark!.ActiveSelf);

        Rt.Find("/Canvas")!.FindDeep("StatsButton")!.GetComponent<Button>()!.Press();
        Host.Step();
        Rt.Find("/Canvas")!.FindDeep("lovkostPlus")!.GetComponent<Button>()!.Press();
        StepUntil(() => panel.Record.Agility == 6);
        Assert.Equal("6", Line("lovkostValue").Value);

        // Walk off somewhere, let the upload timer save it, leave and come back.
        var figure = Rt.FindWithTag("Player")!;
        var spot = new Vector3(6f, figure.Transform.Position.Y, 9f);
        figure.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(spot);
        // One upload interval, then a few frames for its reply.
        var from = Rt.Clock.Time;
        StepUntil(() => Rt.Clock.Time - from > PositionUpload.DefaultIntervalSeconds + 1.5, maxFrames: 60 * 8);
        var saved = figure.Transform.Position;

        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        Rt.FindFirst<LoginScreen>()!.RestoreButton();
        StepUntil(Started);
        var back = Rt.FindWithTag("Player")!.Transform.Position;
        Assert.Equal(saved.X, back.X, 3);
        Assert.Equal(saved.Z, back.Z, 3);
        Assert.Equal(6, Rt.GetService<StatusPanel>()!.Record.Agility);
    }
}
