using Kez.Game.Movement;
using Kez.Game.Character;
using Kez.Game.WebApi;
using Kez.Game.Ui;
using Kez.Game.Scenes;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Session;
using Kez.Game.Localization;
using Kez.Game.Common;

namespace Kez.Game.Scenes;

/// <summary>What the pieces of a world scene share while they build it.</summary>
public sealed class WorldContext
{
    public WorldContext(EngineRuntime runtime, string sceneName)
    {
        Runtime = runtime;
        SceneName = sceneName;
    }

    public EngineRuntime Runtime { get; }
    public string SceneName { get; }
}

/// <summary>
/// The world scene "l1". Each subsystem builds its own objects in one piece; a piece that fails is logged
/// and the others still build, so one broken subsystem does not leave the player in an empty scene.
/// </summary>
public static class WorldScene
{
    public const string Name = "l1";

    /// <summary>The pieces in build order. Add a subsystem's piece with one line here.</summary>
    static readonly (string Name, Action<WorldContext> Build)[] Pieces =
    [
        ("session", SessionPiece),
        ("movement", MovementInstaller.Build),
        ("stage", StagePiece),
        ("ui", UiInstaller.Build),
        ("api", WebApiInstaller.Build),
        ("bundles", c => Bundles.BundlesStarter.AddTo(c.Runtime)),
        ("character", CharacterInstaller.Build),
    ];

    public static void Build(EngineRuntime rt)
    {
        ResetSky(rt);
        var context = new WorldContext(rt, Name);
        foreach (var (name, build) in Pieces)
        {
            try { build(context); }
            catch (Exception e) { rt.Log.Error($"World scene: the {name} piece failed to build.", e); }
        }
    }

    /// <summary>The sky, fog and ambient light outlive a scene; the login screen's dusk must not follow the player.</summary>
    static void ResetSky(EngineRuntime rt)
    {
        var s = RenderWorld.Of(rt).Settings;
        var d = new RenderSettings();
        s.AmbientColor = d.AmbientColor;
        s.AmbientIntensity = d.AmbientIntensity;
        s.AmbientGroundColor = d.AmbientGroundColor;
        s.Fog = d.Fog;
        s.FogColor = d.FogColor;
        s.FogDensity = d.FogDensity;
        s.FogStart = d.FogStart;
        s.FogEnd = d.FogEnd;
        s.SkyTopColor = d.SkyTopColor;
        s.SkyHorizonColor = d.SkyHorizonColor;
        s.Sun = null;
    }

    /// <summary>The world's translation table; the web API adds the server's entries when the session starts.</summary>
    static void SessionPiece(WorldContext c) => Translator.AddTo(c.Runtime.CreateObject("Localization"));

    /// <summary>A camera and open ground until the world's own terrain, sky and player arrive.</summary>
    static void StagePiece(WorldContext c)
    {
        var rt = c.Runtime;
        if (rt.FindFirst<Camera>() is null)
        {
            var cam = rt.CreateObject("Main Camera");
            var camera = cam.AddComponent<Camera>();
            camera.ClearColor = new Color(0.52f, 0.66f, 0.82f);
            cam.Transform.Position = new Vector3(0, 6f, -14f);
            cam.Transform.LookAt(new Vector3(0, 1f, 0));
        }
        if (rt.Find("/" + Terrain.WorldGround.RootName) is not null) return;
        var ground = rt.CreateObject("Ground");
        var g = ground.AddComponent<MeshRenderer>();
        g.Shape = PrimitiveShape.Plane;
        g.Color = new Color(0.33f, 0.5f, 0.28f);
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
    }
}
