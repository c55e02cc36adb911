using Kez.Engine.Tests;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WebApi;
using Kez.Game.Terrain;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Tests.Session;

public class WorldSceneTests : EngineTest
{
    [Fact]
    public void World_scene_builds_with_its_translation_table()
    {
        GameSetup.Register(Rt);
        Rt.Scenes.Load(WorldScene.Name);
        // Checked before any frame: without a session the world start sends the player back to the login.
        Assert.Equal(WorldScene.Name, Rt.Scenes.ActiveScene);
        Assert.True(Rt.FindFirst<Translator>()!.Count > 0);

        // Without a stored session the world sends the player back to the login screen.
        Host.StepFrames(2);
        Assert.Equal("login", Rt.Scenes.ActiveScene);
    }

    [Fact]
    public void A_world_without_a_configured_web_api_says_so_on_the_login_screen()
    {
        GameSetup.Register(Rt);
        // As when the configuration file is broken: the runtime has no endpoint.
        Rt.RemoveService(Rt.GetService<Kez.Game.WebApi.WebApiEndpoint>()!);
        Rt.Settings.SetString("session", "some-session");
        Rt.Settings.SetString("user_language", "ru");
        ExpectError("no web API is configured");
        ExpectError("no web API endpoint is configured");
        Rt.Scenes.Load(WorldScene.Name);
        Host.StepFrames(4);
        Assert.Equal("login", Rt.Scenes.ActiveScene);
        var login = Rt.FindFirst<Kez.Game.Session.LoginScreen>()!;
        Assert.True(login.Popup.Panel.ActiveInHierarchy);
        Assert.Equal(Kez.Game.Session.LoginTexts.ConnectFailed, login.Popup.Desc.Value);
        Assert.True(login.Popup.OkButton.ActiveSelf);
    }
}
