using Kez.Game.WorldSession;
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
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Api;

/// <summary>The game's own scenes, a logged-in player, and the stand-in server going away under them.</summary>
public sealed class LostConnectionTests : WorldClientTest
{
    [Theory]
    [InlineData("ru", "Восстановление связи. Попытка: 1/10", WebApiClient.ReconnectText)]
    [InlineData("en", "Reconnecting. Attempt: 1/10", "The connection to the server was broken; reconnecting. If this happens often, check your Internet connection.")]
    public void Losing_the_server_in_the_world_shows_the_reconnect_message_then_the_login_screen(string language, string title, string text)
    {
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Settings.SetString("session", NewSession());
        Rt.Settings.SetString("user_language", language);
        Rt.Scenes.Load(WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<WorldSessionStart>() is { Started: true }, maxSeconds: 20f));

        Server.Server.Stop();
        // The next position upload or chat poll fails; the dialog (which may have shown the server's welcome
        // message first) says so with the try count.
        Assert.True(Pump(() => Rt.GetService<MenuController>() is { PopupShown: true } m
            && m.PopupTitle!.Value.StartsWith(title[..title.LastIndexOf(' ')], StringComparison.Ordinal), maxSeconds: 10f));
        var menu = Rt.GetService<MenuController>()!;
        Assert.Equal(title, menu.PopupTitle!.Value);
        Assert.Equal(text, menu.PopupDescription!.Value);
        Assert.False(menu.PopupButtonsOk!.ActiveInHierarchy);
        Assert.False(menu.PopupCloseButton!.ActiveInHierarchy);

        Assert.True(Pump(() => menu.PopupTitle.Value.EndsWith(" 2/10", StringComparison.Ordinal), maxSeconds: 3.5f));
        Assert.True(Pump(() => Rt.Scenes.ActiveScene == LoginScene.Name, maxSeconds: 30f));
        Host.StepFrames(3);

        // The login screen tells the player the connection was lost, once.
        var login = Rt.FindFirst<LoginScreen>()!;
        Assert.True(login.Popup.Panel.ActiveInHierarchy);
        Assert.StartsWith(language == "ru" ? "Соединение с сервером потеряно." : "The connection to the server was lost.", login.Popup.Desc.Value);
        Assert.False(WebApiInstaller.Marks(Rt).ServerErrorPending);
    }
}
