using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Sky;
using Kez.Game.World;

namespace Kez.Game.Tests.World;

/// <summary>The world's tables and templates under a day-and-night sky with its sun, and a player object, without a server.</summary>
public abstract class LitWorldTest : EngineTest
{
    protected readonly WorldObjects world;
    protected readonly SceneObject player;
    protected readonly Light sun;

    protected LitWorldTest()
    {
        var sky = Rt.CreateObject("Sky").AddComponent<TimeOfDaySky>();
        sun = Rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var controller = sky.SceneObject.AddComponent<SunController>();
        controller.Sky = sky;
        controller.SunLight = sun;
        world = WorldInstaller.Create(Rt);
        player = Rt.CreateObject("Player");
        world.Player = player;
    }
}
