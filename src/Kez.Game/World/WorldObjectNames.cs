namespace Kez.Game.World;

/// <summary>How the world names the objects it shows: an item, a monster, a plant or a vein is named by its id.</summary>
public static class WorldObjectNames
{
    public static string Of(int id) => Numbers.Format(id);
}
