using Kez.Game.Scenes;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Bundles;
using Kez.Game.Terrain;

namespace Kez.Game.Movement;

/// <summary>
/// The ground and the local figure of the world scene: the terrain with its lake and scenery, a daylight
/// sun when no sky has been set up, the figure standing at the start meadow, a camera that follows it
/// from behind, and the on-screen stick and jump button.
/// </summary>
public static class MovementInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var shape = WorldGround.Build(rt);
        Daylight(rt);

        var figure = LocalFigure.Build(rt, new Vector3(0, shape.HeightAt(0, 0), 0));
        c.LocalFigure = figure;
        var controller = figure.GetComponent<MovementController>()!;

        if (rt.FindFirst<Camera>() is null)
        {
            var cam = rt.CreateObject("Main Camera");
            var camera = cam.AddComponent<Camera>();
            camera.FarClip = 350f;
            cam.AddComponent<FixedFollowCamera>().Target = figure.Transform;
        }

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

/// <summary>
/// Keeps the camera at a fixed offset behind and above its target and looking at it, without turning with
/// it, so "forward" on the keys is always away from the camera.
/// </summary>
public sealed class FixedFollowCamera : Component
{
    public Transform? Target;
    public Vector3 Offset = new(0, 2.7f, -5.6f);
    public float LookHeight = 1.3f;
    public float SmoothTime = 0.12f;
    /// <summary>The camera stays at least this high above the terrain under it.</summary>
    public float GroundClearance = 0.7f;

    Vector3 velocity;
    bool placed;
    HeightfieldCollider? ground;

    protected override void LateUpdate()
    {
        if (Target is null || Target.SceneObject.IsDestroyed) return;
        var goal = Target.Position + Offset;
        // A jump to a far place (a teleport) is followed at once, not glided to.
        if (!placed || Vector3.Distance(Transform.Position, goal) > 20f)
        {
            Transform.Position = goal;
            velocity = Vector3.Zero;
            placed = true;
        }
        else
            Transform.Position = MathX.SmoothDamp(Transform.Position, goal, ref velocity, SmoothTime, Time.DeltaTime);

        // Over a hill behind the figure the camera rises rather than looking out from inside it.
        ground ??= Runtime.FindFirst<HeightfieldCollider>();
        if (ground is not null)
        {
            var p = Transform.Position;
            var floor = ground.SampleHeight(p) + GroundClearance;
            if (p.Y < floor) Transform.Position = new Vector3(p.X, floor, p.Z);
        }
        Transform.LookAt(Target.Position + new Vector3(0, LookHeight, 0));
    }
}
