using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Pages;
using Kez.Game.Ui;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Store;

/// <summary>
/// The store's part of the world scene: the desktop store and the purchaser (services), the pages' purchase
/// buttons and prices, the "Купить монеты" / "Купить рубины" answers of the short-of-money popups, and the
/// store's own confirmation window above the interface.
/// </summary>
public static class StoreInstaller
{
    public const string ConfirmTitle = "{Магазин}", ConfirmQuestion = "{Купить товар за}", BuyCaption = "{Купить}", CancelCaption = "{Отмена}";

    public const string LocalizationResource = "LocalizeStore";

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var translator = c.Require<ITranslator>();
        try { translator.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the store's texts could not be read ({e.Message}).");
        }
        var store = c.Provide(new DesktopStore(rt, GameSetup.ConfigOf(rt)));
        var hud = c.Require<Hud.IHud>();
        var popups = c.Require<IPopups>();
        var window = c.Require<IModuleWindow>();
        // The waiting image over a slow product list is the world session's; a scene without it waits uncovered.
        var covers = c.Optional<IScreenCovers>(NoScreenCovers.Instance);
        var purchaser = c.Provide(new Purchaser(c.Require<WebApi.IWebApi>(), popups, covers, window, store));
        c.Require<PagesService>().StoreProducts = (purchaser.Price, purchaser.BuyConsumable);
        // The trader's panel, or the page window that asked, makes way for the purchase window; closing the
        // page window through its own close also gives the world its taps back.
        popups.SetPopupNamesRoute("lavka_nomoney", (_, choice) =>
        {
            if (choice != 1) return;
            hud.HideTraderPanel();
            purchaser.PurchaseMoneyButton();
        });
        popups.SetPopupNamesRoute("norubin", (_, choice) =>
        {
            if (choice != 1) return;
            if (window.IsOpen) window.WindowClose();
            purchaser.PurchaseRubiesButton();
        });
        if ((c.PopupCanvas ?? c.Canvas) is { } canvas) BuildConfirmation(canvas, c.Require<ISprites>(), translator, store);
    }

    static void BuildConfirmation(SceneObject canvas, ISprites sprites, ITranslator translator, DesktopStore store)
    {
        string L(string text) => translator.Translate(text);
        var panel = Panel(canvas, "StoreConfirmation", Center, Vector2.Zero, new Vector2(420, 220),
            sprites.Picture(SpriteLibrary.PanelBackground), L(ConfirmTitle));
        var text = Label(panel.SceneObject, "Question", Center, new Vector2(0, 14), new Vector2(380, 80), "", 19, TextAnchor.MiddleCenter, UiArt.Parchment);
        Button(panel.SceneObject, "Buy", BottomCenter, new Vector2(-90, 40), new Vector2(150, 46), sprites.Picture(1), L(BuyCaption),
            () => store.AnswerConfirmation(true), 19);
        Button(panel.SceneObject, "Cancel", BottomCenter, new Vector2(90, 40), new Vector2(150, 46), sprites.Picture(0), L(CancelCaption),
            () => store.AnswerConfirmation(false), 19);
        panel.SceneObject.SetActive(false);
        store.ConfirmationEnded = () => panel.SceneObject.SetActive(false);
        store.ConfirmationAsked = (_, price) =>
        {
            text.Value = L(ConfirmQuestion) + " " + price + "?";
            panel.SceneObject.SetActive(true);
            panel.SceneObject.SetAsLastSibling();
        };
    }
}
