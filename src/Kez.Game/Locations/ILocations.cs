using System.Numerics;

namespace Kez.Game.Locations;

/// <summary>The salt marsh and the dungeons, as the world session sees them when it places the figure.</summary>
public interface ILocations
{
    /// <summary>
    /// A stored place inside the salt marsh or a dungeon while neither is being played is that location's way
    /// out; any other place is itself.
    /// </summary>
    Vector3 OutsideLocations(Vector3 at);

    /// <summary>Leaves whichever location is active, as a "restart" of the character does (nothing when none is).</summary>
    void ExitActiveLocations();
}

/// <summary>The scene's salt marsh and dungeon, one of which at most is being played.</summary>
public sealed class PlayedLocations : ILocations
{
    readonly SaltMarsh marsh;
    readonly DungeonCreator dungeon;

    public PlayedLocations(SaltMarsh marsh, DungeonCreator dungeon)
    {
        this.marsh = marsh;
        this.dungeon = dungeon;
    }

    public Vector3 OutsideLocations(Vector3 at)
    {
        // The same regions the server leaves on the game's behalf (the town house's interior, at a dungeon's depth, is none).
        if (Kez.Shared.Locations.SaltMarshPlace.Contains(at) && !marsh.LocationActive) return Kez.Shared.Locations.SaltMarshPlace.Return;
        if (Kez.Shared.Locations.Dungeons.Contains(at) && !dungeon.LocationActive) return Kez.Shared.Locations.Dungeons.Return;
        return at;
    }

    public void ExitActiveLocations()
    {
        if (marsh.LocationActive) marsh.ExitLocation();
        if (dungeon.LocationActive) dungeon.ExitLocation();
    }
}
