using Kez.Engine;
using Kez.Game.Appearance;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.Player;
using Kez.Game.Tests.Character;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Player;

/// <summary>
/// The local figure's actions wired as the player installer wires them, for the tests that put a few
/// features together by hand; the character and the appearance they need are added when the figure lacks them.
/// </summary>
public static class PlayerParts
{
    public static PlayerActions AddTo(SceneObject figure, MenuController? menu = null, SceneObject? groundItems = null)
    {
        var rt = figure.Runtime;
        menu ??= rt.GetService<MenuController>() ?? rt.CreateObject("Menu").AddComponent<MenuController>();
        var movement = figure.GetComponent<MovementController>() ?? figure.AddComponent<MovementController>();
        var local = figure.GetComponent<LocalPlayer>() ?? figure.AddComponent<LocalPlayer>();
        var panel = figure.GetComponent<StatusPanel>() ?? CharacterParts.AddTo(figure);
        if (figure.GetComponent<FigureAppearance>() is null) FigureAppearance.AddTo(figure);
        var appearance = figure.GetComponent<PlayerAppearance>() ?? figure.AddComponent<PlayerAppearance>();
        var actions = figure.GetComponent<PlayerActions>() ?? figure.AddComponent<PlayerActions>();
        actions.Install(local, movement, panel.Character, appearance, menu, HudOfScene.For(rt, menu, rt.GetService<Kez.Game.WebApi.WebApiClient>() ?? FightInstallers.OfflineApi(rt)));
        actions.GroundItemsRoot = groundItems;
        rt.SetService(actions);
        return actions;
    }
}
