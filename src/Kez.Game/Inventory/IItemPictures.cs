using Kez.Engine.UI;

namespace Kez.Game.Inventory;

/// <summary>
/// The item pictures by model name (the shop pictures bundle and the aura glows), for the bag, the chest,
/// the shops and the pages. A name without a picture gets the no-image picture.
/// </summary>
public interface IItemPictures
{
    IReadOnlyDictionary<string, Sprite> Pictures { get; }

    /// <summary>The picture of a name, or the no-image picture.</summary>
    Sprite GetItemPicture(string name);

    /// <summary>Adds each picture whose name the table does not hold yet; the number added.</summary>
    int AddMissing(IReadOnlyDictionary<string, Sprite> more);
}
