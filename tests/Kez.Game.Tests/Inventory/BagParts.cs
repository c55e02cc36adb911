using Kez.Engine;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Sounds;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Inventory;

/// <summary>
/// The bag on a figure of a scene without the rest of the world, handed what the inventory's installer
/// hands it (the scene's translator, client, menu and character; the figure's appearance; a sound manager),
/// for tests of the bag's commands against a server.
/// </summary>
public static class BagParts
{
    public static Game.Inventory.Inventory AddTo(SceneObject figure, WebApiClient api, MenuController menu)
    {
        var rt = figure.Runtime;
        var translator = rt.FindFirst<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization"));
        var character = rt.GetService<ICharacter>() ?? new PlayerCharacter();
        if (FigureDressing.Of(figure) is null) FigureDressing.AddTo(figure);
        var appearance = figure.GetComponent<PlayerAppearance>() ?? figure.AddComponent<PlayerAppearance>();
        var sounds = rt.FindFirst<SoundManager>() ?? rt.CreateObject("Sounds").AddComponent<SoundManager>();
        var bag = figure.AddComponent<Game.Inventory.Inventory>();
        var commands = new InventoryCommands(api, bag);
        bag.Install(translator, commands, api, menu, sounds, character, appearance);
        api.SetBagReload(commands.LoadInventory);
        rt.SetService(bag);
        rt.SetService<IBag>(bag);
        rt.SetService(commands);
        return bag;
    }
}
