using Kez.Game.Common;
using Kez.Game.Scenes;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Character;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Bundles;
using Kez.Game.Terrain;

namespace Kez.Game.Movement;

/// <summary>
/// The ground and the local figure of the world scene: the terrain with its lake and scenery, a daylight
/// sun when no sky has been set up, the figure standing at the start meadow, and the on-screen stick and jump button.
/// </summary>
public static class MovementInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var shape = WorldGround.Build(rt);
        c.Ground = shape;
        Daylight(rt);

        var figure = LocalFigure.Build(rt, new Vector3(0, shape.HeightAt(0, 0), 0));
        c.LocalFigure = figure;
        var controller = figure.GetComponent<MovementController>()!;
        controller.Install(c.Require<ICharacter>());
        c.Provide(controller);
        c.Provide<IMovement>(controller);
        var local = figure.GetComponent<LocalPlayer>()!;
        c.Provide(local);
        c.Provide<ILocalPlayer>(local);

        TouchControls.Build(rt, controller);
    }

    /// <summary>A morning sun, soft blue sky and light haze, until the sun and weather of the world take over.</summary>
    static void Daylight(EngineRuntime rt)
    {
        var world = RenderWorld.Of(rt);
        if (world.Sun is not null) return;
        var s = world.Settings;
        s.AmbientColor = new Color(0.5f, 0.54f, 0.62f);
        s.AmbientGroundColor = new Color(0.3f, 0.28f, 0.2f);
        s.Fog = FogMode.ExponentialSquared;
        s.FogDensity = 0.0045f;
        s.FogColor = new Color(0.7f, 0.78f, 0.86f);
        s.SkyTopColor = new Color(0.3f, 0.5f, 0.82f);
        s.SkyHorizonColor = new Color(0.72f, 0.8f, 0.88f);

        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(42, 35, 0);
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1.1f;
    }
}
