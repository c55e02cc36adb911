namespace Kez.Game.ItemActions;

/// <summary>
/// A place beside the player where a bag thing can be put instead of being thrown away (the chest). The
/// feature that owns it registers it with the item menu when its scene is assembled.
/// </summary>
public interface IItemStorage
{
    /// <summary>The player stands close enough to put things in.</summary>
    bool InReach { get; }

    /// <summary>Puts a bag thing in.</summary>
    void Store(int itemId);
}

/// <summary>The item menus of the bag's window: taps on its slots, drops between them and into the world.</summary>
public interface IItemMenu : Inventory.IBagSlotActions
{
    /// <summary>A release over the drop area: a bag thing is thrown into the world.</summary>
    void DropToWorld(string fromSlot);

    /// <summary>Offers the storage's place button while the player stands in its reach.</summary>
    void UseStorage(IItemStorage storage);
}
