using Kez.Game.WorldSession;
using Kez.Game.Appearance;
using Kez.Game.Scenes;
using Kez.Game.Tests.Api;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Appearance;

/// <summary>The world scene as the program builds it dresses the loaded character, against the stand-in server.</summary>
public sealed class WorldAppearanceTests : WorldClientTest
{
    [Theory]
    [InlineData("W", false)]
    [InlineData("M", true)]
    public void The_world_shows_the_characters_own_body(string stat, bool male)
    {
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Settings.SetString("session", Server.Server.AddAccount("tester" + Guid.NewGuid().ToString("N")[..8], stat).Session);
        Rt.Scenes.Load(WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<WorldSessionStart>()?.Started == true));

        var look = Rt.GetService<PlayerAppearance>()!.Figure!;
        Assert.Equal(male, look.Man!.ActiveSelf);
        Assert.Equal(!male, look.Woman!.ActiveSelf);
        // Nothing is worn yet: every slot is empty and the woman wears her bare model.
        Assert.Empty(FigureAppearance.ShownModels(look.ManArmor));
        if (!male) Assert.Equal(["Armor_0"], FigureAppearance.ShownModels(look.WomanArmor));
        Assert.Equal("", Rt.Settings.GetString("LastLogin_sword", "unset"));
    }
}
