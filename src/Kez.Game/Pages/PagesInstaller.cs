using Kez.Game.Common;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Audio;
using Kez.Engine.Physics;
using Kez.Engine.UI;
using Kez.Game.Character;
using Kez.Game.Localization;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.Pages;

/// <summary>
/// The server pages' part of the world scene: the pages service with what the builder draws with, the page
/// writer of the module window, the page commands this client carries out, the answer of a page's yes/no
/// popup, and the HUD button that opens the character page.
/// </summary>
public static class PagesInstaller
{
    /// <summary>The module of the character's own page, opened in the module window by the HUD button.</summary>
    public const string CharacterModule = "character";

    /// <summary>The translations of the pages', quests' and help's labels and of the stand-in server's page phrases.</summary>
    public const string LocalizationResource = "LocalizePages";

    /// <summary>The workplaces and keepers whose tap opens their server page in the module window (a mini one for some).</summary>
    public static void RouteModuleTaps(WorldContext c)
    {
        var window = c.Require<IModuleWindow>();
        var taps = c.Require<FollowCamera.WorldTapRoutes>();
        void Window(string tag, string module, bool mini) => taps.Route(tag, _ =>
        {
            if (mini) window.MiniWindowOpen(module);
            else window.WindowOpen(module);
        });
        Window(FollowCamera.TapReach.Forge, "forge", mini: true);
        Window(FollowCamera.TapReach.NewYearTree, "newyear", mini: true);
        Window(FollowCamera.TapReach.SmeltPile, "smelting", mini: false);
        Window(FollowCamera.TapReach.Alchemist, "alchemist", mini: false);
        Window(FollowCamera.TapReach.AuctionNpc, "auction", mini: false);
        Window(FollowCamera.TapReach.AlchemistNpc, "alchemistNPS", mini: false);
        Window(FollowCamera.TapReach.TavernNpc, "tavernNPS", mini: false);
        Window(FollowCamera.TapReach.DungeonNpc, "dungeon", mini: false);
        Window(FollowCamera.TapReach.SaltmarshNpc, "saltmarsh", mini: false);
    }

    /// <summary>
    /// The page commands that reload the bag (with the character, and with the worn models), the world's items
    /// and the monsters around: handed their features here, after the pages, so a scene of the pages alone
    /// (a preview, a test) leaves them unregistered, logged as not available when a reply asks.
    /// </summary>
    public static void RouteRefreshes(WorldContext c)
    {
        var commands = c.Require<PagesService>().Commands;
        var api = c.Require<IWebApi>();
        var bag = c.Require<Inventory.InventoryCommands>();
        var appearance = c.Require<Appearance.IPlayerAppearance>();
        var world = c.Require<World.IWorldLoads>();
        var monsters = c.Require<Monsters.IMonsters>();
        commands.Register(PageCommands.RefreshUserInventory, _ => api.StartTask(bag.RefreshCharacterAndInventory()));
        commands.Register(PageCommands.RefreshWorn, reply => api.StartTask(bag.RefreshCharacterInventoryAndWorn(reply.CommandType ?? "", appearance)));
        commands.Register(PageCommands.RefreshWorldItems, _ => api.StartTask(world.LoadWorldItems()));
        commands.Register(PageCommands.ReloadMonsters, _ => monsters.ClearAndReloadMonsters());
    }

    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var translator = c.Require<ITranslator>();
        var sprites = c.Require<ISprites>();
        var popups = c.Require<IPopups>();
        var api = c.Require<IWebApi>();
        var window = c.Require<IModuleWindow>();
        var clicks = c.Require<IWorldClicks>();
        var hud = c.Require<Hud.IHud>();
        var sounds = c.Require<Sounds.ISounds>();
        var pictures = c.Require<Inventory.IItemPictures>();
        var pages = c.Provide(new PagesService(rt.Log));
        LoadTexts(rt, translator);
        pages.Fonts = sprites.Fonts;
        pages.Sprites = sprites.Sprites;
        pages.RemoteSprite = sprites.RemotePicture;
        BuildTemplates(c, sprites, pages.Templates);
        pages.Translate = translator.Translate;
        pages.TranslateQuietly = text => translator.TranslateWithQuietFlag(text, true);
        pages.ShowCoins = Inventory.ItemTexts.ShowCoinPanel;
        // The picture table is read when a page is drawn: it fills as the pictures bundle loads.
        pages.ItemPicture = (model, parent) =>
        {
            var o = parent.CreateChild(model);
            var rect = o.AddComponent<RectTransform>();
            rect.Stretch();
            rect.SizeDelta = new Vector2(-8, -8);
            var image = o.AddComponent<Image>();
            image.Sprite = pictures.GetItemPicture(model);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            return o;
        };
        pages.PlaySound = name => sounds.Play(Sounds.GameSounds.Page(name));
        pages.ShowPopup = (type, kind, close, title, message, money, dataId, names) =>
            popups.ShowPopup(type, kind, close, title, message, money, dataId, names);
        popups.SetPopupRoute(PagesService.WriterPopupType, (_, yes) => pages.AnswerYesNo(yes));
        pages.Requester = (module, page, param, value) =>
        {
            var request = new PageRequest();
            request.Task = api.StartTask(PageRequests.LoadWriter(api, pages, module, page, param, value, request));
            return request;
        };

        RegisterCommands(rt, api, window, clicks, hud, pages, c.LocalFigure);
        if (window.Panel.Find("Content") is { } content)
        {
            window.SetContent(pages.AddWriter(content, window.ModuleName));
            if (c.Hud is { } hudRoot)
                Button(hudRoot, "CharacterPageButton", BottomRight, new Vector2(-16, 242), new Vector2(120, 44), sprites.Picture(0),
                    translator.Translate("Персонаж"), () => window.WindowOpen(CharacterModule), 18);
        }
    }

    /// <summary>
    /// The templates the page builder copies, under an inactive holder that stands first on the interface
    /// canvas (so the canvas's other panels keep their places for the gamepad's layers), or on its own.
    /// </summary>
    static void BuildTemplates(WorldContext c, ISprites sprites, PageTemplates into)
    {
        var holder = c.Canvas is { } canvas ? canvas.CreateChild("Templates") : c.Runtime.CreateObject("PageTemplates");
        holder.AddComponent<RectTransform>();
        if (c.Canvas is not null) holder.SetAsFirstSibling();
        holder.SetActive(false);
        PageTemplateArt.Build(holder, sprites, into);
    }

    static void LoadTexts(EngineRuntime rt, ITranslator translator)
    {
        try { translator.LoadXmlText(File.ReadAllText(TranslationResources.PathOf(LocalizationResource)), LocalizationResource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"World scene: the page texts could not be read ({e.Message}).");
        }
    }

    /// <summary>
    /// The page commands. The web API, the module window, the canvas and the HUD are handed in; the bag's,
    /// the world's and the monsters' reloads are found when the command comes, since a page scene may be
    /// built without those features; a feature whose hook is not set (duels, the salt marsh, the dungeon)
    /// logs and skips, while its window closing still happens here.
    /// </summary>
    static void RegisterCommands(EngineRuntime rt, IWebApi api, IModuleWindow window, IWorldClicks clicks, Hud.IHud hud,
        PagesService pages, SceneObject? figure)
    {
        var commands = pages.Commands;
        commands.Register(PageCommands.RefreshUser, _ =>
        {
            api.StartTask(api.LoadCharacter());
        });
        commands.Register(PageCommands.RefreshInventory, _ =>
        {
            api.StartTask(api.LoadInventory());
        });
        commands.Register(PageCommands.AnimateMoney, reply =>
        {
            if (reply.X is null) return;
            var amount = PageReply.Integer(reply.X);
            if (amount > 0) hud.NewMoney(amount);
        });
        commands.Register(PageCommands.NoMoney, _ => pages.ShowPopup?.Invoke("lavka_nomoney", "names", true, "Внимание:",
            "У Вас не достаточно денег для покупки данной вещи.", 0, 0, ["Купить монеты", "Ok"]));
        commands.Register(PageCommands.NoRubies, _ => pages.ShowPopup?.Invoke("norubin", "names", true, "Внимание:",
            "У Вас не хватает рубинов для покупки.", 0, 0, ["Купить рубины", "Ok"]));
        commands.Register(PageCommands.Teleport, reply =>
        {
            var at = new Vector3(PageReply.Number(reply.X), PageReply.Number(reply.Y), PageReply.Number(reply.Z));
            if (pages.TeleportPlayer is { } teleport) teleport(at);
            else if (SceneObject.IsAlive(figure))
            {
                // A capsule forgets its speed and contacts when it is put somewhere else.
                if (figure!.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
                else figure.Transform.Position = at;
            }
            window.WindowClose();
            // A journey's fare is taken by the reply that moves the player, which has no room for a refresh
            // command: the record is reloaded so the purse shows what is left.
            api.StartTask(api.LoadCharacter());
        });
        commands.Register(PageCommands.ClanDuel, reply =>
        {
            if (reply.Id is null) return;
            clicks.CanvasClose();
            if (pages.StartClanDuel is { } start) start(PageReply.Integer(reply.Id));
            else rt.Log.Warning("Pages: duels are not available in this client; the clan duel does not start.");
        });
        commands.Register(PageCommands.SaltMarsh, reply =>
        {
            if (reply.Id is not null && reply.X is not null && reply.Y is not null && reply.Z is not null)
            {
                if (pages.StartSaltMarsh is { } start)
                    start(PageReply.Integer(reply.Id), PageReply.Integer(reply.X), PageReply.Integer(reply.Y), PageReply.Integer(reply.Z));
                else rt.Log.Warning("Pages: the salt marsh is not available in this client; it does not start.");
            }
            window.WindowClose();
        });
        commands.Register(PageCommands.Dungeon, reply =>
        {
            if (reply.Id is not null && reply.Blocks is { } blocks)
            {
                if (pages.StartDungeon is { } start) start(blocks);
                else rt.Log.Warning("Pages: dungeons are not available in this client; the dungeon does not start.");
            }
            window.WindowClose();
        });
    }
}
