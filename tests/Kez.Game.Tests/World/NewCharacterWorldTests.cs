using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Sky;
using Kez.Game.Tests.Server;
using Kez.Game.Tests.Session;
using Kez.Game.World;
using Kez.Game.WorldSession;

namespace Kez.Game.Tests.World;

/// <summary>A new character from the login screen into the world the server filled, under a sky that follows the weather.</summary>
public sealed class NewCharacterWorldTests : LoginScreenTest, IClassFixture<TestServer>
{
    readonly TestServer server;

    public NewCharacterWorldTests(TestServer server) => this.server = server;

    [Fact]
    public void A_new_character_sees_the_servers_items_and_plants_the_ore_once_down_the_mine_and_the_sky_changes_with_the_weather()
    {
        var login = Open(server.ApiBase);
        login.LoginField!.Text = "seer" + Guid.NewGuid().ToString("N")[..8];
        login.PasswordField!.Text = "secret_77";
        login.LoginField.ActivateInputField();
        login.LoginField.DeactivateInputField();
        login.PasswordField.ActivateInputField();
        login.PasswordField.DeactivateInputField();
        login.NewUserToggleWidget!.IsOn = true;
        login.SubmitButton();
        StepUntil(() => InWorld() && Rt.GetService<WorldSessionStart>() is { Started: true });

        var world = Rt.GetService<WorldObjects>()!;
        var (items, ore, plants) = server.Server.Context.Database.Read(tx => (
            tx.Long("SELECT COUNT(*) FROM items WHERE place = 'world'")!.Value,
            tx.Long("SELECT COUNT(*) FROM world_ore")!.Value,
            tx.Long("SELECT COUNT(*) FROM world_plants WHERE coord_x * coord_x + coord_z * coord_z <= 150 * 150")!.Value));
        Assert.Equal(items, world.Items.Count);
        Assert.Equal(plants, world.Plants.Count);
        Assert.Equal((int)items, world.ItemsRoot!.ChildCount);
        Assert.Equal((int)plants, world.PlantsRoot!.ChildCount);
        // The start asks for no ore: the deposits come with the first way down a mine.
        Assert.Empty(world.Ore);
        Assert.Equal(0, world.OreRoot!.ChildCount);

        // In sight of the figure standing on the meadow: items and plants within twenty steps.
        var player = Rt.FindWithTag("Player")!;
        var figure = player.Transform.Position;
        foreach (var root in new[] { world.ItemsRoot, world.PlantsRoot })
            Assert.Contains(root.Children, o => Vector3.Distance(o.Transform.Position, figure) < 20f && o.ActiveInHierarchy);

        // Outdoors at the start; a change of weather greys the sky, dims the sun and thickens the fog.
        var sun = Rt.GetService<SunController>()!;
        Assert.True(sun.SunLight!.Enabled);
        var settings = RenderWorld.Of(Rt).Settings;
        var before = (settings.FogDensity, sun.SunLight.Intensity, settings.SkyTopColor);
        // The server's own weather may be fading already: the speeds come from its targets, so the sky may
        // take longer than the four seconds to arrive (at most some twenty with the server's day).
        sun.SetWeather(4f, 0.95f, 0.8f);
        for (var i = 0; i < 30 && sun.IsWeatherChanging; i++) Host.StepSeconds(1f);
        Assert.False(sun.IsWeatherChanging);
        Assert.True(settings.FogDensity > before.FogDensity * 3f);
        Assert.True(sun.SunLight.Intensity < before.Intensity);
        Assert.NotEqual(before.SkyTopColor, settings.SkyTopColor);
        Assert.True(Logged(LogLevel.Info, SunController.WeatherUpdateLog));

        // Down the mine and up again: every deposit is there, those ahead of the start among them.
        var mine = "/" + Kez.Game.Travel.TravelInstaller.RootName + "/" + Kez.Game.Travel.TravelModels.MineName + "/";
        var capsule = player.GetComponent<Kez.Engine.Physics.CharacterController>()!;
        capsule.Teleport(Rt.Find(mine + "TeleportDown")!.Transform.Position);
        StepUntil(() => world.Ore.Count > 0 && player.Transform.Position.Y < -100f);
        capsule.Teleport(Rt.Find(mine + "TeleportUp")!.Transform.Position);
        StepUntil(() => player.Transform.Position.Y > -100f);
        Host.StepSeconds(0.5f);
        Assert.True(sun.SunLight.Enabled);
        Assert.Equal(ore, world.Ore.Count);
        Assert.Equal((int)ore, world.OreRoot.ChildCount);
        Assert.Contains(world.OreRoot.Children, o => Vector3.Distance(o.Transform.Position, figure) < 20f && o.ActiveInHierarchy);
    }
}
