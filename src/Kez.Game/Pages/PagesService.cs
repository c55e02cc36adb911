using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Pages;

/// <summary>The templates the page builder copies; their child names are what the makers look for.</summary>
public sealed class PageTemplates
{
    public SceneObject? TextMesh { get; set; }
    public SceneObject? TextMoney { get; set; }
    public SceneObject? ItemImage { get; set; }
    public SceneObject? InvImage { get; set; }
    public SceneObject? ResImage { get; set; }
    public SceneObject? InputField { get; set; }
    public SceneObject? Dropdown { get; set; }
    public SceneObject? ProgressBar { get; set; }
}

/// <summary>Shows a popup of the menu controller: type, button kind, close button, title, text, money, data id, names.</summary>
public delegate void ShowPopupAction(string type, string kind, bool closeButton, string title, string message, int money,
    int dataId, string[]? names);

/// <summary>
/// The runtime's service for server pages: the writers by module (through which the "yes" of a page yes/no
/// popup finds its writer), that popup's answer state, the page commands that replies carry, and what the
/// builder needs of other features. A feature that a page command or press reaches registers itself here
/// (<see cref="Commands"/>, <see cref="DuelOffer"/>, <see cref="StoreProducts"/>); until one has, the
/// command or press is logged and does nothing.
/// </summary>
public sealed class PagesService
{
    /// <summary>The sliced panel background among the interface pictures.</summary>
    public const int PanelSprite = 4;

    public const string MessageTitle = "Внимание:";
    public const string WriterPopupType = "writer";

    readonly Log log;

    public PagesService(Log log) => this.log = log;

    // ---- What the builder draws with (set by the installer from the interface's assets) ------------

    public Font[] Fonts { get; set; } = [Font.Default];
    public Sprite[] Sprites { get; set; } = [];
    public Func<string, Sprite?> RemoteSprite { get; set; } = _ => null;
    public PageTemplates Templates { get; } = new();
    public Func<string, string> TranslateQuietly { get; set; } = s => s;
    public Func<string, string> Translate { get; set; } = s => s;
    public ShowPopupAction? ShowPopup { get; set; }
    public Action<int, SceneObject> ShowCoins { get; set; } = (_, _) => { };

    /// <summary>A copy of an item's picture under a parent, by model name (null: none to show).</summary>
    public Func<string, SceneObject, SceneObject?> ItemPicture { get; set; } = (_, _) => null;

    public Sprite? Sprite(int index) => index >= 0 && index < Sprites.Length ? Sprites[index] : null;

    // ---- Hooks of features that pages reach -------------------------------------------------------

    /// <summary>Offers a duel to another player by id (the duel feature sets it).</summary>
    public Action<int>? DuelOffer { get; set; }

    /// <summary>The store: a product's localised price, and starting its purchase (false: no such product).</summary>
    public (Func<int, string?> Price, Func<int, bool> Buy)? StoreProducts { get; set; }

    public string? StorePrice(int purchaseId) => StoreProducts?.Price(purchaseId);

    /// <summary>Moves the player (the world sets it; without it the local figure is moved directly).</summary>
    public Action<System.Numerics.Vector3>? TeleportPlayer { get; set; }

    /// <summary>Starts the generated salt marsh: level, size x, size y, density (the salt marsh sets it).</summary>
    public Action<int, int, int, int>? StartSaltMarsh { get; set; }

    /// <summary>Builds a dungeon from its blocks and takes the player in (the dungeon sets it).</summary>
    public Action<IReadOnlyList<DungeonBlock>>? StartDungeon { get; set; }

    /// <summary>
    /// Starts a clan duel against the opponent's id: the duel feature sends "startpvp:" + id + ":1" to the
    /// other clients, hides the player card and starts the duel clock.
    /// </summary>
    public Action<int>? StartClanDuel { get; set; }

    public void OfferDuel(int playerId)
    {
        if (DuelOffer is null) log.Warning("Pages: duels are not available; the duel button does nothing.");
        else DuelOffer(playerId);
    }

    public void BuyStoreProduct(int purchaseId)
    {
        if (StoreProducts is { } store && store.Buy(purchaseId)) return;
        ShowPopup?.Invoke("message", "ok", false, "Внимание!", "Обновился список товаров. Пожалуйста, перезапустите игру.", 0, 0, null);
    }

    // ---- Writers and the page yes/no popup --------------------------------------------------------

    readonly Dictionary<string, PageWriter> writers = new(StringComparer.Ordinal);

    /// <summary>The writers by module; the first writer that drew a page of a module stays registered for it.</summary>
    public IReadOnlyDictionary<string, PageWriter> Writers => writers;

    public void RegisterWriter(string module, PageWriter writer) => writers.TryAdd(module, writer);

    /// <summary>A page writer on an area (a <c>RectTransform</c> object), asking for pages of the module through this service.</summary>
    public IPageWriter AddWriter(SceneObject area, string module)
    {
        var writer = area.GetComponent<PageWriter>() ?? area.AddComponent<PageWriter>();
        writer.ModuleName = module;
        writer.Install(this);
        return writer;
    }

    /// <summary>What the "yes" of the open page yes/no popup sends: the module, its target page, param and data.</summary>
    (string Module, string Page, string Param, string Data) yesNo = ("", "", "", "");

    public void ShowMessage(string title, string text) =>
        ShowPopup?.Invoke("message", "ok", false, title, text, 0, 0, null);

    public void AskYesNo(string module, string page, PageForms.YesNoPopup popup)
    {
        yesNo = (module, page, popup.Param, popup.Data);
        ShowPopup?.Invoke(WriterPopupType, "yesno", false, popup.Title, popup.Description, popup.Money, 0, null);
    }

    /// <summary>The answer to a page yes/no popup: "yes" sends the stored target through the module's writer.</summary>
    public void AnswerYesNo(bool yes)
    {
        if (!yes) return;
        if (writers.TryGetValue(yesNo.Module, out var writer) && SceneObject.IsAlive(writer.SceneObject))
            writer.PopupClick(yesNo.Page, yesNo.Param, yesNo.Data);
        else log.Warning($"Pages: no writer shows module '{yesNo.Module}'; the answer sends nothing.");
    }

    // ---- Page requests ----------------------------------------------------------------------------

    /// <summary>Starts a page request where it outlives the writer (the web API client sets it).</summary>
    public Func<string, string, string, string, PageRequest>? Requester { get; set; }

    /// <summary>Asks for a page; the request's task ends with its reply (null: none that reads).</summary>
    /// <summary>The page reply applied last (tests and diagnostics read its info).</summary>
    public PageReply? LastReply { get; private set; }

    public PageRequest Request(string module, string page, string param, string value)
    {
        if (Requester is { } start) return start(module, page, param, value);
        log.Error("Pages: there is no web API client; no page can be requested.");
        return new PageRequest();
    }

    // ---- Page commands ----------------------------------------------------------------------------

    /// <summary>The page commands by name; each feature adds the ones it carries out.</summary>
    public PageCommands Commands { get; } = new();

    /// <summary>Plays a clip by name once (the sound feature sets it).</summary>
    public Action<string> PlaySound { get; set; } = _ => { };

    /// <summary>
    /// Carries out what a reply asks besides its page: the command, the sound and the message. The writer
    /// that asked runs it when the reply arrives while it is still open.
    /// </summary>
    public void Apply(PageReply reply)
    {
        LastReply = reply;
        if (reply.Command.Length > 0)
        {
            if (Commands.TryGet(reply.Command, out var run))
            {
                try { run(reply); }
                catch (Exception e) { log.Error($"Pages: the page command '{reply.Command}' failed.", e); }
            }
            else if (PageCommands.Known.Contains(reply.Command))
                log.Warning($"Pages: the page command '{reply.Command}' is not available in this client; nothing is done.");
        }
        if (reply.CommandSound is { } sound) PlaySound(sound);
        if (reply.Popup is { } popup)
        {
            var parts = popup.Split('#');
            if (parts.Length == 2) ShowMessage(parts[0], parts[1]);
            else ShowMessage(MessageTitle, popup);
        }
    }
}

/// <summary>The page commands a reply's "command" can name, each carried out by the feature it belongs to.</summary>
public sealed class PageCommands
{
    public const string RefreshUser = "refresh:LoadUser", RefreshInventory = "refresh:LoadInventar",
        RefreshUserInventory = "refresh:LoadUser_LoadInventar", RefreshWorn = "refresh:ItemOdet",
        RefreshWorldItems = "refresh:LoadWorldItems", ReloadMonsters = "refresh:ReloadMonsters",
        AnimateMoney = "animate:NewMoney", NoMoney = "popup:nomoney", NoRubies = "popup:norubin",
        ClanDuel = "clanpvp", Teleport = "teleport", SaltMarsh = "saltmarsh", Dungeon = "dungeon";

    /// <summary>Every command the client understands; any other value is no command.</summary>
    public static readonly IReadOnlySet<string> Known = new HashSet<string>(StringComparer.Ordinal)
    {
        RefreshUser, RefreshInventory, RefreshUserInventory, RefreshWorn, RefreshWorldItems, ReloadMonsters,
        AnimateMoney, NoMoney, NoRubies, ClanDuel, Teleport, SaltMarsh, Dungeon,
    };

    readonly Dictionary<string, Action<PageReply>> handlers = new(StringComparer.Ordinal);

    /// <summary>Sets what a known command does (a later registration replaces an earlier one).</summary>
    public void Register(string command, Action<PageReply> handler)
    {
        if (!Known.Contains(command)) throw new ArgumentException($"'{command}' is not a page command.", nameof(command));
        handlers[command] = handler;
    }

    public bool TryGet(string command, out Action<PageReply> handler) => handlers.TryGetValue(command, out handler!);

    public bool Has(string command) => handlers.ContainsKey(command);
}

/// <summary>One page request under way: the task that runs it and, once it has ended, the reply it read.</summary>
public sealed class PageRequest
{
    /// <summary>The request's waiting task; null when none could be started.</summary>
    public WaitingTask? Task { get; set; }

    /// <summary>The reply, once read; null while it runs or when the reply did not read.</summary>
    public PageReply? Reply { get; set; }
}
