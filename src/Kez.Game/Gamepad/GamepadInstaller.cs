using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Hud;
using Kez.Game.Inventory;

namespace Kez.Game.Gamepad;

/// <summary>
/// Puts the gamepad navigator into a scene: the selection arrow with its hint, and the button help that shows
/// from the first d-pad press on.
/// </summary>
public static class GamepadInstaller
{
    public const string RootName = "Gamepad", ArrowText = ">>", HelpName = "GamepadHelp";
    /// <summary>The buttons by their marks only, so the help reads the same in every language.</summary>
    public const string HelpText = "D-pad  (A)  (X) (B)  LT RT";

    public static void Build(WorldContext c)
    {
        var hud = c.Hud ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the gamepad's button help needs the HUD.");
        AddTo(c.Runtime, hud).InstallWorldActions(c.Require<ICharacter>(), c.Require<IItemUse>(), c.Require<IHud>());
    }

    /// <summary>The navigator of the active scene, with its button help placed in a canvas panel.</summary>
    public static SelectManager AddTo(EngineRuntime rt, SceneObject helpParent)
    {
        var root = rt.CreateObject(RootName);
        var arrowText = UiFactory.Label(root, "Arrow", ArrowText, new Vector2(40, 28), Vector2.Zero, 18, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.2f));
        arrowText.Wrap = false;
        var arrow = arrowText.SceneObject;
        var hintText = UiFactory.Label(arrow, "Hint", "", new Vector2(140, 24), new Vector2(80, 0), 14, TextAnchor.MiddleLeft, new Color(1f, 0.95f, 0.7f));
        hintText.Wrap = false;
        var hint = hintText.SceneObject;
        hint.SetActive(false);
        arrow.SetActive(false);

        var help = UiFactory.Label(helpParent, HelpName, HelpText, new Vector2(640, 24), Vector2.Zero, 14, TextAnchor.MiddleCenter);
        help.Wrap = false;
        var rect = help.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 4);
        help.SceneObject.SetActive(false);

        var manager = root.AddComponent<SelectManager>();
        // The scene's navigator, for tools and tests; the event system leaves the gamepad to it while it lives.
        rt.SetService(manager);
        manager.ArrowTemplate = arrow;
        manager.GamepadOnlyObjects.Add(help.SceneObject);
        return manager;
    }
}
