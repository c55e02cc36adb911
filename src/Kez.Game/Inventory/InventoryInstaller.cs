using Kez.Game.Scenes;

namespace Kez.Game.Inventory;

/// <summary>The inventory's part of the world scene: the item table and catalogue beside the local figure.</summary>
public static class InventoryInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var holder = c.LocalFigure ?? rt.CreateObject("Inventory");
        if (holder.GetComponent<Inventory>() is null) holder.AddComponent<Inventory>();
    }
}
