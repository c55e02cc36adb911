using Kez.Engine;

namespace Kez.Game.Inventory;

/// <summary>
/// Using the bag's things from the action bar and the world: the item button, the skill button, a potion or
/// food from the item menu, and picking up a world item. The item actions provide it.
/// </summary>
public interface IItemUse
{
    /// <summary>The item button (only button 1 exists): uses the item on it.</summary>
    void UseItemButton(int button);

    /// <summary>The skill button: uses the assigned skill when it is not cooling down.</summary>
    void UseSkillButton(int button);

    /// <summary>Uses a potion or food of the bag.</summary>
    void UseItem(int itemId);

    /// <summary>Picks up a world item in reach into the first free bag slot.</summary>
    void PickUp(SceneObject worldItem);

    /// <summary>A pick-up is under way (one at a time); the HUD's refresh lifts it.</summary>
    bool PickUpBusy { get; set; }
}
