using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Sky;
using Kez.Game.World;

namespace Kez.Game.Travel;

/// <summary>
/// A teleport on a trigger volume: puts the player at its target, lit by which side of the height −100 the
/// player came from (from below: outdoors; from above, exactly −100 included: indoors), and on the way down
/// can make the world reload its ore (for mines).
/// </summary>
public sealed class Teleport : Component
{
    public Transform? Target { get; set; }
    public bool ReloadOre { get; set; }

    IFlight flight = null!;
    IOutdoorLighting lighting = null!;
    IWorldLoads loads = null!;

    /// <summary>Hands the teleport what it uses, once, as the travel installer builds it.</summary>
    public void Install(IFlight flight, IOutdoorLighting lighting, IWorldLoads loads)
    {
        this.flight = flight;
        this.lighting = lighting;
        this.loads = loads;
    }

    /// <summary>Called by the engine when a body enters the volume.</summary>
    public void OnTriggerEnter(Collider other) => Pass(other.SceneObject);

    /// <summary>What an entering body does; the trigger calls it, and tests call it with a body of their own.</summary>
    public void Pass(SceneObject body)
    {
        if (body.Tag != Door.PlayerTag || Target is null) return;
        flight.EndIfFlying();
        if (body.Transform.Position.Y < SunController.OutdoorFromHeight) lighting.SetOutdoor(true);
        else
        {
            lighting.SetOutdoor(false);
            if (ReloadOre) StartTask(loads.LoadWorldOre());
        }
        var at = Target.Position;
        if (body.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
        else body.Transform.Position = at;
    }
}
