using Kez.Game.Common;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Scenes;
using Kez.Game.Session;

namespace Kez.Game.Sky;

/// <summary>
/// The world scene's sky: a time-of-day sky that starts at the server's hour from the login, its sun light,
/// and the sun controller that fades the weather and switches indoor and outdoor lighting.
/// </summary>
public static class SkyInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var settings = RenderWorld.Of(rt).Settings;
        settings.Fog = FogMode.ExponentialSquared;

        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;

        var skyObject = rt.CreateObject("Sky");
        var sky = skyObject.AddComponent<TimeOfDaySky>();
        sky.Sun = sun;
        // The login stored the server's hour of the day; a world entered without a login starts at noon.
        var hour = rt.Settings.GetFloat(LoginStore.ServerTime, 12f);
        sky.Hour = float.IsFinite(hour) ? MathX.Repeat(hour, 24f) : 12f;
        // Sky, fog and sun are right from the first frame drawn.
        sky.Step(0f);

        var controller = skyObject.AddComponent<SunController>();
        controller.Sky = sky;
        controller.SunLight = sun;
        c.Provide(controller);
        c.Provide<IWeather>(controller);
        c.Provide<IOutdoorLighting>(controller);
    }
}
