/*
 * Builds the world scene's figure, ground, scenery and camera through the game's installers and
 * walks the figure about with the keyboard. It checks that the terrain carries the figure, that
 * the fence and mountains hold it in, and that the camera keeps behind it and above the slope.
 * Unlike the flat test floor, positions here depend on the real map.
 */
using Kez.Game.Common;
using Kez.Shared.World;
using System.Numerics;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.Terrain;
using Kez.Game.Bundles;

namespace Kez.Game.Tests.Movement;

/// <summary>The world scene's own ground, scenery, figure and camera, walked with the keyboard.</summary>
public class MovementWorldTests : EngineTest
{
    readonly Kez.Engine.SceneObject figure;

    public MovementWorldTests()
    {
        // A camera that stays put, so "left" stays left while the figure walks into the fence.
        Rt.Settings.SetInt("camera_type", 1);
        var context = new WorldContext(Rt, WorldScene.Name);
        Kez.Game.Character.CharacterInstaller.BuildRecord(context);
        MovementInstaller.Build(context);
        Kez.Game.FollowCamera.FollowCameraInstaller.Build(context);
        // Found by its tag after the installers have run, then given ten frames to settle on the
        // terrain.
        figure = Rt.FindWithTag("Player")!;
        Host.StepFrames(10);
    }

    Vector3 Position => figure.Transform.Position;

    [Fact]
    public void TheFigureStandsOnTheStartMeadowWithTheCameraBehindIt()
    {
        Assert.True(figure.GetComponent<CharacterController>()!.IsGrounded);
        Assert.InRange(Position.Y, -0.05f, 0.05f);
        var cam = Camera.Main(Rt)!;
        Assert.True(cam.Transform.Position.Z < Position.Z - 3f);
        // A dot product above 0.9 allows the view to be up to about 26 degrees off +Z, which
        // leaves room for its downward tilt.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.9f);
        Assert.NotNull(Rt.FindFirst<HeightfieldCollider>());
        Assert.NotNull(Rt.Find("/TouchControls/Joystick"));
    }

    [Fact]
    public void WalkingLeftStopsAtTheFence()
    {
        Host.Input.SetKey(Key.A, true);
        Host.StepSeconds(5f);
        // The fence line is at X -9, and the capsule's centre cannot come nearer than its radius.
        // Five seconds of free movement would cover about 18 units, so reaching no further than
        // this means it was stopped.
        Assert.InRange(Position.X, -9f + LocalFigure.CapsuleRadius, -8f);
        Assert.True(figure.GetComponent<CharacterController>()!.IsGrounded);
    }

    [Fact]
    public void RunningFarKeepsTheFigureOnTheGroundWithTheCameraBehind()
    {
        // Up the slope beyond the meadow, to the left of the boulder.
        Host.Input.SetKey(Key.W, true);
        // Holding A for 0.3 s veers the path to the left; after that W alone keeps it straight.
        Host.Input.SetKey(Key.A, true);
        Host.StepSeconds(0.3f);
        Host.Input.SetKey(Key.A, false);
        Host.StepSeconds(12f);
        var p = Position;
        Assert.True(p.Z > 40f, $"at {p}");
        var ground = Rt.FindFirst<HeightfieldCollider>()!.SampleHeight(p);
        // Standing higher than the terrain is accepted, so this fails when the figure is 0.1 or
        // more below it.
        Assert.True(MathF.Abs(p.Y - ground) < 0.1f || p.Y > ground, $"at {p} over ground {ground}");
        var cam = Camera.Main(Rt)!.Transform.Position;
        Assert.True(Vector3.Distance(cam, p) < 9f, $"camera at {cam}, figure at {p}");
        // The camera behind a figure running uphill stays above the slope.
        Assert.True(cam.Y > Rt.FindFirst<HeightfieldCollider>()!.SampleHeight(cam) + 0.3f, $"camera at {cam} in the ground");
    }

    [Fact]
    public void TheMountainsAtTheEdgeOfTheMapKeepTheFigureIn()
    {
        var shape = new TerrainShape();
        var edge = shape.OriginX + shape.SizeX;
        var capsule = figure.GetComponent<CharacterController>()!;
        // Beyond the scattered trees, so only the slope can stop it.
        capsule.Teleport(new Vector3(edge - 78f, shape.HeightAt(edge - 78f, 0) + 0.5f, 0));
        Host.Input.SetKey(Key.D, true);
        // Forty seconds, mostly at running speed, would cover over 200 units on the flat, far more
        // than the 78 left. The bounds ask for at least 8 units of progress and a stop 10 or more
        // before the edge.
        Host.StepSeconds(40f);
        Assert.True(Position.X < edge - 10f, $"at {Position}, the map ends at x {edge}");
        Assert.True(Position.X > edge - 70f, $"stopped early at {Position}");
    }
}
