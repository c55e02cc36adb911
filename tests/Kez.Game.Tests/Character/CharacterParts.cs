using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Localization;
using Kez.Game.Movement;
using Kez.Game.Ui;
using Kez.Game.Hud;
using Kez.Game.Common;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Character;

/// <summary>
/// The character's owner, commands and status panel wired as the character installer wires them, for the
/// tests that put a few features together by hand; what the panel needs and the scene lacks is made here.
/// </summary>
public static class CharacterParts
{
    /// <summary>The character's owner and commands alone, for a scene without the status panel.</summary>
    public static CharacterCommands Commands(EngineRuntime rt, WebApiClient api, IHud hud)
    {
        var character = new PlayerCharacter();
        var commands = new CharacterCommands(api, character, hud, rt.Log, Kez.Game.Character.NoMonsters.Instance);
        api.SetCharacterReload(commands.LoadCharacter);
        rt.SetService(character);
        rt.SetService<ICharacter>(character);
        rt.SetService(commands);
        rt.SetService<ICharacterCommands>(commands);
        return commands;
    }

    public static StatusPanel AddTo(SceneObject figure, WebApiClient? api = null, IHud? hud = null)
    {
        var rt = figure.Runtime;
        var character = new PlayerCharacter();
        api ??= rt.GetService<WebApiClient>() ?? Unlisted(rt);
        var translator = rt.FindFirst<Translator>() ?? Translator.AddTo(rt.CreateObject("Localization"));
        hud ??= rt.GetService<IHud>() ?? (rt.GetService<MenuController>() is { } menu ? HudOfScene.For(rt, menu, api) : Interface(rt, api, translator));
        var sprites = rt.GetService<SpriteLibrary>() ?? rt.CreateObject("Sprites").AddComponent<SpriteLibrary>();
        var commands = new CharacterCommands(api, character, hud, rt.Log, Kez.Game.Character.NoMonsters.Instance);
        api.SetCharacterReload(commands.LoadCharacter);
        var panel = figure.GetComponent<StatusPanel>() ?? figure.AddComponent<StatusPanel>();
        panel.Install(character, commands, api, hud, sprites, translator);
        // The movement installer hands the character to the figure's movement, which then holds the dead still.
        figure.GetComponent<MovementController>()?.Install(character);
        rt.SetService(character);
        rt.SetService<ICharacter>(character);
        rt.SetService(commands);
        rt.SetService<ICharacterCommands>(commands);
        rt.SetService(panel);
        return panel;
    }

    /// <summary>The interface and its HUD as the world scene installs them, over the client and table given.</summary>
    static IHud Interface(EngineRuntime rt, WebApiClient api, Translator translator)
    {
        var c = new WorldContext(rt, "l1");
        c.Provide<ITranslator>(translator);
        c.Provide<IWebApi>(api);
        UiInstaller.Build(c);
        HudInstaller.Build(c);
        return c.Require<IHud>();
    }

    /// <summary>A client that never wakes, which only the character holds: the scene still has no web API.</summary>
    static WebApiClient Unlisted(EngineRuntime rt)
    {
        var holder = rt.CreateObject("UnlistedWebApiClient");
        holder.SetActive(false);
        return holder.AddComponent<WebApiClient>();
    }
}
