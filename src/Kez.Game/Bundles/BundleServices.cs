using System.Collections;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Bundles;

/// <summary>The weapon and shield models of the downloaded bundles, by model name; empty until loaded.</summary>
public interface IEquipmentModels
{
    IReadOnlyDictionary<string, SceneObject> Weapons { get; }
    IReadOnlyDictionary<string, SceneObject> Shields { get; }
}

/// <summary>Takes the downloaded bundles apart in the world scene, in two steps of the session's start.</summary>
public interface IBundleUnpacking
{
    /// <summary>True when the login downloaded any bundle; without one both steps have nothing to do.</summary>
    bool HasBundles { get; }

    /// <summary>Weapons, shields, the monster and world item models and the item pictures: before the character loads.</summary>
    IEnumerator BundlesStartFirst();

    /// <summary>The remote pictures and the game-asset objects: after the monsters and plants.</summary>
    IEnumerator BundlesStartSecond();

    /// <summary>
    /// A feature above the bundles takes the models of one bundle, unpacked in the first step, in the order
    /// the features asked; a bundle the list does not hold is skipped.
    /// </summary>
    void TakeModels(string bundle, Action<Dictionary<string, SceneObject>> take);

    /// <summary>The same for a bundle of pictures, unpacked after every bundle of models.</summary>
    void TakePictures(string bundle, Action<Dictionary<string, Sprite>> take);
}
