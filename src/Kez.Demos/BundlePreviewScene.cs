/*
 * Lays out the models of several bundles on a ground plane, one row behind another, with a label
 * and a count for each. Build prepares the camera and ground and adds the Preview component, whose
 * Start runs Show as a task. Show loads the shared materials before any model is built, then goes
 * through Rows, parsing, building and labelling one bundle a step. A bundle that Open can't read
 * is logged and skipped.
 */
using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Bundles;
using Kez.Game.Terrain;
using Kez.Shared.Bundles;

namespace Kez.Demos;

/// <summary>
/// Shows every model of the bundles built beside the program in rows, one row per bundle, for checking
/// what the bundle sources make (<c>--scene bundlepreview</c>). Reads the files directly, without a server.
/// </summary>
public static class BundlePreviewScene
{
    public const string Name = "bundlepreview";

    public static void Build(EngineRuntime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.68f, 0.82f);
        cam.Transform.Position = new Vector3(7f, 6.5f, -9.5f);
        cam.Transform.LookAt(new Vector3(7f, 0.8f, 5f));

        var ground = rt.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Shape = PrimitiveShape.Plane;
        ground.Color = new Color(0.36f, 0.5f, 0.3f);
        ground.Transform.LocalScale = new Vector3(60, 1, 60);

        rt.CreateObject("Preview").AddComponent<Preview>();
    }

    sealed class Preview : Component
    {
        /// <summary>
        /// The order sets both the depth of the rows, nearest first, and the order of the labels.
        /// With all five present the rows stand at z = 0, 1.6, 3.2, 6.4 and 8.
        /// </summary>
        static readonly string[] Rows = ["playerswords", "playershields", "monsters", "worlditems", "worlddecor"];

        protected override void Start() => StartTask(Show());

        IEnumerator Show()
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "bundles");
            var materials = new Dictionary<string, BundleMaterial>(StringComparer.Ordinal);
            if (Open(dir, "materials") is { } m)
            {
                foreach (var (name, asset) in m.ParseAll(BundleAssetKind.Material).Assets) materials.TryAdd(name, (BundleMaterial)asset);
                m.Unload();
            }
            var z = 0f;
            Canvas? canvas = null;
            foreach (var row in Rows)
            {
                var bundle = Open(dir, row);
                if (bundle is null) continue;
                var parsed = bundle.ParseAll(BundleAssetKind.Template);
                bundle.Unload();
                var x = 0f;
                // These two bundles get wider gaps: their third model stands at x = 5.2, against
                // 2.2 in other rows. The same test sets the row depth below, so change both
                // together.
                var spacing = row is "monsters" or "worlddecor" ? 2.6f : 1.1f;
                foreach (var (_, asset) in parsed.Assets)
                {
                    // Clears the root's authored placement on a copy, leaving its children's
                    // offsets alone; the grid position is set after building.
                    var model = (ModelNode)asset with { Position = Vector3.Zero, Rotation = Vector3.Zero };
                    var o = ModelBuilder.Build(Runtime, model, null, materials);
                    o.Transform.Position = new Vector3(x, 0, z);
                    x += spacing;
                }
                // The canvas is made with the first bundle that opens and shared by the later
                // labels.
                canvas ??= Canvas.Create(Runtime, "Canvas");
                var label = UiFactory.Label(canvas.SceneObject, "Label " + row, row + ": " + Numbers.Format(parsed.Assets.Count),
                    new Vector2(600, 26), fontSize: 22, color: Color.White);
                label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = label.RectTransform.Pivot = new Vector2(0, 1);
                // The offset runs down from the top left corner and uses the row's index in Rows,
                // so worlditems is at -16 - 26 * 3 = -94 even when an earlier bundle is missing.
                // The models close up instead, since z grows only for rows shown.
                label.RectTransform.AnchoredPosition = new Vector2(16, -16 - 26 * Array.IndexOf(Rows, row));
                z += row is "monsters" or "worlddecor" ? 3.2f : 1.6f;
                // Gives control back after each row, so the rows are built over several steps
                // rather than in one.
                yield return null;
            }
        }

        LoadedBundle? Open(string dir, string name)
        {
            var path = Path.Combine(dir, name + BundleFormat.FileExtension);
            if (!File.Exists(path) || !BundleFormat.TryOpen(File.ReadAllBytes(path), out var archive, out var error))
            {
                Log.Warning($"Bundle preview: no readable {name} bundle in {dir}.");
                return null;
            }
            _ = error;
            return new LoadedBundle(name, archive!);
        }
    }
}
