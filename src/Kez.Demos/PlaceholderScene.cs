/*
 * Builds a minimal scene of a camera, a green ground plane, a cube and one line of Cyrillic and
 * Latin text. Build creates it in a single pass; after that the private Spin component turns the
 * cube each frame.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;

namespace Kez.Demos;

/// <summary>A small scene that proves the window, the 3D drawing and the Cyrillic font work.</summary>
public static class PlaceholderScene
{
    public const string Name = "placeholder";

    public static void Build(EngineRuntime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2.5f, -5f);
        cam.Transform.LookAt(Vector3.Zero);

        var ground = rt.CreateObject("Ground");
        var g = ground.AddComponent<MeshRenderer>();
        g.Shape = PrimitiveShape.Plane;
        g.Color = new Color(0.3f, 0.55f, 0.3f);
        ground.Transform.LocalScale = new Vector3(20, 1, 20);

        var cube = rt.CreateObject("Cube");
        var r = cube.AddComponent<MeshRenderer>();
        r.Color = new Color(0.85f, 0.55f, 0.2f);
        // Half of the 1.5 scale, so a unit cube centred on its origin rests on the ground at y =
        // 0.
        cube.Transform.Position = new Vector3(0, 0.75f, 0);
        cube.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        cube.AddComponent<Spin>();

        var canvas = Canvas.Create(rt, "Canvas");
        var label = UiFactory.Label(canvas.SceneObject, "Label", "Кез 2 — добро пожаловать ★ Welcome", new Vector2(900, 44), fontSize: 32, color: Color.White);
        // Anchors and pivot share the top left corner, so the offset below reads as 24 right and
        // 20 down from it.
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = label.RectTransform.Pivot = new Vector2(0, 1);
        label.RectTransform.AnchoredPosition = new Vector2(24, -20);
    }

    sealed class Spin : Component
    {
        /// <summary>
        /// Scaled by the frame time, the turn is 45 degrees a second at any frame rate, a full
        /// circle in 8 s.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0, 45f * Time.DeltaTime, 0));
    }
}
