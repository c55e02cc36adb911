using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Authoring;
using Kez.Game.Locations;

namespace Kez.Demos;

/// <summary>
/// The grid level generator's authoring view (<c>--scene leveldemo</c>): a level laid out from the world's
/// origin with the salt marsh's templates, the orbit camera and its panel (level number, sizes, density, "New
/// dungeon", the map and the help line), and the coordinate tool, whose location follows the level number.
/// With KEZ_PREVIEW_LEVEL=N the panel makes level N once at start. Never opened from the player's menus.
/// </summary>
public static class LevelDemoScene
{
    public const string Name = "leveldemo";

    public static void Build(EngineRuntime rt)
    {
        AuthoringInstaller.RegisterEndpoint(rt);
        var sun = rt.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>();

        var templates = rt.CreateObject("Templates");
        templates.SetActive(false);
        var generator = rt.CreateObject("Dungeon").AddComponent<GridLevelGenerator>();
        LocationModels.SaltMarshTemplates(rt, templates, generator);
        generator.MapTexture = Sprite.Solid(new Color(0.85f, 0.8f, 0.65f, 0.85f), 4, "map_texture");
        generator.ArrowTexture = Arrow();

        var coords = AuthoringInstaller.AddSaveCoords(rt.CreateObject("SaveCoords"));
        coords.BoxRoot = generator.SceneObject;

        var canvas = Canvas.Create(rt, "Canvas");
        var gui = canvas.SceneObject.AddComponent<ImmediateGui>();

        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FarClip = 600f;
        var demo = AuthoringInstaller.AddCameraDemo(cam, generator.SceneObject, gui, coords);
        if (Numbers.TryParseInt(Environment.GetEnvironmentVariable("KEZ_PREVIEW_LEVEL"), out var level))
        {
            demo.DungeonId = level;
            demo.LastDungeonId = level - 1;
            cam.AddComponent<FirstFrame>().Run = demo.NewDungeon;
        }
    }

    /// <summary>Runs once, on the frame after every start.</summary>
    sealed class FirstFrame : Component
    {
        public Action? Run;
        int frames;

        protected override void Update()
        {
            if (++frames != 2) return;
            Run?.Invoke();
            Enabled = false;
        }
    }

    /// <summary>An arrow pointing along the picture's +x, which the map turns by the viewer's yaw.</summary>
    static Sprite Arrow()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dy = MathF.Abs(y - (n - 1) / 2f);
                if (x < 1 || dy > x * 0.5f) continue;
                var i = (y * n + x) * 4;
                px[i] = 230; px[i + 1] = 40; px[i + 2] = 30; px[i + 3] = 255;
            }
        return Sprite.FromPixels("map_arrow", n, n, px);
    }
}
