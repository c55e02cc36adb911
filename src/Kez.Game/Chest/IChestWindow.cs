using System.Collections;

namespace Kez.Game.Chest;

/// <summary>The storage chest's window: opened by the tap on the chest (and after a slot purchase), closed by its control.</summary>
public interface IChestWindow
{
    bool IsOpen { get; }

    /// <summary>True when the local player stands close enough to the chest to use it.</summary>
    bool IsPlayerNearChest();

    /// <summary>Brings the slots up to date, opens the window and loads the chest's things.</summary>
    IEnumerator ChestOpen();

    /// <summary>Hides the window (not during a drag) and reloads the bag.</summary>
    void ChestClose();
}
