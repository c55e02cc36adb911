using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Game.FollowCamera;
using Kez.Game.Tests.Api;

namespace Kez.Game.Tests.Movement;

/// <summary>
/// The town's props as the built world scene has them, walked into by a new character with the keyboard:
/// the well, a market stall's post and a house stop the figure at their surface.
/// </summary>
public sealed class SolidPropsWorldTests : WorldClientTest
{
    /// <summary>
    /// The first prop whose object name starts so; a house is one without an interior (that one's door is a
    /// way in, not a wall).
    /// </summary>
    internal static SceneObject Prop(Kez.Engine.Hosting.HeadlessHost host, string prefix)
    {
        var scenery = host.Runtime.FindFirst<HeightfieldCollider>()!.SceneObject.Parent!.Find("Scenery")!;
        foreach (var o in scenery.Children)
            if (o.Name.StartsWith(prefix, StringComparison.Ordinal) && o.GetComponent<Collider>() is not null
                && Vector2.Distance(new Vector2(o.Transform.Position.X, o.Transform.Position.Z), Kez.Shared.World.WorldPlaces.HouseCentre) > 1f)
                return o;
        throw new InvalidOperationException("no prop " + prefix);
    }

    /// <summary>The middle of that prop's collider.</summary>
    internal static Vector3 PropCentre(Kez.Engine.Hosting.HeadlessHost host, string prefix) => Prop(host, prefix).GetComponent<Collider>()!.Bounds.Center;

    /// <summary>Puts the figure on the ground at a place facing a way, with the camera swung in behind it.</summary>
    internal static SceneObject Stand(Kez.Engine.Hosting.HeadlessHost host, Vector2 at, float yaw)
    {
        var figure = host.Runtime.FindWithTag("Player")!;
        var ground = host.Runtime.FindFirst<HeightfieldCollider>()!;
        var p = new Vector3(at.X, 0, at.Y);
        p.Y = ground.SampleHeight(p) + 0.05f;
        figure.GetComponent<CharacterController>()!.Teleport(p);
        host.Runtime.GetService<Kez.Game.Movement.MovementController>()!.SetFacing(yaw);
        host.Runtime.GetService<ICameraRig>()!.FaceAlong(yaw);
        host.StepSeconds(0.5f, 1f / 60f);
        return figure;
    }

    static float YawTowards(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * MathX.Rad2Deg;

    public static TheoryData<string, string, float> Props => new()
    {
        // the prop, where it starts, how near its middle the figure's middle may come
        // The well: a round wall of 1.1, the capsule's radius 0.32 (its octagon reaches a little further).
        { "the well", "Well ", 1.1f + 0.3f },
        // A stall's post: 0.14 thick.
        { "a stall's post", "Stall post ", 0.07f + 0.3f },
        // A house: its front wall is 3.25 from its middle.
        { "a house", "House ", 3.25f + 0.3f },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void Walking_into_a_prop_stops_at_it(string prop, string prefix, float keep)
    {
        EnterBuiltWorld();
        var centre3 = PropCentre(Host, prefix);
        var centre = new Vector2(centre3.X, centre3.Z);
        // From outside: for the house its door side, for the others from the open square towards the town's chest.
        var owner = Prop(Host, prefix);
        var outward = prefix == "House " ? -new Vector2(owner.Transform.Forward.X, owner.Transform.Forward.Z)
            : prefix == "Stall post " ? Vector2.Normalize(centre - new Vector2(owner.Transform.Position.X, owner.Transform.Position.Z))
            : new Vector2(1, 0);
        var start = centre + Vector2.Normalize(outward) * (keep + 3f);
        var figure = Stand(Host, start, YawTowards(start, centre));
        Host.Input.SetKey(Key.W, true);
        Host.StepSeconds(4f, 1f / 60f);
        Host.Input.SetKey(Key.W, false);
        var p = new Vector2(figure.Transform.Position.X, figure.Transform.Position.Z);
        Assert.True(Vector2.Distance(p, start) > 1.5f, $"{prop}: the figure did not walk from {start} (at {p})");
        Assert.True(Vector2.Distance(p, centre) > keep - 0.05f, $"{prop}: the figure walked into it, to {Vector2.Distance(p, centre)} from its middle at {centre}");
    }
}
