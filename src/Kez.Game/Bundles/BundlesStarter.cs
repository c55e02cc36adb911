using System.Collections;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Ui;

namespace Kez.Game.Bundles;

/// <summary>
/// Takes the downloaded bundles apart in the world scene: weapons and shields for the figures, the remote
/// pictures for the sprite lookup, and the game-asset objects placed into the world as they are. The world
/// session start runs <see cref="BundlesStartFirst"/> before the character loads and
/// <see cref="BundlesStartSecond"/> after the monsters and plants.
/// </summary>
public sealed class BundlesStarter : Component, IEquipmentModels, IBundleUnpacking
{
    /// <summary>Copies of the game-asset objects go under this; set in the scene layout.</summary>
    public SceneObject? GameAssetsRoot { get; set; }

    /// <summary>Weapon templates of "playerswords" by model name; empty until loaded.</summary>
    public Dictionary<string, SceneObject> RemoteSwords { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Shield templates of "playershields" by model name; empty until loaded.</summary>
    public Dictionary<string, SceneObject> RemoteShields { get; private set; } = new(StringComparer.Ordinal);

    IReadOnlyDictionary<string, SceneObject> IEquipmentModels.Weapons => RemoteSwords;
    IReadOnlyDictionary<string, SceneObject> IEquipmentModels.Shields => RemoteShields;

    BundlesManager manager = null!;
    ISprites sprites = null!;

    // What the features above take of the first step's bundles, in the order they asked.
    readonly List<(string Bundle, Action<Dictionary<string, SceneObject>> Take)> modelRoutes = new();
    readonly List<(string Bundle, Action<Dictionary<string, Sprite>> Take)> pictureRoutes = new();

    /// <summary>Hands in the runtime's bundle manager, which the login filled, and the sprites the remote pictures go to.</summary>
    public void Install(BundlesManager bundles, ISprites remotePictures)
    {
        manager = bundles;
        sprites = remotePictures;
    }

    public bool HasBundles => manager.Bundles.Count > 0;

    public void TakeModels(string bundle, Action<Dictionary<string, SceneObject>> take) => modelRoutes.Add((bundle, take));

    public void TakePictures(string bundle, Action<Dictionary<string, Sprite>> take) => pictureRoutes.Add((bundle, take));

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    /// <summary>
    /// Weapons and shields, then the models and pictures the features above asked for (the monsters' and
    /// the world items' models, the item pictures); a bundle the list does not hold is skipped without a message.
    /// </summary>
    public IEnumerator BundlesStartFirst()
    {
        if (manager.Bundles.ContainsKey("playerswords"))
            yield return manager.LoadToDictionary<SceneObject>("playerswords", map =>
            {
                RemoteSwords = map;
                Log.Info("remoteSwords.Count = " + Numbers.Format(map.Count));
            });
        if (manager.Bundles.ContainsKey("playershields"))
            yield return manager.LoadToDictionary<SceneObject>("playershields", map =>
            {
                RemoteShields = map;
                Log.Info("remoteShields.Count = " + Numbers.Format(map.Count));
            });
        foreach (var (bundle, take) in modelRoutes)
            if (manager.Bundles.ContainsKey(bundle)) yield return manager.LoadToDictionary(bundle, take);
        foreach (var (bundle, take) in pictureRoutes)
            if (manager.Bundles.ContainsKey(bundle)) yield return manager.LoadToDictionary(bundle, take);
    }

    /// <summary>The remote pictures into the sprite lookup, then copies of every game-asset object under <see cref="GameAssetsRoot"/>.</summary>
    public IEnumerator BundlesStartSecond()
    {
        yield return manager.LoadToDictionary<Sprite>("remotesprites", map =>
        {
            sprites.SetRemoteSprites(map);
            Log.Info("remoteSprites.Count = " + Numbers.Format(map.Count));
        });
        yield return manager.LoadToInstantiate(list =>
        {
            foreach (var template in list)
            {
                var copy = Runtime.Instantiate(template, GameAssetsRoot);
                copy.Transform.Position = template.Transform.Position;
                copy.Transform.Rotation = template.Transform.Rotation;
                copy.Name = template.Name;
            }
        });
    }

    /// <summary>A copy of every shield model under the parent, each named by its model name, keeping its own local placement.</summary>
    public void CopyShieldsUnder(SceneObject parent) => CopyAll(RemoteShields, parent);

    /// <summary>The same for every weapon model.</summary>
    public void CopyWeaponsUnder(SceneObject parent) => CopyAll(RemoteSwords, parent);

    void CopyAll(Dictionary<string, SceneObject> templates, SceneObject parent)
    {
        foreach (var (name, template) in templates)
        {
            if (!SceneObject.IsAlive(template)) continue;
            var copy = Runtime.Instantiate(template, parent);
            copy.Name = name;
        }
    }

    /// <summary>Adds the starter to a world scene, with the root its game-asset copies go under.</summary>
    public static BundlesStarter AddTo(EngineRuntime rt)
    {
        var o = rt.CreateObject("BundlesStarter");
        var starter = o.AddComponent<BundlesStarter>();
        starter.GameAssetsRoot = rt.CreateObject("GameAssets");
        return starter;
    }
}
