/*
 * Runs the game's world scene headless against a test server and damages the web API replies
 * between the two. The constructor wires one seeded mutator into an HTTP handler and the service
 * registry, makes an account and enters the world with whole replies. RunCase then switches the
 * damage on, starts one command from the table, pumps frames until it is done, switches the damage
 * off and returns the errors logged since the last mark. When a case has thrown the character out
 * of the world, the next one enters again first. The mutator and the record of the last damaged
 * input are shared between the frame loop and the HTTP threads, hence the lock and the volatile
 * fields.
 */
using System.Collections;
using System.Net;
using System.Numerics;
using System.Text;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Chat;
using Kez.Game.Combat;
using Kez.Game.Help;
using Kez.Game.Inventory;
using Kez.Game.ItemActions;
using Kez.Game.Monsters;
using Kez.Game.Pages;
using Kez.Game.Quests;
using Kez.Game.Scenes;
using Kez.Game.Store;
using Kez.Game.Travel;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Game.WorldSession;
using Kez.Game.Tests.Server;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Mutation;

/// <summary>
/// The whole world scene, headless, against the real stand-in server, with every web API reply damaged on its
/// way: the reply is deciphered, mutated (<see cref="Mutator.Json"/>), enciphered again, or now and then
/// damaged as cipher text. Each case runs one command of a feature through its own reply handling (the
/// feature's record, table, window or page), so what every feature does with a broken reply is tried, not only
/// the JSON reader. A case fails when a command or anything it started logs an error.
/// </summary>
public sealed class WorldReplyMutation : IDisposable
{
    readonly TestServer server = new();
    readonly HeadlessHost host = new();
    readonly MutatingHandler handler;
    /// <summary>
    /// A directory of its own for each instance, so no run reads bundles cached by another; Dispose
    /// deletes it.
    /// </summary>
    readonly string cache = Path.Combine(Path.GetTempPath(), "kez2-mutation-cache-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// The account's session, written to the settings again at each entry to the world.
    /// </summary>
    string session = "";
    /// <summary>
    /// Index of the first captured log entry not yet examined; it moves on after each entry to the
    /// world and each case.
    /// </summary>
    int seenLog;

    /// <summary>
    /// How many cases found the world gone and had to enter it again before they could run.
    /// </summary>
    public int Reentries { get; private set; }

    /// <summary>Warnings the damaged replies drew (a refused reply, a skipped record): the damage reached the readers.</summary>
    public int Warnings { get; private set; }
    EngineRuntime Rt => host.Runtime;

    /// <summary>
    /// The order matters: the HTTP service with the damaging handler and the cache directory are in
    /// place before the game registers its own services, and the endpoint and the session are set
    /// before the world is entered.
    /// </summary>
    public WorldReplyMutation(int seed)
    {
        // The handler deciphers and enciphers replies itself, so it needs the cipher settings from
        // the game's default configuration.
        Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var settings, out var error), error);
        var mutator = new Mutator(seed);
        // The page commands' cases damage their replies with the same seeded mutator, reached as a service.
        Rt.SetService(mutator);
        Rt.SetService(damage);
        handler = new MutatingHandler(new WebApiCipher(settings!), mutator, damage);
        // Without a client timeout a slow reply is not turned into a failure of its own; the waits
        // in Pump are bounded instead.
        Rt.SetService(new HttpService(Rt.Clock, new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }));
        BundlesManager.Of(Rt).CacheDirectory = cache;
        GameSetup.Register(Rt);
        Assert.NotNull(WebApiEndpoint.Register(Rt, server.ApiBase));
        Rt.Settings.SetString("user_language", "ru");
        session = server.Server.AddAccount("mut" + Guid.NewGuid().ToString("N")[..8]).Session;
        Enter();
    }

    /// <summary>
    /// True only once the scene is active, its start has finished and no logout is under way. A
    /// damaged reply may break any of these, so RunCase checks before each case.
    /// </summary>
    bool InWorld => Rt.Scenes.ActiveScene == WorldScene.Name && Rt.GetService<WorldSessionStart>() is { Started: true }
        && Rt.GetService<WebApiClient>() is { LogoutInProgress: false };

    /// <summary>Into the world with the character's session, replies left whole meanwhile.</summary>
    void Enter()
    {
        handler.Mutating = false;
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Load(WorldScene.Name);
        // Up to 4000 frames of 0.1 s, which is 400 s of game time. On failure the last eight
        // warnings or errors go into the message.
        Assert.True(Pump(() => InWorld, 4000), "the world did not start: " + string.Join(" | ", host.Captured.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).TakeLast(8)));
        // Whatever the start left running settles before the damage begins.
        Pump(() => false, 20);
        // Whatever was logged while entering is passed over, so it is not charged to the next
        // case.
        seenLog = host.Captured.Entries.Count;
    }

    /// <summary>
    /// Steps frames until the condition holds and returns whether it did; it is tested before each
    /// frame and once more after the last. A condition that is always false runs exactly the given
    /// number of frames.
    /// </summary>
    bool Pump(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            // Requests and background work get up to ten seconds of real time each before the
            // frame, so that their results are there when it runs and a case depends less on
            // thread timing.
            HttpService.For(Rt).WaitForInFlight(TimeSpan.FromSeconds(10));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
            host.Step(0.1f);
        }
        return done();
    }

    /// <summary>The commands, each with what its feature does with the reply.</summary>
    static readonly (string Name, Func<EngineRuntime, WebApiClient, IEnumerator?> Start)[] Commands =
    [
        ("user", (rt, api) => rt.GetService<CharacterCommands>()?.LoadCharacter()),
        ("saveup1", (rt, api) => rt.GetService<CharacterCommands>()?.SpendAttributePoint("sila")),
        ("saveobnul", (rt, api) => rt.GetService<CharacterCommands>()?.ResetAttributes()),
        ("updateplayer", (rt, api) => rt.FindFirst<PositionUpload>()?.UploadPosition(new Vector3(1, 0, 1), 10)),
        ("item_params", (rt, api) => rt.GetService<InventoryCommands>()?.LoadItemCatalogue()),
        ("items", (rt, api) => rt.GetService<InventoryCommands>()?.LoadInventory()),
        ("iventar_sort", (rt, api) => rt.GetService<InventoryCommands>()?.SortInventory(1)),
        ("save_invslots", (rt, api) => rt.GetService<InventoryCommands>()?.SaveBagSlots()),
        ("save_itemodet", (rt, api) => rt.GetService<InventoryCommands>()?.SaveWorn(FirstItem(rt), 1, 0)),
        ("save_razdelitem", (rt, api) => rt.GetService<InventoryCommands>()?.SplitStack(FirstItem(rt), 1)),
        ("save_soeditem", (rt, api) => rt.GetService<InventoryCommands>()?.JoinStacks(FirstItem(rt), FirstItem(rt))),
        ("refresh", (rt, api) => rt.GetService<InventoryCommands>()?.RefreshCharacterInventoryAndWorn("weapon", rt.GetService<Game.Appearance.IPlayerAppearance>()!)),
        ("monsters", (rt, api) => rt.GetService<MonsterCommands>()?.LoadMonsters()),
        ("killmonster", (rt, api) => rt.GetService<MonsterCommands>()?.KillMonster(false, 1, Vector3.Zero)),
        ("udartomonster", (rt, api) => rt.GetService<MonsterCommands>()?.StrikeMonster(false, 1, Vector3.Zero, 1)),
        ("udartoplayer", (rt, api) => rt.GetService<MonsterCommands>()?.StrikeByMonster(false, 1, Vector3.Zero)),
        ("udartomonster_shared", (rt, api) => rt.GetService<MonsterCommands>()?.StrikeMonster(true, 1, Vector3.Zero, 1)),
        ("udartoplayer_shared", (rt, api) => rt.GetService<MonsterCommands>()?.StrikeByMonster(true, 1, Vector3.Zero)),
        ("killmonster_shared", (rt, api) => rt.GetService<MonsterCommands>()?.KillMonster(true, 1, Vector3.Zero)),
        ("udarpvp", (rt, api) => rt.GetService<Kez.Game.Duels.DuelController>()?.StrikeOpponent(1, 1, Vector3.Zero)),
        ("startpvp", (rt, api) => rt.GetService<Kez.Game.Duels.DuelController>()?.StartDuel(1, 1)),
        ("items_world", (rt, api) => rt.GetService<WorldObjectCommands>()?.LoadWorldItems()),
        ("items_world_id", (rt, api) => rt.GetService<WorldObjectCommands>()?.LoadWorldItemId(1)),
        ("ore_world", (rt, api) => rt.GetService<WorldObjectCommands>()?.LoadWorldOre()),
        ("plant_world", (rt, api) => rt.GetService<WorldObjectCommands>()?.LoadWorldPlant()),
        ("save_worlditems", (rt, api) => rt.GetService<WorldActionCommands>()?.SaveWorldItems([1, 2])),
        ("mine", (rt, api) => rt.GetService<WorldActionCommands>()?.SaveMineOre(1, new ApiResult())),
        ("gather", (rt, api) => rt.GetService<WorldActionCommands>()?.SaveGatherPlant(1, new ApiResult())),
        ("load_chat_v2", (rt, api) => rt.GetService<ChatCommands>()?.LoadChatMessage()),
        ("save_chat", (rt, api) => rt.GetService<ChatCommands>()?.SendLine("", "привет <b>all</b>")),
        ("load_flytrade", (rt, api) => rt.GetService<FlightCommands>()?.LoadFlyTrade(1)),
        ("save_buyfly", (rt, api) => rt.GetService<FlightCommands>()?.BuyFly(1, 2)),
        ("load_quest", (rt, api) => rt.FindFirst<QuestWindow>()?.ShowQuest(1)),
        ("save_startquest", (rt, api) => QuestCommands.StartQuest(api, 1, 1, new ApiResult())),
        ("load_help", (rt, api) => rt.FindFirst<HelpWindow>()?.HelpOpen()),
        ("save_popupmess", (rt, api) => PopupCommands.SavePopupMessage(api, 1)),
        ("load_purchase", (rt, api) => rt.GetService<Purchaser>() is { } p ? StoreCommands.LoadPurchase(api, p) : null),
        ("save_purchase", (rt, api) => StoreCommands.SavePurchase(api, "receipt", new ApiResult())),
        ("load_writer", (rt, api) => OpenPage(rt, "alchemistNPS", "main", "", "")),
        ("load_writer buy", (rt, api) => OpenPage(rt, "alchemistNPS", "buy", "id", "1")),
        ("load_writer character", (rt, api) => OpenPage(rt, "character", "main", "", "")),
        ("load_writer lavka", (rt, api) => OpenPage(rt, "lavka", "main", "", "")),
        ("load_writer userinfo", (rt, api) => OpenPage(rt, "userinfo", "main", "user", "user_id:1")),
        ("save_useitem", (rt, api) => rt.GetService<ItemActionCommands>()?.UseItem(FirstItem(rt), new ApiResult())),
        ("save_useskill", (rt, api) => rt.GetService<ItemActionCommands>()?.UseSkill(1, new ApiResult())),
        ("save_addtohotbutton", (rt, api) => rt.GetService<ItemActionCommands>()?.AddToHotButton(FirstItem(rt))),
        ("save_takeitem", (rt, api) => rt.GetService<ItemActionCommands>()?.TakeItem(1, 20, new ApiResult())),
        ("lavkasellitem", (rt, api) => rt.GetService<ItemActionCommands>()?.SellItem(FirstItem(rt), new ApiResult())),
        ("save_dropitem", (rt, api) => rt.GetService<ItemActionCommands>()?.DropItem(FirstItem(rt), 12, Vector3.Zero, new ApiResult(), _ => { })),
        ("chestitems", (rt, api) => rt.GetService<Kez.Game.Chest.ChestCommands>()?.LoadChest()),
        ("save_invtochest", (rt, api) => rt.GetService<Kez.Game.Chest.ChestCommands>()?.BagToChest(FirstItem(rt))),
        ("save_chesttoinv", (rt, api) => rt.GetService<Kez.Game.Chest.ChestCommands>()?.ChestToBag(1)),
        ("save_chestslots", (rt, api) => rt.GetService<Kez.Game.Chest.ChestCommands>()?.SaveChestSlots()),
        ("save_chestbuyslots", (rt, api) => rt.GetService<Kez.Game.Chest.ChestCommands>()?.SaveChestBuySlots(1)),
        ("page command dungeon", (rt, api) => ApplyPage(rt, """{"status":"ok","command":"dungeon","command_id":1,"command_x":[{"name":"DungeonEntry","position_x":0,"position_y":0,"position_z":0,"rotation_y":0},{"name":"DungeonCrypt","position_x":8,"position_y":0,"position_z":0,"rotation_y":90},{"name":"DungeonDeadEnd","position_x":16,"position_y":0,"position_z":0,"rotation_y":180}]}""")),
        ("page command saltmarsh", (rt, api) => ApplyPage(rt, """{"status":"ok","command":"saltmarsh","command_id":2,"command_x":16,"command_y":16,"command_z":4}""")),
        ("page command teleport", (rt, api) => ApplyPage(rt, """{"status":"ok","command":"teleport","command_x":1.5,"command_y":0,"command_z":2.5,"popup":"Внимание:#Вы здесь"}""")),
        ("page command refresh", (rt, api) => ApplyPage(rt, """{"status":"ok","command":"refresh:LoadUser_LoadInventar","command_sound":"buy","popup":"Куплено"}""")),
        ("page command clan duel", (rt, api) => ApplyPage(rt, """{"status":"ok","command":"clanpvp","command_id":3}""")),
        ("page command money", (rt, api) => ApplyPage(rt, """{"status":"ok","command":"animate:NewMoney","command_x":125}""")),
        ("realtime_ticket", (rt, api) => Kez.Game.Realtime.RealtimeCommands.Ticket(api, new ApiResult())),
        ("localization", (rt, api) => ServerTranslations.Load(api, rt.GetService<Localization.ITranslator>()!)),
    ];

    /// <summary>
    /// A page reply's command (a dungeon, the salt marsh, a teleport, a refresh...) carried out by the world's pages
    /// service as when a page's reply arrives, from a damaged copy of a good reply; the location it starts runs a while.
    /// </summary>
    static IEnumerator? ApplyPage(EngineRuntime rt, string good)
    {
        // A null return makes RunCase report the feature as missing instead of passing the case
        // silently.
        if (rt.GetService<PagesService>() is not { } pages || rt.GetService<Mutator>() is not { } mutator) return null;
        string text;
        // The HTTP handler draws from the same mutator on other threads, and Random is not
        // thread-safe.
        lock (mutator) text = mutator.Json(good);
        // This text does not pass through the handler, so it is recorded here for the error
        // report.
        if (rt.GetService<LastDamage>() is { } last) last.Text = text;
        return ApplyPage(pages, text);
    }

    /// <summary>
    /// An iterator, so the reply is read and applied only once the task runs, while the damage was
    /// already done when the command was started. A text that PageReply refuses is not applied, but
    /// the ten yields follow all the same.
    /// </summary>
    static IEnumerator ApplyPage(PagesService pages, string text)
    {
        if (PageReply.Read(text) is { } reply) pages.Apply(reply);
        for (int i = 0; i < 10; i++) yield return null;
    }

    /// <summary>A page in the module window, as its button opens it; the window is closed again after.</summary>
    static IEnumerator? OpenPage(EngineRuntime rt, string module, string page, string param, string value)
    {
        // Both the window and the page writer inside its Content are needed; if either is missing,
        // RunCase reports the feature as absent.
        if (rt.GetService<ModuleWindow>() is not { } window || window.Panel.Find("Content")?.GetComponent<Kez.Game.Pages.PageWriter>() is not { } writer) return null;
        window.WindowOpen(module);
        return Then(writer.Write(module, page, param, value), window.WindowClose);
    }

    /// <summary>
    /// Yields the first routine as a nested one and calls the action when control comes back, so
    /// the window stays open while the page is being written.
    /// </summary>
    static IEnumerator Then(IEnumerator first, Action after)
    {
        yield return first;
        after();
    }

    /// <summary>
    /// The position of a name in this sequence is the index RunCase takes. Chosen must stay
    /// declared below Commands, because static initialisers run in textual order.
    /// </summary>
    public static IEnumerable<string> CommandNames => Chosen.Select(c => c.Name);

    /// <summary>Every command, or with KEZ_MUTATION_COMMAND set only those whose names contain it (to chase one fault).</summary>
    static readonly (string Name, Func<EngineRuntime, WebApiClient, IEnumerator?> Start)[] Chosen =
        Environment.GetEnvironmentVariable("KEZ_MUTATION_COMMAND") is { Length: > 0 } only
            ? Commands.Where(c => c.Name.Contains(only, StringComparison.Ordinal)).ToArray()
            : Commands;

    /// <summary>
    /// The lowest key in the bag, so the choice does not depend on dictionary order. With no bag or
    /// an empty one it is 1, and the command can still be sent after a damaged reply has emptied
    /// the inventory.
    /// </summary>
    static int FirstItem(EngineRuntime rt) =>
        rt.GetService<Kez.Game.Inventory.Inventory>() is { } bag && bag.Items.Count > 0 ? bag.Items.Keys.Min() : 1;

    /// <summary>Runs one command with damaged replies; the errors it logged (none is the pass).</summary>
    public List<string> RunCase(int index)
    {
        // The case before may have logged the character out or left the scene; without a new entry
        // the commands would not find their services.
        if (!InWorld)
        {
            Reentries++;
            Enter();
        }
        // The index wraps round, so a caller may count on past the end: with three commands, index
        // 7 runs the second.
        var (name, start) = Chosen[index % Chosen.Length];
        var api = Rt.GetService<WebApiClient>()!;
        // Switched on before the command is started, so that even a request sent at once gets a
        // damaged reply.
        handler.Mutating = true;
        var routine = start(Rt, api);
        var errors = new List<string>();
        if (routine is not null)
        {
            var task = api.StartTask(routine);
            // At most 60 frames. A command still running after that is no error in itself; only
            // what it logged counts.
            Pump(() => task.IsDone, 60);
            // What the reply started (a reload, a window, a page) runs a few frames more.
            Pump(() => false, 3);
        }
        else errors.Add($"{name}: the command's feature is not in the world");
        // Switched off before the log is read, so replies arriving between cases stay whole.
        handler.Mutating = false;
        var entries = host.Captured.Entries;
        // Reads only the entries added since the mark. Errors are returned with the exception's
        // type, its first stack line and the last recorded damaged input; warnings are merely
        // counted, since refusing a broken reply with a warning is proper behaviour.
        for (int i = seenLog; i < entries.Count; i++)
        {
            if (entries[i].Level >= LogLevel.Error)
                errors.Add(name + ": " + entries[i].Message + (entries[i].Exception is { } e ? $" {e.GetType().Name}: {e.Message} at {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}" : "")
                    + "\n  damaged input: " + Shorten(damage.Text));
            else if (entries[i].Level == LogLevel.Warning) Warnings++;
        }
        seenLog = entries.Count;
        return errors;
    }

    public int RepliesDamaged => handler.Damaged;

    /// <summary>
    /// Keeps the first 600 characters, as a mutated value alone can be 20000 long.
    /// </summary>
    static string Shorten(string s) => s.Length <= 600 ? s : s[..600] + "...";

    /// <summary>The last damaged input, so a fault's report carries what caused it.</summary>
    sealed class LastDamage
    {
        /// <summary>
        /// Written on HTTP threads and read by the thread that runs the cases, hence volatile.
        /// </summary>
        public volatile string Text = "";
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the object exists when the
    /// constructor registers it and hands it to the handler.
    /// </summary>
    readonly LastDamage damage = new();

    public void Dispose()
    {
        // Leaves the world while the server is still up, and gives the change of scene two frames
        // to take place.
        Rt.Scenes.Load("login");
        // An exception from these last frames must not keep the server and the cache directory
        // from being cleaned up.
        try { host.StepFrames(2); } catch (Exception) { }
        server.Dispose();
        // Also covers a directory that was never created, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
    }

    /// <summary>Forwards to the real server; world replies come back damaged while <see cref="Mutating"/> is on.</summary>
    sealed class MutatingHandler(WebApiCipher cipher, Mutator mutator, LastDamage last) : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
    {
        // Set by the thread that runs the cases and read on HTTP threads.
        public volatile bool Mutating;
        int damaged;
        public int Damaged => damaged;

        // The request itself reaches the server undamaged, so the server carries the command out
        // as usual and only the answer is changed.
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var reply = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var path = request.RequestUri?.AbsolutePath ?? "";
            int api = path.IndexOf("/api:", StringComparison.Ordinal);
            if (!Mutating || api < 0) return reply;
            // Past the five characters of "/api:" come the command and, after a colon, the escaped
            // part the pass phrase is made from: "/api:items:ab%2B" gives the command "items" and
            // the text "ab+". Paths without that second colon go through untouched.
            var target = path[(api + 5)..];
            int colon = target.IndexOf(':');
            if (colon < 0) return reply;
            var pass = cipher.PassPhrase(Uri.UnescapeDataString(target[(colon + 1)..]));
            var body = await reply.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            string damagedBody;
            // Several replies may arrive at once, while the mutator's random source serves one
            // thread at a time.
            lock (mutator)
            {
                // One reply in ten is damaged as cipher text, mostly with Base64 characters, to
                // try the deciphering itself; the recorded input is not updated then. A body that
                // cannot be deciphered goes on as it came.
                if (mutator.Rnd.Next(10) == 0) damagedBody = mutator.Text(body, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/= \0я");
                else if (cipher.TryDecryptText(body, pass, out var plain))
                {
                    var damagedPlain = mutator.Json(plain);
                    last.Text = target[..colon] + ": " + damagedPlain;
                    // Enciphered with the same pass phrase, so the client deciphers it normally
                    // and the damage reaches the code that reads the JSON.
                    damagedBody = cipher.EncryptReply(damagedPlain, pass);
                }
                else damagedBody = body;
            }
            // Replies finish on different threads, so the count is raised atomically. It covers
            // each reply that got this far, including one whose body could not be deciphered.
            Interlocked.Increment(ref damaged);
            // Keeps the status code but not the server's headers. A body damaged down to nothing
            // is sent as "A", so the client does not get an empty one.
            var copy = new HttpResponseMessage(reply.StatusCode) { Content = new StringContent(damagedBody.Length == 0 ? "A" : damagedBody, Encoding.UTF8) };
            reply.Dispose();
            return copy;
        }
    }
}
