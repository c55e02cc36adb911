/*
 * Loads the world scene with a new session and plays through spending one stat point, reading the
 * results from the interface's own widgets. Pump runs the program until a condition holds, since
 * the values arrive in replies from the server.
 */
using Kez.Engine;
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
using Kez.Shared.WebApi;
using Kez.Game.Tests.Api;

namespace Kez.Game.Tests.Character;

/// <summary>The world scene as the program builds it, against the stand-in server.</summary>
public sealed class CharacterSceneTests : WorldClientTest
{
    /// <summary>
    /// Single throws when no text or more than one has this name, so a widget must exist before it
    /// is read.
    /// </summary>
    Text Widget(string name) => Rt.FindAll<Text>().Single(t => t.SceneObject.Name == name);

    /// <summary>
    /// Looks inside the named panel, so the path to the copper text need not be unique on the
    /// canvas.
    /// </summary>
    string CopperOf(string panel) => Rt.Find("/Canvas")!.FindDeep(panel)!.Find("Copper/Text")!.GetComponent<Text>()!.Value;

    Button ButtonNamed(string name) => Rt.Find("/Canvas")!.FindDeep(name)!.GetComponent<Button>()!;

    [Fact]
    public void The_world_shows_the_new_character_and_a_stat_button_spends_a_point()
    {
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Settings.SetString("session", NewSession());
        Rt.Scenes.Load(WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<WorldSessionStart>()?.Started == true));

        Assert.Equal("1", Widget("levelValue").Value);
        Assert.Equal("[100/100]", Widget("lifeValue").Value);
        // Gives the bar up to a second to fill; the assertion below is the actual check.
        Pump(() => Rt.GetService<StatusPanel>()!.LifeBar!.FillAmount > 0, maxSeconds: 1f);
        Assert.Equal(1f, Rt.GetService<StatusPanel>()!.LifeBar!.FillAmount);
        Assert.True(Rt.GetService<StatusPanel>()!.StatsMark!.ActiveSelf);
        Assert.Equal("0", Widget("RubinLine").Value);
        Assert.Equal("50", CopperOf("MoneyActionbar"));

        ButtonNamed("StatsButton").Press();
        Assert.True(Rt.Find("/Canvas")!.FindDeep("CharacterWindow")!.ActiveSelf);
        // The window's lines join the panel when they first show.
        Host.Step();
        Assert.Equal("5", Widget("silaValue").Value);
        ButtonNamed("silaPlus").Press();
        // The new value is waited for, with up to 10 seconds for it to show.
        Assert.True(Pump(() => Widget("silaValue").Value == "6", maxSeconds: 10f));
        Assert.Equal("+4", Widget("up1Value").Value);
    }
}
