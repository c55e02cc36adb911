/*
 * Sets up a small world with the local figure, the camera rig and the player camera, and tests
 * what the camera does with taps, distance and facing. The base class builds the scene through the
 * game's own installers, and the derived classes call Build from their constructors, so xUnit
 * gives each case a fresh world. Taps enter through View.Tap, the mouse or the gamepad and come
 * out in Tapped, but only for tags a test has routed with Record. Changes to the scene or the
 * input show after a host step, which is why steps stand between acting and checking.
 */
using Kez.Game.Hud;
using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Effects;
using Kez.Game.Movement;
using Kez.Game.Scenes;
using Kez.Game.Ui;

namespace Kez.Game.Tests.FollowCamera;

/// <summary>The local figure on a floor with the world's camera rig, stepped frame by frame.</summary>
public abstract class FollowCameraTestBase : EngineTest
{
    protected const float Dt = 1f / 60f;
    /// <summary>
    /// Figure, Rig, View and Clicks stay null until Build has run.
    /// </summary>
    protected SceneObject Figure = null!;
    protected FollowCameraRig Rig = null!;
    protected PlayerCamera View = null!;
    /// <summary>
    /// Collects the taps that got through the camera's checks, in order of arrival.
    /// </summary>
    protected readonly List<WorldTap> Tapped = new();

    /// <summary>The interface canvas's say on world clicks, as the interface provides it to the camera.</summary>
    protected CanvasController Clicks = null!;

    /// <summary>
    /// The order matters: the camera type is stored before the installer runs, the context receives
    /// the figure and the click holder before the camera is built on it, and the rig and the view
    /// can be looked up only afterwards. Two frames then let the scene settle.
    /// </summary>
    protected void Build(int cameraType = 3)
    {
        Rt.Settings.SetInt("camera_type", cameraType);
        var floor = Rt.CreateObject("Floor");
        // Half a unit down with a height of 1 puts the top of the floor at 0, where the figure
        // stands.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        var c = new WorldContext(Rt, WorldScene.Name);
        Kez.Game.Character.CharacterInstaller.BuildRecord(c);
        Figure = LocalFigure.Build(Rt, Vector3.Zero);
        c.LocalFigure = Figure;
        Clicks = Rt.CreateObject("CanvasController").AddComponent<CanvasController>();
        c.Provide<IWorldClicks>(Clicks);
        FollowCameraInstaller.Build(c);
        Rig = Rt.GetService<FollowCameraRig>()!;
        View = Rt.GetService<PlayerCamera>()!;
        Host.StepFrames(2, Dt);
    }

    /// <summary>
    /// Without such a route a tap on the tag is only logged, so call this before tapping.
    /// </summary>
    protected void Record(string tag) => View.Taps.Route(tag, t => Tapped.Add(t));

    protected SceneObject Box(string tag, Vector3 at, string name = "Thing")
    {
        var o = Rt.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.6f);
        return o;
    }
}

public class FollowCameraTapTests : FollowCameraTestBase
{
    public FollowCameraTapTests() => Build();

    /// <summary>
    /// The figure stands at the origin, so the box's z is its distance. Reach is exclusive: 3.99
    /// acts and 4.0 does not, and 7 works the same way for TradeNPS. The tag is routed in each row,
    /// so a count of 0 comes from the camera's own check, as for Ore, refused even at 1.
    /// LastTapDistance is recorded for refused taps too.
    /// </summary>
    [Theory]
    [InlineData("WorldItem", 3.99f, true)]
    [InlineData("WorldItem", 4.0f, false)]
    [InlineData("Forge", 3.99f, true)]
    [InlineData("Chest", 4.0f, false)]
    [InlineData("TradeNPS", 6.99f, true)]
    [InlineData("TradeNPS", 7.0f, false)]
    [InlineData("FlyTradeNPS", 6.99f, false)]
    [InlineData("QuestNPS", 500f, true)]
    [InlineData("OtherUser", 500f, true)]
    [InlineData("Enemy", 99f, true)]
    [InlineData("EnemySingle", 101f, false)]
    [InlineData("Ore", 1f, false)]
    public void A_tap_acts_only_within_its_tags_reach(string tag, float distance, bool acts)
    {
        Record(tag);
        View.Tap(Box(tag, new Vector3(0, 0, distance)));
        Assert.Equal(acts ? 1 : 0, Tapped.Count);
        Assert.Equal(distance, View.LastTapDistance, 3);
    }

    [Fact]
    public void Underground_monsters_are_reached_within_thirty()
    {
        Record("Enemy");
        Figure.GetComponent<CharacterController>()!.Teleport(new Vector3(0, -150, 0));
        // The shorter monster range depends on the figure's height, so a frame must pass at -150
        // before it is read.
        Host.Step(Dt);
        Assert.Equal(30f, View.MonsterRange);
        // Both boxes share the figure's height, so the distances are exactly 29.5 and 30.5, on
        // either side of 30. Above ground both would be in reach, as 99 is.
        View.Tap(Box("Enemy", new Vector3(0, -150, 29.5f)));
        View.Tap(Box("Enemy", new Vector3(0, -150, 30.5f)));
        Assert.Single(Tapped);
    }

    /// <summary>
    /// Aims 0.8 above the object's position, half the 1.6 height of a Box, and drops the depth. The
    /// camera must already have stepped into place, or the point belongs to an older view.
    /// </summary>
    Vector2 ScreenPointOf(SceneObject o)
    {
        var p = Camera.Main(Rt)!.WorldToScreenPoint(o.Transform.Position + new Vector3(0, 0.8f, 0));
        return new Vector2(p.X, p.Y);
    }

    void Click(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step(Dt);
    }

    [Fact]
    public void A_click_on_an_item_in_reach_acts_and_a_click_on_the_interface_does_not()
    {
        Record("WorldItem");
        var item = Box("WorldItem", new Vector3(0.8f, 0, 3f), "77");
        // Lets the new box and the camera settle before the point on screen is worked out.
        Host.Step(Dt);
        var at = ScreenPointOf(item);
        Click(at);
        Assert.Equal("77", Assert.Single(Tapped).Target.Name);

        // A button lying over the same point takes the click for itself.
        var canvas = Canvas.Create(Rt, "Canvas");
        var button = UiFactory.Button(canvas.SceneObject, "Over", "x", Vector2.Zero);
        // Anchors from corner to corner with no extra size stretch the button over the whole
        // canvas, so it covers the point wherever the item appears.
        button.RectTransform.AnchorMin = Vector2.Zero;
        button.RectTransform.AnchorMax = Vector2.One;
        button.RectTransform.SizeDelta = Vector2.Zero;
        button.RectTransform.AnchoredPosition = Vector2.Zero;
        Host.Step(Dt);
        Click(at);
        // Still the one tap from the first click; the second added nothing.
        Assert.Single(Tapped);
    }

    [Fact]
    public void No_press_reaches_the_world_while_a_window_covers_it()
    {
        Record("WorldItem");
        var item = Box("WorldItem", new Vector3(0.8f, 0, 3f));
        var holder = Clicks;
        Host.Step(Dt);
        // The item is in reach and routed, so the open window alone must stop the click.
        holder.CanvasOpen();
        Click(ScreenPointOf(item));
        Assert.Empty(Tapped);
    }

    [Fact]
    public void The_gamepad_acts_on_what_the_figure_faces_and_otherwise_taps_where_the_pointer_is()
    {
        var nothingFaced = 0;
        View.Taps.RouteNothingFaced(() => nothingFaced++);
        Record("Forge");
        Record("WorldItem");
        // Two units straight ahead, within the reach of 4 and in the direction the figure faces.
        var forge = Box("Forge", new Vector3(0, 0, 2f), "Forge");
        Host.Input.SetGamepadButton(PlayerCamera.ActionButton, true);
        Host.Step(Dt);
        // The release gets a frame of its own, so that the next press counts as a new one.
        Host.Input.SetGamepadButton(PlayerCamera.ActionButton, false);
        Host.Step(Dt);
        Assert.Equal("Forge", Assert.Single(Tapped).Target.Name);
        Assert.Equal(0, nothingFaced);

        // Nothing in front now. The pointer rests on an item: each press first says nothing was faced, then
        // taps where the pointer is, whether or not it moved since the last press.
        forge.Destroy();
        var item = Box("WorldItem", new Vector3(-0.8f, 0, 3f), "item");
        Host.Step(Dt);
        // Forgets the forge's tap, so the counts below belong to the item alone.
        Tapped.Clear();
        void Press()
        {
            Host.Input.SetGamepadButton(PlayerCamera.ActionButton, true);
            Host.Step(Dt);
            Host.Input.SetGamepadButton(PlayerCamera.ActionButton, false);
            Host.Step(Dt);
        }
        Host.Input.SetMousePosition(ScreenPointOf(item));
        Press();
        Assert.Single(Tapped);
        Press();
        Assert.Equal(2, Tapped.Count);
        // One for each of the two presses; the forge's press added none.
        Assert.Equal(2, nothingFaced);
    }

    [Fact]
    public void A_tag_nobody_acts_on_yet_is_logged_and_does_nothing()
    {
        // Chest is deliberately not recorded here. At 2 it is within reach, so the missing route
        // is what gets logged.
        View.Tap(Box("Chest", new Vector3(0, 0, 2f), "Chest"));
        Assert.Contains(Host.Captured.Entries, e => e.Message.Contains("\"Chest\""));
    }
}

public class FollowCameraCullingTests : FollowCameraTestBase
{
    public FollowCameraCullingTests() => Build();

    /// <summary>
    /// Moves the figure along z by its character controller and steps once, so the view can compare
    /// the new place with that of its last culling pass.
    /// </summary>
    void MoveTo(float z)
    {
        Figure.GetComponent<CharacterController>()!.Teleport(new Vector3(0, 0, z));
        Host.Step(Dt);
    }

    [Fact]
    public void Detail_objects_are_culled_again_only_after_a_move_of_more_than_five()
    {
        View.DetailRange = 50f;
        var near = Rt.CreateObject("Near");
        near.Transform.Position = new Vector3(0, 0, 40);
        near.AddComponent<LodController>().Install(View);
        var far = Rt.CreateObject("Far");
        far.Transform.Position = new Vector3(0, 0, 120);
        far.AddComponent<LodController>().Install(View);
        Host.Step(Dt);
        // Keys are handed out from 1 in order of registration.
        Assert.Equal([1, 2], View.DetailObjects.Keys.Order().ToArray());

        // 6 from the start is more than 5, so a pass runs: near is 34 away and stays, far is 114
        // away and goes beyond the range of 50.
        MoveTo(6f);
        var passes = View.VisibilityPasses;
        Assert.True(near.ActiveSelf);
        Assert.False(far.ActiveSelf);

        MoveTo(11f);                         // 5 from the last pass: not looked at again
        Assert.Equal(passes, View.VisibilityPasses);
        MoveTo(75f);                         // far now 45 away, near 35
        Assert.Equal(passes + 1, View.VisibilityPasses);
        Assert.True(far.ActiveSelf);
        Assert.True(near.ActiveSelf);
        MoveTo(100f);                        // near is 60 behind
        Assert.False(near.ActiveSelf);
    }

    /// <summary>
    /// Both monsters stand at the same place, and each move is 6 so that a pass is due. At first
    /// HasMonsters says no and nothing is hidden. Once it says yes, the EnemySingle, 138 away, is
    /// switched off, while the Enemy is left alone.
    /// </summary>
    [Fact]
    public void Local_monsters_are_culled_once_the_world_has_monsters()
    {
        var root = Rt.CreateObject("Monsters");
        var local = Rt.CreateObject("5", root);
        local.Tag = "EnemySingle";
        local.Transform.Position = new Vector3(0, 0, 150);
        var shared = Rt.CreateObject("6", root);
        shared.Tag = "Enemy";
        shared.Transform.Position = new Vector3(0, 0, 150);
        var any = false;
        View.MonstersRoot = root;
        View.HasMonsters = () => any;
        MoveTo(6f);
        Assert.True(local.ActiveSelf);
        any = true;
        MoveTo(12f);
        Assert.False(local.ActiveSelf);
        Assert.True(shared.ActiveSelf);
    }

    [Fact]
    public void Registration_without_a_camera_is_logged()
    {
        View.SceneObject.Destroy();
        // Lets the destruction take effect before the detail object tries to register with the
        // view that is gone.
        Host.Step(Dt);
        Rt.CreateObject("Detail").AddComponent<LodController>().Install(View);
        Host.Step(Dt);
        Assert.Contains(Host.Captured.Entries, e => e.Message.Contains("no follow camera"));
    }
}

public class CameraFacingTests : FollowCameraTestBase
{
    public CameraFacingTests() => Build();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sign_faces_the_camera_once_or_every_frame(bool onlyAtStart)
    {
        var sign = Rt.CreateObject("Sign");
        sign.Transform.Position = new Vector3(3, 1, 10);
        sign.AddComponent<LookAtCamera>().FaceOnlyAtStart = onlyAtStart;
        Host.Step(Dt);
        var cam = Camera.Main(Rt)!.Transform;
        // Reads the camera's position on each call, so it follows the move made further down. A
        // dot product above 0.999 means the sign is off by less than about 2.6 degrees.
        Vector3 Towards() => Vector3.Normalize(cam.Position - sign.Transform.Position);
        Assert.True(Vector3.Dot(sign.Transform.Forward, Towards()) > 0.999f);

        Rig.SceneObject.Transform.Position = new Vector3(-20, 0, -5);
        // A running rig would place the camera again during the next step and undo the move.
        Rig.Enabled = false;
        cam.Position = new Vector3(-20, 3, -5);
        Host.Step(Dt);
        // A sign that faces only at the start keeps its old direction and misses the moved camera;
        // the other turns after it.
        Assert.Equal(!onlyAtStart, Vector3.Dot(sign.Transform.Forward, Towards()) > 0.999f);
    }
}
