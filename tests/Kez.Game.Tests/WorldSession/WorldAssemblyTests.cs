using Kez.Engine.Tests;
using Kez.Game.Common;
using Kez.Game.Scenes;

namespace Kez.Game.Tests.WorldSession;

/// <summary>The world scene as the program assembles it, with one feature left out: the next one that needs it fails at once.</summary>
public sealed class WorldAssemblyTests : EngineTest
{
    [Theory]
    [InlineData("ui", "reconnect", "IPopups")]
    [InlineData("api", "reconnect", "IWebApi")]
    [InlineData("hud", "target-taps", "IHud")]
    [InlineData("localization", "hud", "ITranslator")]
    [InlineData("travel", "locations", "IMinimap")]
    [InlineData("locations", "worldsession.steps", "ILocations")]
    [InlineData("monsters", "page-refreshes", "IMonsters")]
    public void Without_a_feature_the_assembly_fails_naming_the_feature_and_the_service_it_lacks(string without, string feature, string service)
    {
        GameSetup.Register(Rt);
        var e = Assert.Throws<SceneAssemblyException>(() => WorldScene.Assemble(Rt, without));
        Assert.Contains($"the {feature} feature needs {service},", e.Message, StringComparison.Ordinal);
    }
}
