using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Tests.Api;
using Kez.Game.Travel;
using Kez.Game.World;

namespace Kez.Game.Tests.WorldSession;

/// <summary>
/// What the world session's start asks the web API for, in the world scene as the program builds it,
/// counted where the stand-in server receives the requests.
/// </summary>
public sealed class WorldSessionRequestTests : WorldClientTest
{
    readonly Dictionary<string, int> asked = new(StringComparer.Ordinal);

    void CountRequests()
    {
        foreach (var module in Server.Server.Registry.WorldModules.ToArray())
        {
            var handler = Server.Server.Registry.FindWorld(module)!;
            Server.Server.Registry.ReplaceWorld(module, r =>
            {
                lock (asked) asked[module] = asked.GetValueOrDefault(module) + 1;
                return handler(r);
            });
        }
    }

    int Asked(string module)
    {
        lock (asked) return asked.GetValueOrDefault(module);
    }

    [Fact]
    public void The_start_loads_the_world_items_monsters_and_plants_once_and_the_ore_waits_for_the_mine()
    {
        CountRequests();
        EnterBuiltWorld();
        Assert.True(Pump(() => false, 3f) is false);
        Assert.Equal(1, Asked("items"));
        Assert.Equal(1, Asked(WorldObjectCommands.WorldItemsModule));
        Assert.Equal(1, Asked("monsters"));
        Assert.Equal(1, Asked(WorldObjectCommands.WorldPlantsModule));
        Assert.Equal(0, Asked(WorldObjectCommands.WorldOreModule));
        var world = Rt.GetService<WorldObjects>()!;
        Assert.Empty(world.Ore);

        // Down the mine's doorway: the deposits load, all of them.
        var figure = Rt.FindWithTag("Player")!;
        var doorway = Rt.Find("/" + TravelInstaller.RootName + "/" + TravelModels.MineName + "/TeleportDown")!;
        figure.GetComponent<CharacterController>()!.Teleport(doorway.Transform.Position);
        Assert.True(Pump(() => world.Ore.Count > 0, 5f));
        Assert.Equal(1, Asked(WorldObjectCommands.WorldOreModule));
        Assert.True(figure.Transform.Position.Y < -100f);
    }
}
