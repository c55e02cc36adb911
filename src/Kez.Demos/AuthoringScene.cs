using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Authoring;

namespace Kez.Demos;

/// <summary>
/// The level authors' scene: a floor of the dungeon area below the world with a few pillars, its walkable
/// grid baked at build, the navigation upload tool over
/// it (P uploads) and the coordinate tool (F10 marks the source's place, F5 saves, F2 loads). Opened only
/// with the scene option; the player's menus never reach it. Saving needs a stored login session.
/// </summary>
public static class AuthoringScene
{
    public const string Name = "authoring";

    /// <summary>The floor's height: inside the navigation tool's default band (−600 to −400).</summary>
    public const float FloorHeight = -500f;

    public static void Build(EngineRuntime rt)
    {
        AuthoringInstaller.RegisterEndpoint(rt);

        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(-480f, FloorHeight + 120f, 420f);
        cam.Transform.LookAt(new Vector3(-480f, FloorHeight, 540f));
        rt.CreateObject("Sun").AddComponent<Light>();

        Solid(rt, "Floor", new Vector3(-480f, FloorHeight - 0.5f, 540f), new Vector3(170f, 1f, 130f), new Color(0.42f, 0.4f, 0.36f));
        for (var k = 0; k < 4; k++)
            Solid(rt, "Pillar", new Vector3(-530f + 30f * k, FloorHeight + 4f, 520f), new Vector3(4f, 8f, 4f), new Color(0.3f, 0.28f, 0.26f));

        var area = new Bounds(new Vector3(-570f, FloorHeight - 10f, 470f), new Vector3(-390f, FloorHeight + 20f, 610f));
        var grid = NavigationWorld.Of(rt).Bake(area, new NavBakeSettings { CellSize = 1f });
        rt.Log.Info($"Authoring: {Kez.Shared.Numbers.Format(grid.WalkableCount)} walkable cells.");

        var navBoxes = rt.CreateObject("NavmeshBoxes");
        var nav = AuthoringInstaller.AddNavmeshTest(rt.CreateObject("NavmeshTest"));
        nav.Box = navBoxes;

        var coordBoxes = rt.CreateObject("CoordBoxes");
        var source = rt.CreateObject("BoxSource");
        source.Transform.Position = new Vector3(-480f, FloorHeight + 1f, 540f);
        var marker = rt.CreateObject("SourceMarker", source);
        var m = marker.AddComponent<MeshRenderer>();
        m.Shape = PrimitiveShape.Sphere;
        m.Color = new Color(0.9f, 0.3f, 0.2f);
        var tool = AuthoringInstaller.AddSaveCoords(rt.CreateObject("SaveCoords"));
        tool.BoxRoot = coordBoxes;
        tool.BoxSource = source;

        var canvas = Canvas.Create(rt, "Canvas");
        var label = UiFactory.Label(canvas.SceneObject, "Keys", "F10 box · F5 save · F2 load · P upload navigation", new Vector2(900, 36), fontSize: 24, color: Color.White);
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = label.RectTransform.Pivot = new Vector2(0, 1);
        label.RectTransform.AnchoredPosition = new Vector2(20, -16);
    }

    static void Solid(EngineRuntime rt, string name, Vector3 centre, Vector3 size, Color color)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = centre;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Color = color;
        o.AddComponent<BoxCollider>();
    }
}
