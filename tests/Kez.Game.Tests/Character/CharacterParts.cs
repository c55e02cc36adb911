using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Localization;
using Kez.Game.Movement;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Character;

/// <summary>
/// The character's owner, commands and status panel wired as the character installer wires them, for the
/// tests that put a few features together by hand; what the panel needs and the scene lacks is made here.
/// </summary>
public static class CharacterParts
{
    /// <summary>The character's owner and commands alone, for a scene without the status panel.</summary>
    public static CharacterCommands Commands(EngineRuntime rt, WebApiClient api, MenuController menu)
    {
        var character = new PlayerCharacter();
        var commands = new CharacterCommands(api, character, menu, rt.Log);
        api.SetCharacterReload(commands.LoadCharacter);
        rt.SetService(character);
        rt.SetService<ICharacter>(character);
        rt.SetService(commands);
        rt.SetService<ICharacterCommands>(commands);
        return commands;
    }

    public static StatusPanel AddTo(SceneObject figure, WebApiClient? api = null, MenuController? menu = null)
    {
        var rt = figure.Runtime;
        var character = new PlayerCharacter();
        api ??= rt.GetService<WebApiClient>() ?? Unlisted(rt);
        menu ??= rt.GetService<MenuController>() ?? rt.CreateObject("Menu").AddComponent<MenuController>();
        var sprites = rt.GetService<SpriteLibrary>() ?? rt.CreateObject("Sprites").AddComponent<SpriteLibrary>();
        var translator = rt.FindFirst<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization"));
        var commands = new CharacterCommands(api, character, menu, rt.Log);
        api.SetCharacterReload(commands.LoadCharacter);
        var panel = figure.GetComponent<StatusPanel>() ?? figure.AddComponent<StatusPanel>();
        panel.Install(character, commands, api, menu, sprites, translator);
        // The movement installer hands the character to the figure's movement, which then holds the dead still.
        figure.GetComponent<MovementController>()?.Install(character);
        rt.SetService(character);
        rt.SetService<ICharacter>(character);
        rt.SetService(commands);
        rt.SetService<ICharacterCommands>(commands);
        rt.SetService(panel);
        return panel;
    }

    /// <summary>A client that never wakes, which only the character holds: the scene still has no web API.</summary>
    static WebApiClient Unlisted(EngineRuntime rt)
    {
        var holder = rt.CreateObject("UnlistedWebApiClient");
        holder.SetActive(false);
        return holder.AddComponent<WebApiClient>();
    }
}
