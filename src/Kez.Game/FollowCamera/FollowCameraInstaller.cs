using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Scenes;
using Kez.Game.Ui;

namespace Kez.Game.FollowCamera;

/// <summary>
/// The world's camera: the free-look rig on the local figure ("CameraRig" / "Pivot" / "Main Camera") with the
/// player camera on the camera, and the taps that the interface itself answers (module windows and the door
/// questions). Other features route their tags through <see cref="WorldTapRoutes"/>.
/// </summary>
public static class FollowCameraInstaller
{
    public const float PivotHeight = 1.7f;

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var rig = rt.CreateObject("CameraRig");
        var pivot = rig.CreateChild("Pivot");
        pivot.Transform.LocalPosition = new Vector3(0, PivotHeight, 0);
        var camObject = pivot.CreateChild("Main Camera");
        var camera = camObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.52f, 0.66f, 0.82f);
        var follow = rig.AddComponent<FollowCameraRig>();
        camObject.Transform.LocalPosition = follow.CameraOffset;
        follow.Target = c.LocalFigure?.Transform;
        if (c.LocalFigure is { } figure)
        {
            rig.Transform.Position = figure.Transform.Position;
            follow.YawAngle = figure.Transform.EulerAngles.Y;
            rig.Transform.Rotation = MathX.Euler(0, follow.YawAngle, 0);
        }
        follow.PitchAngle = follow.PreferredPitch;
        pivot.Transform.LocalRotation = MathX.Euler(follow.PitchAngle, 0, 0);

        var view = camObject.AddComponent<PlayerCamera>();
        view.Player = c.LocalFigure;
        // The interface is assembled after the camera; its canvas is taken when the camera starts.
        view.CanvasSource = () => c.Canvas?.GetComponent<Canvas>();
        c.Provide(follow);
        c.Provide<ICameraRig>(follow);
        c.Provide(view);
        c.Provide<IPlayerCamera>(view);
        var labels = rt.CreateObject("NameLabels").AddComponent<NameLabels>();
        labels.Player = c.LocalFigure;
        labels.CanvasSource = () => c.Hud ?? c.Canvas;
        RouteInterfaceTaps(rt, WorldTapRoutes.Of(rt));
    }

    static void RouteInterfaceTaps(EngineRuntime rt, WorldTapRoutes routes)
    {
        void Window(string tag, string module, bool mini) => routes.Route(tag, _ =>
        {
            var window = rt.GetService<ModuleWindow>();
            if (window is null) return;
            if (mini) window.MiniWindowOpen(module);
            else window.WindowOpen(module);
        });
        Window(TapReach.Forge, "forge", mini: true);
        Window(TapReach.NewYearTree, "newyear", mini: true);
        Window(TapReach.SmeltPile, "smelting", mini: false);
        Window(TapReach.Alchemist, "alchemist", mini: false);
        Window(TapReach.AuctionNpc, "auction", mini: false);
        Window(TapReach.AlchemistNpc, "alchemistNPS", mini: false);
        Window(TapReach.TavernNpc, "tavernNPS", mini: false);
        Window(TapReach.DungeonNpc, "dungeon", mini: false);
        Window(TapReach.SaltmarshNpc, "saltmarsh", mini: false);

        routes.Route(TapReach.DungeonDoor, _ => rt.GetService<MenuController>()?.ShowPopup("dungeon_door", "yesno", false,
            "Выход из подземелья", "Вы готовы завершить Ваше текущее сражение и хотите открыть дверь?", 0, 0));
        routes.Route(TapReach.SaltmarshDoor, _ => rt.GetService<MenuController>()?.ShowPopup("saltmarsh_door", "yesno", false,
            "Выход из солончака", "Вы готовы завершить Ваше текущее сражение и вернуться в город?", 0, 0));
    }
}
