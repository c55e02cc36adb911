using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Scenes;
using Kez.Game.Character;
using Kez.Game.Ui;

namespace Kez.Game.FollowCamera;

/// <summary>
/// The world's camera: the free-look rig on the local figure ("CameraRig" / "Pivot" / "Main Camera") with the
/// player camera on the camera, and the table the features that act on taps route their tags into
/// (<see cref="WorldTapRoutes"/>). Installed after the interface, whose canvas takes the world's clicks.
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
        // A scene without the interface (a preview of the ground) lets every click through to the world.
        var clicks = c.Optional<IWorldClicks>(AllClicks.Instance);
        var routes = c.Provide(new WorldTapRoutes());
        var follow = rig.AddComponent<FollowCameraRig>();
        follow.Install(clicks);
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
        view.Install(clicks, routes);
        view.Player = c.LocalFigure;
        // The interface is assembled after the camera; its canvas is taken when the camera starts.
        view.CanvasSource = () => c.Canvas?.GetComponent<Canvas>();
        c.Provide(follow);
        c.Provide<ICameraRig>(follow);
        c.Provide(view);
        c.Provide<IPlayerCamera>(view);
        var labels = rt.CreateObject("NameLabels").AddComponent<NameLabels>();
        c.Provide(labels);
        labels.Player = c.LocalFigure;
        labels.CanvasSource = () => c.Hud ?? c.Canvas;
    }

    /// <summary>
    /// The floating names, once the features whose things they name are installed: the world's items and
    /// monsters and the other players' figures.
    /// </summary>
    public static void BuildNameLabels(WorldContext c) =>
        c.Require<NameLabels>().Install(c.Require<IGroundItemNames>(), c.Require<IPlayerNames>(), c.Require<IMonsterNames>());

    /// <summary>
    /// The target frame's part in the taps, once the HUD is installed: a tap on an untagged object (the ground)
    /// and a gamepad press with nothing in front let the target go when it is out of reach or dead.
    /// </summary>
    public static void RouteTargetTaps(WorldContext c)
    {
        var hud = c.Require<Hud.IHud>();
        var routes = c.Require<WorldTapRoutes>();
        routes.Route(TapReach.Untagged, _ => hud.HideTargetPanel(force: false));
        routes.RouteNothingFaced(() => hud.HideTargetPanel(force: false));
    }

    /// <summary>Every click reaches the world: what a scene without the interface has.</summary>
    sealed class AllClicks : IWorldClicks
    {
        public static readonly AllClicks Instance = new();
        public bool WorldClicksAllowed => true;
        public void CanvasOpen() { }
        public void CanvasClose() { }
    }
}
