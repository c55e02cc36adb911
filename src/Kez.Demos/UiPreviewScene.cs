/*
 * Shows six popup dialogs at once in a grid of three columns and two rows, each with its own menu
 * controller. Build makes the camera, the translator, the canvas with its sprite library and the
 * six cells, and has UiInstaller build a popup in each. The Show component then receives the
 * controllers and opens a different kind of dialog on each when it starts.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Ui;

namespace Kez.Demos;

/// <summary>
/// Every kind of the world's popup dialog side by side (OK, yes/no, slider, named buttons, a price with
/// coins, the reconnect message), for looking at the interface without playing up to each one.
/// </summary>
public static class UiPreviewScene
{
    public const string Name = "ui-popups";
    const float CellScale = 0.62f;

    public static void Build(EngineRuntime rt)
    {
        var cam = rt.CreateObject("Main Camera").AddComponent<Kez.Engine.Rendering.Camera>();
        cam.ClearColor = new Color(0.3f, 0.42f, 0.36f);
        var translator = Kez.Game.Localization.Translator.AddTo(rt.CreateObject("Localization"));

        var canvas = Canvas.Create(rt, "Canvas");
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(UiInstaller.ReferenceWidth, UiInstaller.ReferenceHeight);
        canvas.MatchWidthOrHeight = 0.5f;
        var sprites = canvas.SceneObject.AddComponent<SpriteLibrary>();
        sprites.Sprites = UiArt.Sprites();
        sprites.Fonts = [Font.Default];

        var menus = new MenuController[6];
        for (var i = 0; i < menus.Length; i++)
        {
            var cellSize = new Vector2(UiInstaller.PopupWidth + 20, UiInstaller.PopupHeight + 20);
            // The remainder gives columns -1, 0 and 1, and whole-number division gives rows 0 and
            // 1, placed at +0.5 and -0.5. Cell 4 is therefore the middle of the lower row.
            // CellScale shrinks the spacing as much as the cells, so they stay side by side.
            var position = new Vector2((i % 3 - 1) * cellSize.X * CellScale, (0.5f - i / 3) * cellSize.Y * CellScale);
            var cell = UiBuild.Rect(canvas.SceneObject, "Cell" + Numbers.Format(i), UiBuild.Center, position, cellSize);
            // Scaling the whole cell keeps the popup's own layout at full-size coordinates.
            cell.Transform.LocalScale = new Vector3(CellScale, CellScale, 1);
            menus[i] = cell.SceneObject.AddComponent<MenuController>();
            UiInstaller.BuildPopup(cell.SceneObject, menus[i], sprites, translator);
        }
        canvas.SceneObject.AddComponent<Show>().Menus = menus;
    }

    /// <summary>Opens the popups once the menu controllers have started (and hidden their dialogs).</summary>
    sealed class Show : Component
    {
        public MenuController[] Menus = [];

        protected override void Start()
        {
            // The indexes 0 to 5 are fixed here, so Build must hand over at least six controllers.
            Menus[0].ShowPopup("message", "ok", false, "Внимание:", "В сундуке нет свободного места.", 0);
            Menus[1].ShowPopup("exit", "yesno", false, "Выход из игры", "Вы действительно хотите выйти из игры?", 0);
            Menus[2].ShowPopup("torazdel", "slider", true, "Железная руда", "Уточните, сколько шт. отделить?", 0, 1, null, [1, 24]);
            Menus[3].ShowPopup("inv_sumka", "names", true, "Меч новичка", "Урон: 5-9\nТребуемый уровень: 1", 0, 2,
                ["Использовать", "Надеть", "", "Продать", "Выбросить"]);
            Menus[4].ShowPopup("sellitem", "yesno", true, "Продажа:", "Вы уверены, что хотите продать вещь?", 12345, 3);
            Menus[5].ShowPopup("message", "none", false, Kez.Game.WebApi.WebApiClient.ReconnectTitle + "3/10", Kez.Game.WebApi.WebApiClient.ReconnectText, 0);
        }
    }
}
