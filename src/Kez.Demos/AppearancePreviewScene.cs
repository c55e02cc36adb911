/*
 * Sets up a small lit stage and stands dressed figures on it, so that worn models can be judged
 * from the front and the back. Build makes the camera, sun and ground, then adds the Preview
 * component, whose Start runs Show as a task. Show reads the materials first, because the sword
 * and shield templates are built with them, and then Fill puts those templates into the starter's
 * two dictionaries. Dress comes last and hands the same dictionaries to each figure's appearance.
 * A bundle that can't be opened only logs a warning, and the figures are still made.
 */
using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using Kez.Game.Appearance;
using Kez.Game.Bundles;
using Kez.Shared.Bundles;

namespace Kez.Demos;

/// <summary>
/// A man and a woman dressed in every slot, with the weapons and shields of the bundles built beside the
/// program, for looking at the worn models (<c>--scene appearancepreview</c>). Reads the bundle files directly.
/// </summary>
public static class AppearancePreviewScene
{
    public const string Name = "appearancepreview";

    public static void Build(EngineRuntime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.68f, 0.82f);
        camera.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(0f, 1.6f, -4.6f);
        cam.Transform.LookAt(new Vector3(0f, 1.0f, 0.6f));
        // Called after the default position and aim are set, so a placement made here replaces
        // them.
        PreviewCamera.PlaceFromEnvironment(cam.Transform);

        var sky = RenderWorld.Of(rt).Settings;
        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(40, 25, 0);
        sun.Intensity = 1.1f;
        sky.Sun = sun;

        var ground = rt.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.Shape = PrimitiveShape.Plane;
        ground.Color = new Color(0.36f, 0.5f, 0.3f);
        ground.Transform.LocalScale = new Vector3(30, 1, 30);

        rt.CreateObject("Preview").AddComponent<Preview>();
    }

    sealed class Preview : Component
    {
        protected override void Start() => StartTask(Show());

        IEnumerator Show()
        {
            var starter = BundlesStarter.AddTo(Runtime);
            var dir = Path.Combine(AppContext.BaseDirectory, "bundles");
            var materials = new Dictionary<string, BundleMaterial>(StringComparer.Ordinal);
            // Without this bundle the dictionary stays empty and the models are still built, with
            // no materials to look up.
            if (Open(dir, "materials") is { } m)
            {
                // TryAdd keeps the first material of a name; a later one with the same name is
                // passed over instead of throwing.
                foreach (var (name, asset) in m.ParseAll(BundleAssetKind.Material).Assets) materials.TryAdd(name, (BundleMaterial)asset);
                m.Unload();
            }
            Fill(dir, "playerswords", starter.RemoteSwords, materials);
            Fill(dir, "playershields", starter.RemoteShields, materials);
            yield return null;

            // Facing the camera in front; behind them, the same pair and the bare bodies seen from the back, as
            // the follow camera sees the player.
            Dress("Man", "M", new Vector3(-0.75f, 0, 0), 200, ["sword_2", "shield_3", "helmet_1", "gloves_2", "armor_1", "belt_1"], starter);
            Dress("Woman", "W", new Vector3(0.75f, 0, 0), 160, ["mace_1", "shield_1", "helmet_2", "gloves_1", "armor_2", "belt_2"], starter);
            Dress("Man back", "M", new Vector3(-3.1f, 0, 1.2f), 10, ["sword_1", "shield_2", "helmet_2", "gloves_1", "armor_2", "belt_2"], starter);
            Dress("Woman back", "W", new Vector3(-2.0f, 0, 1.2f), -10, ["sword_2", "", "helmet_1", "gloves_2", "armor_1", "belt_1"], starter);
            // These two walk and run on the spot, to show the joints bending.
            Dress("Woman bare back", "W", new Vector3(2.0f, 0, 1.2f), 10, ["", "", "", "", "", ""], starter, 2f);
            Dress("Man bare back", "M", new Vector3(3.1f, 0, 1.2f), -10, ["", "", "", "", "", ""], starter, 6f);
        }

        /// <summary>
        /// The entries of worn pair by index with EquipmentSlots.All, so the array needs at least
        /// as many entries as there are slots, in the same order; a shorter one throws. For
        /// example, worn[0] goes to the first slot whatever that entry names. A speed left out is
        /// 0.
        /// </summary>
        void Dress(string name, string mark, Vector3 at, float yaw, string[] worn, BundlesStarter starter, float speed = 0f)
        {
            var figure = Kez.Game.Figure.Figures.Create(Runtime, name);
            figure.Transform.Position = at;
            figure.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var look = FigureAppearance.AddTo(figure);
            // Setup hands over the body mark and the filled dictionaries before the loop asks for
            // any slot to be shown.
            look.Setup(mark, starter.RemoteSwords, starter.RemoteShields);
            for (var i = 0; i < EquipmentSlots.All.Length; i++) look.ShowWorn(EquipmentSlots.All[i], worn[i], true);
            figure.GetComponent<Animator>()!.SetFloat("Speed", speed);
        }

        void Fill(string dir, string bundle, Dictionary<string, SceneObject> into, Dictionary<string, BundleMaterial> materials)
        {
            // A missing bundle leaves the dictionary as it was.
            if (Open(dir, bundle) is not { } b) return;
            var parsed = b.ParseAll(BundleAssetKind.Template);
            // The parsed assets are still read below, so they must not depend on the bundle
            // staying loaded.
            b.Unload();
            foreach (var (name, asset) in parsed.Assets)
            {
                // The with expression copies the root node and clears its own position and
                // rotation, so a root authored at (2, 0, 3) is built at the origin. Child nodes
                // keep their offsets.
                var o = ModelBuilder.Build(Runtime, (ModelNode)asset with { Position = Vector3.Zero, Rotation = Vector3.Zero }, null, materials);
                // The object is kept as a template for the figures, so it is switched off to keep
                // it from showing at the origin.
                o.SetActive(false);
                into[name] = o;
            }
        }

        LoadedBundle? Open(string dir, string name)
        {
            var path = Path.Combine(dir, name + BundleFormat.FileExtension);
            // The existence test runs first because ReadAllBytes throws on a missing file.
            if (!File.Exists(path) || !BundleFormat.TryOpen(File.ReadAllBytes(path), out var archive, out _))
            {
                Log.Warning($"Appearance preview: no readable {name} bundle in {dir}.");
                return null;
            }
            return new LoadedBundle(name, archive!);
        }
    }
}
