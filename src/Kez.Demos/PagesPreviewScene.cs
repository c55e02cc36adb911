using Kez.Game.Common;
using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Rendering;
using Kez.Game;
using Kez.Engine.UI;
using Kez.Game.Bundles;
using Kez.Game.Help;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Pages;
using Kez.Game.Quests;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Demos;

/// <summary>
/// The world interface with the server pages, for a look in the window: a new character is registered at
/// the web API, then the character page, the alchemist's shop or the quest giver's window opens by itself.
/// </summary>
public static class PagesPreviewScene
{
    public const string Character = "pagespreview", Shop = "pagespreview-shop", Quest = "pagespreview-quest",
        Store = "pagespreview-store", StoreBuy = "pagespreview-store-buy";

    public static void Register(EngineRuntime runtime)
    {
        runtime.Scenes.Register(Character, rt => Build(rt, Character));
        runtime.Scenes.Register(Shop, rt => Build(rt, Shop));
        runtime.Scenes.Register(Quest, rt => Build(rt, Quest));
        runtime.Scenes.Register(Store, rt => Build(rt, Store));
        runtime.Scenes.Register(StoreBuy, rt => Build(rt, StoreBuy));
    }

    static void Build(EngineRuntime rt, string which)
    {
        var camera = rt.CreateObject("Main Camera").AddComponent<Camera>();
        camera.ClearColor = new Color(0.35f, 0.48f, 0.62f);
        var c = Kez.Game.Scenes.WorldScene.AssembleOnly(rt, Kez.Game.Scenes.WorldScene.Interface);
        // The tap routes the camera's installer provides in the world scene.
        c.Provide(new Kez.Game.FollowCamera.WorldTapRoutes());
        // What the pages take that the interface alone lacks, as the world scene makes it.
        Kez.Game.Sounds.SoundsInstaller.Build(c);
        var pictures = rt.CreateObject("ItemPictures").AddComponent<ItemPictures>();
        c.Provide<Kez.Game.Inventory.IItemPictures>(pictures);
        c.Provide(pictures);
        PagesInstaller.Build(c);
        QuestsInstaller.Build(c);
        HelpInstaller.Build(c);
        Kez.Game.Store.StoreInstaller.Build(c);
        var api = c.Require<WebApiClient>();
        rt.SetService(new Kez.Game.Character.CharacterCommands(api, new Kez.Game.Character.PlayerCharacter(), c.Require<Kez.Game.Hud.IHud>(), rt.Log, Kez.Game.Character.NoMonsters.Instance));
        var driver = rt.CreateObject("PagesPreview").AddComponent<PagesPreviewDriver>();
        driver.Which = which;
        driver.Api = api;
    }
}

/// <summary>Registers a character for the preview and opens what the scene shows.</summary>
public sealed class PagesPreviewDriver : Component
{
    public string Which = "";
    public WebApiClient? Api;

    protected override void Start() => StartTask(Run());

    IEnumerator Run()
    {
        if (Api is null || Runtime.GetService<WebApiEndpoint>() is not { } endpoint) yield break;
        var login = "look" + Kez.Shared.Numbers.Format(Environment.ProcessId % 100000);
        var form = LoginForms.Login(Settings, login, "preview-pass", GameSetup.ConfigOf(Runtime).ClientVersion, "preview", true, "M");
        var sent = HttpService.For(Runtime).PostForm(endpoint.BaseAddress + LoginForms.RegisterModule, form);
        yield return sent;
        if (!sent.Succeeded || LoginReply.Parse(sent.Text) is not { } reply || ReplyFields.Text(reply.Root, "sess") is not { } session)
        {
            Log.Error("Pages preview: the character could not be registered: " + (sent.Succeeded ? sent.Text : sent.ErrorText));
            yield break;
        }
        Api.Session = session;
        // The item pictures, as the world's bundle start loads them.
        var bundles = BundlesManager.Of(Runtime);
        foreach (var b in reply.ReadBundleList(Log))
            if (b.Name == ItemPictures.BundleName) bundles.RegisterBundleEntry(b.Name, new BundleEntry(b.Url, b.Version, b.Type, b.Size));
        yield return bundles.LoadAllBundles();
        if (Runtime.GetService<ItemPictures>() is { } pictures)
            yield return bundles.LoadToDictionary<Sprite>(ItemPictures.BundleName, map => pictures.AddMissing(map));
        switch (Which)
        {
            case PagesPreviewScene.Shop:
                Runtime.GetService<ModuleWindow>()?.WindowOpen("alchemistNPS");
                break;
            case PagesPreviewScene.Store or PagesPreviewScene.StoreBuy:
                // The coin window, then the first product's purchase: the store asks, and the buy preview says yes.
                if (Runtime.GetService<Kez.Game.Store.Purchaser>() is not { } purchaser) break;
                purchaser.PurchaseMoneyButton();
                while (purchaser.ProductIds.Count == 0) yield return null;
                yield return Wait.Seconds(1f);
                purchaser.BuyConsumable(0);
                if (Which == PagesPreviewScene.StoreBuy) purchaser.Store.AnswerConfirmation(true);
                break;
            case PagesPreviewScene.Quest:
                if (Runtime.GetService<QuestWindow>() is { } quest) quest.Open(1);
                break;
            default:
                Runtime.GetService<ModuleWindow>()?.WindowOpen(PagesInstaller.CharacterModule);
                break;
        }
    }
}
