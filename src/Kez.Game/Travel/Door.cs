using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Sky;
using Kez.Game.World;

namespace Kez.Game.Travel;

/// <summary>
/// A house door on a trigger volume. A house is a pair of doors sharing the house's name: the one outside
/// leads in (builds the interior and puts the player at its "SpawnPoint"), the one inside leads out (removes
/// the interior and puts the player at the spawn point of that name outside).
/// </summary>
public sealed class Door : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The spawn point under the world's spawn points and, for a door leading in, the house.</summary>
    public string SpawnName { get; set; } = "";

    /// <summary>True: leads into the house named <see cref="SpawnName"/>; false: out to the spawn point of that name.</summary>
    public bool GotoHouse { get; set; }

    IWorldRoots roots = null!;
    IWorldPlaces places = null!;
    IFlight flight = null!;
    IOutdoorLighting lighting = null!;

    /// <summary>Hands the door what it uses, once, as the travel installer builds it (a house's copy keeps them).</summary>
    public void Install(IWorldRoots roots, IWorldPlaces places, IFlight flight, IOutdoorLighting lighting)
    {
        this.roots = roots;
        this.places = places;
        this.flight = flight;
        this.lighting = lighting;
    }

    /// <summary>Called by the engine when a body enters the volume.</summary>
    public void OnTriggerEnter(Collider other) => Pass(other.SceneObject);

    /// <summary>What an entering body does; the trigger calls it, and tests call it with a body of their own.</summary>
    public void Pass(SceneObject body)
    {
        if (body.Tag != PlayerTag) return;
        if (roots.SpawnPoints is not { } points) return;
        foreach (var point in points.Children.ToArray())
        {
            if (point.Name != SpawnName) continue;
            flight.EndIfFlying();
            if (GotoHouse)
            {
                lighting.SetOutdoor(false);
                places.EnterHouse(SpawnName);
            }
            else
            {
                lighting.SetOutdoor(true);
                places.RemoveHouse(SpawnName);
                if (body.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(point.Transform.Position);
                else body.Transform.Position = point.Transform.Position;
            }
        }
    }
}
