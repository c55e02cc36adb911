/*
 * Sets up one still stage in a single pass: camera, sun and ground first, then hidden monster
 * templates, from which posed copies are made. Each copy loses its monster logic and navigation
 * agent, so what it shows comes from the one Animator parameter set on it after placing. Nothing
 * here runs per frame; once Build returns, the engine plays the animations.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Navigation;
using Kez.Engine.Rendering;
using Kez.Game.Monsters;
using Kez.Game.Monsters.Content;

namespace Kez.Demos;

/// <summary>
/// The monsters' jointed bodies on a plain meadow (<c>--scene monsterpreview</c>): in front each kind walking,
/// behind them a wolf running, a wolf striking and a wolf falling dead. KEZ_PREVIEW_CAMERA="x,y,z,lookX,lookY,lookZ"
/// places the camera elsewhere (30 m away, say).
/// </summary>
public static class MonsterPreviewScene
{
    public const string Name = "monsterpreview";

    public static void Build(EngineRuntime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.68f, 0.82f);
        camera.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(2.5f, 2.2f, 7.5f);
        cam.Transform.LookAt(new Vector3(0.5f, 0.5f, 0f));
        // Comes after the default placement, which would otherwise overwrite a camera place taken
        // from the environment.
        PreviewCamera.PlaceFromEnvironment(cam.Transform);
        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        sun.Intensity = 1.1f;
        RenderWorld.Of(rt).Settings.Sun = sun;
        var ground = rt.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Shape = PrimitiveShape.Plane;
        ground.Color = new Color(0.36f, 0.5f, 0.3f);
        ground.Transform.LocalScale = new Vector3(80, 1, 80);

        var templates = rt.CreateObject("Templates");
        // Switched off before the templates are built, so they stay out of the picture and copies
        // start under an inactive parent.
        templates.SetActive(false);
        var kinds = MonsterModels.Build(rt, templates);
        foreach (var k in kinds)
            if (k.GetComponent<SkinnedMeshRenderer>() is { Mesh: { } near, LodMesh: { } far })
                rt.Log.Info($"monster body {k.Name}: {near.TriangleCount} triangles near, {far.TriangleCount} far");
        SceneObject Place(SceneObject template, Vector3 at, float yaw)
        {
            // The order matters: the copy is stripped while still under the inactive parent, and
            // only then detached, placed and activated. Yaw is in degrees.
            var o = rt.Instantiate(template, templates);
            o.GetComponent<LocalMonster>()?.DestroyComponent();
            o.GetComponent<NavAgent>()?.DestroyComponent();
            o.SetParent(null, keepWorldPlacement: false);
            o.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            o.SetActive(true);
            return o;
        }
        // Kinds stand 1.9 apart along X: index 0 at -2.4, index 1 at -0.5, index 2 at 1.4.
        for (var i = 0; i < kinds.Count; i++)
            Place(kinds[i], new Vector3(-2.4f + i * 1.9f, 0, 1.2f), 70).GetComponent<Animator>()!.SetFloat("Speed", 2f);
        // The back row relies on the first kind in the list, so reordering MonsterModels.Build's
        // result changes which body is shown.
        Place(kinds[0], new Vector3(-2f, 0, -1.5f), 90).GetComponent<Animator>()!.SetFloat("Speed", 5f);
        Place(kinds[0], new Vector3(0.5f, 0, -1.5f), 160).GetComponent<Animator>()!.SetTrigger("StrikeEnd");
        Place(kinds[0], new Vector3(3f, 0, -1.5f), 120).GetComponent<Animator>()!.SetTrigger("Die");
    }
}
