using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Inventory;
using Kez.Game.Scenes;
using Kez.Game.Ui;
using Kez.Shared.Inventory;

namespace Kez.Demos;

/// <summary>
/// The world's interface with the inventory window open and every one of its 46 slots filled (stacks,
/// stars, auras) and the tooltip of one slot shown (<c>--scene bagpreview</c>); the allocation test and
/// the bench measure a frame of it headless.
/// </summary>
public static class InventoryPreviewScene
{
    public const string Name = "bagpreview";

    /// <summary>The slot whose tooltip the preview shows.</summary>
    public const string HoverSlot = "20";

    public sealed record Result(int FilledSlots, Vector2 BagSlotScreenPoint);

    public static void Build(EngineRuntime rt)
    {
        BuildHeadless(rt);
        rt.CreateObject("Filler").AddComponent<Filler>();
    }

    /// <summary>
    /// The interface and the inventory window, for <see cref="Fill"/> to fill: the world scene's installers of
    /// what the bag is handed, with an unseen figure and a record that no server fills.
    /// </summary>
    public static void BuildHeadless(EngineRuntime rt)
    {
        var c = new WorldContext(rt, Name);
        c.Provide<Kez.Game.Localization.ITranslator>(Kez.Game.Localization.Translator.AddTo(rt.CreateObject("Localization")));
        c.LocalFigure = rt.CreateObject("Figure");
        c.LocalFigure.SetActive(false);
        Kez.Game.Appearance.AppearanceInstaller.Build(c);
        UiInstaller.Build(c);
        Kez.Game.WebApi.WebApiInstaller.Build(c);
        UiInstaller.ReconnectNotice(c);
        Kez.Game.Hud.HudInstaller.Build(c);
        Kez.Game.Bundles.BundlesInstaller.Build(c);
        Kez.Game.Sounds.SoundsInstaller.Build(c);
        c.Provide<Kez.Game.Character.ICharacter>(new Kez.Game.Character.PlayerCharacter());
        InventoryInstaller.Build(c);
    }

    sealed class Filler : Component
    {
        protected override void Start()
        {
            var pictures = Runtime.GetService<ItemPictures>();
            var dir = Path.Combine(AppContext.BaseDirectory, "bundles");
            // The shop pictures built beside the program, when they are there.
            var file = Path.Combine(dir, ItemPictures.BundleName + Kez.Shared.Bundles.BundleFormat.FileExtension);
            if (pictures is not null && File.Exists(file) &&
                Kez.Shared.Bundles.BundleFormat.TryOpen(File.ReadAllBytes(file), out var archive, out _))
            {
                var bundle = new Kez.Game.Bundles.LoadedBundle(ItemPictures.BundleName, archive!);
                var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
                foreach (var (name, asset) in bundle.ParseAll(Kez.Shared.Bundles.BundleAssetKind.Sprite).Assets)
                    if (asset is Kez.Shared.Bundles.BundleImage image)
                        sprites[name] = Sprite.FromPixels(image.Name, image.Width, image.Height, image.Rgba);
                bundle.Unload();
                pictures.AddMissing(sprites);
            }
            var result = Fill(Runtime, pictures is { } p && p.Pictures.ContainsKey("sword_1"));
            StartTask(Hover(result));
        }

        System.Collections.IEnumerator Hover(Result result)
        {
            // Once laid out, the tooltip of a slot as the pointer entering it would show it (the window
            // reads the real pointer, so it cannot be moved from here).
            yield return null;
            yield return null;
            Runtime.GetService<InventoryWindow>()?.SlotsPanel?.Find(HoverSlot)?.GetComponent<ItemTooltip>()?.OnEnter();
        }
    }

    /// <summary>Fills every slot of the window and opens it; the screen point of bag slot 20.</summary>
    public static Result Fill(EngineRuntime rt, bool bundlePictures = false)
    {
        var window = rt.GetService<InventoryWindow>()!;
        var bag = rt.GetService<Inventory>()!;
        window.CreateBagSlots();
        bag.Catalogue = ItemCatalogue.Read((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(
            """{"itemParams":[{"name":"sila","label":"Сила"}],"itemTypes":[{"name":"resurs","label":"unused_items"}]}""")!);
        var pictures = rt.GetService<ItemPictures>()!;
        pictures.AddMissing(new Dictionary<string, Sprite> { ["bench_item"] = Sprite.Circle(52, new Color(0.8f, 0.6f, 0.3f), "bench_item") });
        string[] models = ["sword_1", "shield_1", "helmet_1", "armor_1", "gloves_1", "belt_1", "ring_1", "amulet_1", "potion_hp", "potion_mp", "herb_1", "ore_iron"];
        var filled = 0;
        for (var i = 0; i < window.SlotsPanel!.ChildCount; i++)
        {
            var slot = int.Parse(window.SlotsPanel.GetChild(i).Name, System.Globalization.CultureInfo.InvariantCulture);
            bag.Items[i + 1] = new Item
            {
                Id = i + 1, Slot = slot, Name = "Вещь " + Numbers.Format(i), ModelName = bundlePictures ? models[i % models.Length] : "bench_item", Type = "resurs",
                Stack = ItemKeys.IsBagSlot(slot) ? 1 + i % 9 : 0, Upgrades = i % 4, Aura = i % 3, Price = 1234567 + i,
                Level = i % 5, Properties = "sila:2", HasProperties = true,
            };
            filled++;
        }
        rt.GetService<Kez.Game.Hud.IHud>()!.ToggleInventory();
        var probe = window.SlotsPanel.Find(HoverSlot)!.GetComponent<RectTransform>()!;
        return new Result(filled, probe.ScreenRect.Center);
    }
}
