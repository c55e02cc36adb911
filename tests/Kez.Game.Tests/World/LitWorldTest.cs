using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Common;
using Kez.Game.Scenes;
using Kez.Game.Sky;
using Kez.Game.World;

namespace Kez.Game.Tests.World;

/// <summary>
/// The world's tables and templates under the world scene's day-and-night sky with its sun, and a player
/// object, without a server: the sky as its installer builds it, and the world's object lit by it.
/// </summary>
public abstract class LitWorldTest : EngineTest
{
    protected readonly WorldObjects world;
    protected readonly SceneObject player;
    protected readonly Light sun;

    protected LitWorldTest()
    {
        var scene = new WorldContext(Rt, WorldScene.Name);
        SkyInstaller.Build(scene);
        sun = scene.Require<SunController>().SunLight!;
        player = Rt.CreateObject("Player");
        world = WorldInstaller.Create(Rt);
        world.Install(scene.Require<IOutdoorLighting>(), player);
    }
}
