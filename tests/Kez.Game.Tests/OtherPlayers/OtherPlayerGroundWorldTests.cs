using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Game.OtherPlayers;
using Kez.Game.Tests.Api;

namespace Kez.Game.Tests.OtherPlayers;

/// <summary>
/// Another player's figure on the local figure's spot, in the built world scene (the figure made as the
/// realtime connection makes it): the local figure never stands on it and walks off through it.
/// </summary>
public sealed class OtherPlayerGroundWorldTests : WorldClientTest
{
    [Fact]
    public void Another_players_figure_on_the_same_spot_is_no_ground_and_the_figure_walks_off()
    {
        EnterBuiltWorld();
        var local = Rt.FindWithTag("Player")!;
        var capsule = local.GetComponent<CharacterController>()!;
        var spot = local.Transform.Position;
        var ground = Rt.FindFirst<HeightfieldCollider>()!.SampleHeight(spot);

        // The other player registered at the same moment and stands where the local one stands.
        var others = Rt.GetService<OtherPlayersTable>()!;
        var other = others.CreateFigure("4242");
        other.SceneObject.SetParent(others.Root);
        other.Place(4242, "M");
        other.TargetPosition = spot;
        other.Transform.Position = spot;

        // The local figure comes down onto the spot from a metre above (as a second start puts it there).
        capsule.Teleport(spot + new Vector3(0, 1f, 0));
        Host.StepSeconds(1.5f, 1f / 60f);
        Assert.True(capsule.IsGrounded);
        Assert.True(local.Transform.Position.Y < ground + 0.1f, $"the figure stands at {local.Transform.Position.Y}, on the other player (ground {ground})");

        // And walks off with W, through the other figure.
        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(2f, 1f / 60f);
        Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(local.Transform.Position, spot) > 2.5f, $"the figure is stuck at {local.Transform.Position}");
        Assert.True(local.Transform.Position.Y < Rt.FindFirst<HeightfieldCollider>()!.SampleHeight(local.Transform.Position) + 0.1f);
        // Taps and strikes still reach the other figure.
        Assert.True(PhysicsWorld.Of(Rt).Raycast(new Ray(spot + new Vector3(0, 1f, -3f), Vector3.UnitZ), out var hit, 5f));
        Assert.Equal(OtherPlayerFigure.Tag, hit.SceneObject.Tag);
    }
}
