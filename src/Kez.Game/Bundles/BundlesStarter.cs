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

    public bool HasBundles => BundlesManager.Of(Runtime).Bundles.Count > 0;

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    /// <summary>Weapons, shields, then the monster and world item models; a bundle the list does not hold is skipped without a message.</summary>
    public IEnumerator BundlesStartFirst()
    {
        if (BundlesManager.Of(Runtime).Bundles.ContainsKey("playerswords"))
            yield return BundlesManager.Of(Runtime).LoadToDictionary<SceneObject>("playerswords", map =>
            {
                RemoteSwords = map;
                Log.Info("remoteSwords.Count = " + Numbers.Format(map.Count));
            });
        if (BundlesManager.Of(Runtime).Bundles.ContainsKey("playershields"))
            yield return BundlesManager.Of(Runtime).LoadToDictionary<SceneObject>("playershields", map =>
            {
                RemoteShields = map;
                Log.Info("remoteShields.Count = " + Numbers.Format(map.Count));
            });
        // The world's own models keep their names; downloaded ones join under names not yet taken.
        var world = Runtime.GetService<World.WorldObjects>();
        if (BundlesManager.Of(Runtime).Bundles.ContainsKey("monsters"))
            yield return BundlesManager.Of(Runtime).LoadToDictionary<SceneObject>("monsters", map =>
            {
                if (world is null) return;
                world.Templates.Merge(Runtime, world.Templates.MonstersByName, map, "EnemySingle");
                Log.Info("monsterPrefabs.Count = " + Numbers.Format(world.Templates.MonstersByName.Count));
            });
        if (BundlesManager.Of(Runtime).Bundles.ContainsKey("worlditems"))
            yield return BundlesManager.Of(Runtime).LoadToDictionary<SceneObject>("worlditems", map =>
            {
                if (world is null) return;
                world.Templates.Merge(Runtime, world.Templates.ItemsByName, map, World.WorldObjects.WorldItemTag);
                Log.Info("WorlditemPrefabs.Count = " + Numbers.Format(world.Templates.ItemsByName.Count));
            });
        // The item pictures of the inventory and the shops, each name added once.
        if (BundlesManager.Of(Runtime).Bundles.ContainsKey(Inventory.ItemPictures.BundleName))
            yield return BundlesManager.Of(Runtime).LoadToDictionary<Sprite>(Inventory.ItemPictures.BundleName, map =>
            {
                if (Runtime.GetService<Inventory.ItemPictures>() is not { } pictures) return;
                var added = pictures.AddMissing(map);
                Log.Info("itemimgTemplates added = " + Numbers.Format(added));
            });
    }

    /// <summary>The remote pictures into the sprite lookup, then copies of every game-asset object under <see cref="gameAssetsRoot"/>.</summary>
    public IEnumerator BundlesStartSecond()
    {
        yield return BundlesManager.Of(Runtime).LoadToDictionary<Sprite>("remotesprites", map =>
        {
            if (Runtime.GetService<SpriteLibrary>() is { } sprites) sprites.SetRemoteSprites(map);
            Log.Info("remoteSprites.Count = " + Numbers.Format(map.Count));
        });
        yield return BundlesManager.Of(Runtime).LoadToInstantiate(list =>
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
    public void InstantiateBundleObjects(SceneObject parent) => CopyAll(RemoteShields, parent);

    /// <summary>The same for every weapon model.</summary>
    public void SpawnBundleObjectsUnder(SceneObject parent) => CopyAll(RemoteSwords, parent);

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
