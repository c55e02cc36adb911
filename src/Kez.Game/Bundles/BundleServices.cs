using System.Collections;
using Kez.Engine;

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
}
