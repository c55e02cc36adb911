/*
 * Feeds randomly damaged copies of good input to the decoders of the client and the server and
 * counts what they throw. Targets lists them; a target's Case makes all its random draws at once
 * and returns an action that only uses the finished input, so Run can count a throw against the
 * decoder and not against the making of the input. One seeded Mutator serves a whole run, so case
 * 57 is reached again only by building the 57 before it. The nested classes hold the servers,
 * sockets and client that live across the cases of a run and carry state from one to the next.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.UI;
using Kez.Game.Authoring;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Chat;
using Kez.Game.FollowCamera;
using Kez.Game.Gamepad;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Monsters;
using Kez.Game.Pages;
using Kez.Game.Realtime;
using Kez.Game.Session;
using Kez.Game.Store;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Server.Api;
using Kez.Game.Tests.Server;
using Kez.Game.Tests.Realtime;
using Kez.Server.Monsters;
using Kez.Server.Realtime;
using Kez.Shared.Authoring;
using Kez.Shared.Bundles;
using Kez.Shared.Realtime;
using Kez.Shared.Store;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Mutation;

/// <summary>
/// Every decoder of input from outside this process, each with good seeds of its input and the code that reads
/// what it decoded. A case builds one damaged input from the seeds and hands it to the decoder; anything it
/// throws is a fault (the input is kept in the report so the fault can become a test of its own).
/// </summary>
public static class DecoderMutations
{
    /// <summary>
    /// Case must take everything random from the Mutator before it returns, and leave the decoding
    /// to the returned action. Cleanup runs once, after the last case, and is null where nothing
    /// needs disposing.
    /// </summary>
    public sealed record Target(string Name, Func<Mutator, Action> Case, Action? Cleanup = null);

    /// <summary>
    /// FirstFault is null when nothing was thrown; otherwise it holds the number, exception type,
    /// message and stack of the first failing case only, while Exceptions counts them all.
    /// </summary>
    public sealed record Outcome(string Name, int Cases, int Exceptions, string? FirstFault);

    /// <summary>What a target observed beside its faults (errors a library caught and logged itself), for the report.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentQueue<string> Notes = new();

    static readonly string Resources = GameSetup.ResourcesDir;

    /// <summary>
    /// An iterator, so the code between the yields runs as the caller moves along, and again for
    /// each enumeration: once to list the names and once more to find a target by name. Whatever is
    /// costly to start therefore sits in a Lazy, and the rest should stay cheap and free of side
    /// effects.
    /// </summary>
    public static IEnumerable<Target> Targets()
    {
        // ---- Web API replies and their cipher -------------------------------------------------------
        var cipher = Cipher();
        // The same passphrase seals the seeds and opens the damaged copies, so a failure comes
        // from the damage and not from a wrong key.
        const string pass = "session-1234" + "0f1e2d3c4b5a69788796a5";
        var sealedReply = cipher.EncryptReply("""{"status":"ok","items":[1,2,3],"name":"Кузнец","money":"125"}""", pass);
        var sealedRequest = cipher.EncryptText("12|0.5|-3|90", pass);
        yield return new("web API cipher: replies and request fields (WebApiCipher)", m =>
        {
            // The characters handed over are those of Base64 with a space, a NUL and a Cyrillic
            // letter added, which gives both plausible and impossible cipher text.
            var reply = m.Text(sealedReply, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/= \0я");
            var field = m.Text(sealedRequest, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/= \0я");
            return () =>
            {
                // A refusal is a good outcome, but it must leave the output empty; a false result
                // with text in it is turned into a fault here. Damaged text that still decrypts is
                // accepted.
                if (!cipher.TryDecryptText(reply, pass, out var plain) && plain.Length != 0) throw new InvalidOperationException("a refused text gave a value");
                cipher.TryDecryptRequest(field, pass, out _);
            };
        });

        yield return new("web API reply JSON (StrictJson, ReplyFields)", m =>
        {
            var text = m.Json(Replies.User);
            return () =>
            {
                // Text that is not a JSON object ends the case without a fault, as the decoder has
                // refused it.
                if (ReplyFields.ParseObject(text) is not { } o) return;
                foreach (var (key, _) in o)
                {
                    // Each key is read as all three types whatever it holds, so a name is also
                    // asked for as a number and a number as text.
                    ReplyFields.Int(o, key);
                    ReplyFields.Float(o, key);
                    ReplyFields.Text(o, key);
                }
            };
        });

        // Both are shared by the cases of a run: a setting stored by one case is still there in a
        // later one that does not overwrite it.
        var settings = new MemorySettingsStore();
        var log = new Log();
        yield return new("login reply (LoginReply, bundle list, transport and graphics settings)", m =>
        {
            var text = m.Json(Replies.Login);
            return () =>
            {
                if (LoginReply.Parse(text) is not { } reply) return;
                reply.ReadBundleList(log);
                if (reply.NetManager is { } net)
                {
                    // The values go through the settings store and back, as TransportSettings
                    // reads from there. That is how a damaged number from the reply gets as far as
                    // the transport configuration.
                    LoginStore.StoreNetManagerSettings(settings, net);
                    TransportSettings.Read(settings).ToTransportConfig();
                }
                if (reply.GraphicsSettings is { } g) LoginStore.ReadGraphicsSettings(g);
            };
        });

        yield return new("news reply (LoginScreen.NewsReply)", m =>
        {
            var text = m.Json("""{"status":"ok","news_data":"<b>Новости</b>\nСервер обновлён."}""");
            return () => LoginScreen.NewsReply(text);
        });

        yield return new("character record (CharacterRecord.Fill)", m =>
        {
            var text = m.Json(Replies.User);
            return () =>
            {
                if (ReplyFields.ParseObject(text) is { } o) new CharacterRecord().Fill(o);
            };
        });

        yield return new("items and catalogue (Item.ReadList, ItemCatalogue.Read)", m =>
        {
            var items = m.Json(Replies.Items);
            var catalogue = m.Json(Replies.ItemParams);
            return () =>
            {
                // A new dictionary for each case keeps items of an earlier case from affecting how
                // this list is read.
                if (Parse(items) is JsonArray list) Item.ReadList(list, new Dictionary<int, Item>(), s => s);
                if (ReplyFields.ParseObject(catalogue) is { } c) ItemCatalogue.Read(c);
            };
        });

        yield return new("monsters, ore and plants (MonsterRecord, OreRecord, PlantRecord)", m =>
        {
            var monsters = m.Json(Replies.Monsters);
            var ground = m.Json(Replies.Ground);
            return () =>
            {
                if (Parse(monsters) is JsonArray list) new MonsterTable(new Dictionary<int, MonsterRecord>()).StoreAll(list, log);
                if (Parse(ground) is JsonArray g)
                    foreach (var e in g.OfType<JsonObject>())
                    {
                        // Ore and plants share one seed, so each row goes through both readers.
                        // OfType has already dropped nulls and entries that are not objects.
                        OreRecord.Read(e, s => s);
                        PlantRecord.Read(e, s => s);
                    }
            };
        });

        // One layout parses the lines of all the cases, so state left behind by a damaged line
        // would show in the next.
        var layout = new TextLayout();
        yield return new("chat poll and its rich text (ChatPollReply, TextLayout)", m =>
        {
            var text = m.Json(Replies.Chat);
            return () =>
            {
                if (ReplyFields.ParseObject(text) is not { } o) return;
                var reply = ChatPollReply.Read(o, log);
                // A reply without messages gives null here and counts as having no lines.
                foreach (var line in reply.Messages ?? []) layout.Parse(line, rich: true);
            };
        });

        var storeHost = new Lazy<HeadlessHost>(() => new HeadlessHost());
        const string receiptSeed = """{"transaction_id":"t-1","product_id":"gold_100","signature":"00ff"}""";
        yield return new("store products, receipts and the kept unfinished purchases (StoreCommands.ReadProducts, StoreReceipt, DesktopStore)", m =>
        {
            var products = m.Json("""{"status":"ok","productData":[{"id":"gold_100","cena":"0.99","title":"100 gold","count":100},{"id":"rubin_5","cena":"1.99"}]}""");
            var receipt = m.Json(receiptSeed);
            // The kept purchases are a JSON array of strings, each of which is itself a receipt in
            // JSON. The second differs from the first only in its transaction id.
            var unfinished = m.Json(new JsonArray(receiptSeed, receiptSeed.Replace("t-1", "t-2", StringComparison.Ordinal)).ToJsonString());
            return () =>
            {
                // A productData that damage has turned into something other than an array becomes
                // null, so ReadProducts has to take null too.
                if (ReplyFields.ParseObject(products) is { } o) StoreCommands.ReadProducts(o["productData"] as JsonArray);
                StoreReceipt.Parse(receipt);
                var rt = storeHost.Value.Runtime;
                // The setting is written before the store is made, and reading Unfinished from
                // that new store is what puts the damaged text to use.
                rt.Settings.SetString(DesktopStore.UnfinishedKey, unfinished);
                _ = new DesktopStore(rt, GameConfig.LoadDefault()).Unfinished;
            };
        }, () => { if (storeHost.IsValueCreated) storeHost.Value.Dispose(); });

        yield return new("page replies (PageReply, PageForms.ReadYesNo)", m =>
        {
            var text = m.Json("""{"status":"ok","command":"dungeon","command_id":3,"command_x":[{"name":"a","position_x":1}],"pagedata":["1|2","x"]}""");
            var yesNo = m.Text("param#form_data;data#hidden id:7;title#T;desc#D;money#5");
            return () =>
            {
                PageReply.Read(text);
                PageForms.ReadYesNo(yesNo);
            };
        });

        // What a target needs beyond its seeds is made when its run starts, not when the targets are listed.
        var requests = new Lazy<ServerRequests>(() => new ServerRequests(cipher));
        yield return new("web API requests at the server: the frame and every world command's fields (ApiDispatcher, WorldFrame)", m =>
        {
            // Only the drawing of the request happens here; sending it waits for the returned
            // action, so an exception in the server is caught and counted by Run.
            var (module, session, fields) = requests.Value.Make(m);
            return () => requests.Value.Send(module, session, fields);
        }, () => { if (requests.IsValueCreated) requests.Value.Dispose(); });

        var http = new Lazy<ServerHttp>(() => new ServerHttp(cipher));
        yield return new("web API HTTP requests at the server: addresses, content types, form bodies (ApiDispatcher.HandleAsync over Kestrel)", m =>
        {
            var request = http.Value.Make(m);
            return () => http.Value.Send(request);
        }, () => { if (http.IsValueCreated) http.Value.Dispose(); });

        // ---- Page layout text -------------------------------------------------------------------------
        string[] page =
        [
            "620|440",
            "text|x^12|y^-8|w^300|h^40|pivot:1|align^UL|text^{Персонаж}|font^0|size^18|color^FFFFFF,1",
            "button|x^10|y^10|w^120|h^40|pivot:1|sprite^0|align^MC|text^{Купить}|font^0|size^14|color^FFF|interactable^true|module^shop|page^popupyesno|param^param#form_data;data#hidden id:7;title#T;desc#D;money#5",
            "dropdown|x^10|y^60|w^120|h^30|pivot:1|color^FFF|bg^333|name^count|values^1;5;10|labels^one;five;ten|value^5",
            "inputfield|x^10|y^100|w^200|h^30|pivot:1|color^000|bg^FFF|name^note|placeholder^...|lines^1|text^hi",
            "itemimage|x^10|y^140|w^64|h^64|pivot:1|model^ore|aura^1|stars^4|level^2|count^12",
            "progressbar|x^10|y^210|w^200|h^12|pivot:1|value^62.5|color^0F0",
        ];
        // Each case makes one to five edits. About one in six glues a whole second record onto a
        // line, the rest damage characters; one case in ten also loses a line, which can be the
        // size line at the top.
        yield return new("page layout text (PageLayoutText.Parse)", m =>
        {
            var texts = page.ToList();
            for (int e = 1 + m.Rnd.Next(5); e > 0; e--)
            {
                int i = m.Rnd.Next(texts.Count);
                texts[i] = m.Rnd.Next(6) == 0 ? texts[i] + "|" + m.Pick(texts) : m.Text(texts[i], "|^;#:,.-0123456789eE abcFpivot:1\u0000\u00ff\u0416");
            }
            if (m.Rnd.Next(10) == 0) texts.RemoveAt(m.Rnd.Next(texts.Count));
            return () =>
            {
                var parsed = PageLayoutText.Parse(texts, 2);
                // The first line is the page's size and not a record, so the elements read and the
                // records skipped must add up to one less than the lines: 6 for the undamaged page
                // of 7. A null result refuses the whole page and is allowed.
                if (parsed is not null && parsed.Elements.Count + parsed.Skipped.Count != texts.Count - 1)
                    throw new InvalidOperationException("a record was neither read nor skipped");
            };
        });

        // ---- Realtime --------------------------------------------------------------------------------
        var frames = RealtimeFrames();
        yield return new("realtime frames (WireReader, PlayerMessages, PlayerSyncState, MonsterMessages, MonsterSyncState)", m =>
        {
            var f = m.Bytes(m.Pick(frames), frames);
            return () => ReadAnyFrame(f);
        });

        var handshake = RealtimeHandshake.Write("abcDEF123-_xyz");
        yield return new("realtime handshake (RealtimeHandshake.TryRead)", m =>
        {
            var h = m.Bytes(handshake);
            return () => RealtimeHandshake.TryRead(h, out _);
        });

        var server = new Lazy<ServerDispatch>(() => new ServerDispatch());
        yield return new("realtime server dispatch (RealtimeGameServer)", m =>
        {
            // One case in eight also presents a damaged handshake; null means that nobody else
            // tries to connect in this case.
            var connect = m.Rnd.Next(8) == 0 ? m.Bytes(handshake) : null;
            var f = new List<byte[]>();
            // One to three frames, of which about one in six is left whole, so that damaged frames
            // also meet a server whose state good commands have moved on.
            for (int i = 1 + m.Rnd.Next(3); i > 0; i--) f.Add(m.Rnd.Next(6) == 0 ? m.Pick(ServerDispatch.Good) : m.Bytes(m.Pick(ServerDispatch.Good), frames));
            int channel = m.Rnd.Next(4);
            return () => server.Value.Case(connect, f, channel);
        });

        var client = new Lazy<ClientDispatch>(() => new ClientDispatch());
        yield return new("realtime client dispatch (RealtimeConnection.OnReceived, NetworkPlayer, NetworkMonster)", m =>
        {
            var f = new List<byte[]>();
            // About one frame in five stays whole: without good spawns there would be few objects
            // for the damaged updates to act on.
            for (int i = 1 + m.Rnd.Next(3); i > 0; i--) f.Add(m.Rnd.Next(5) == 0 ? m.Pick(frames) : m.Bytes(m.Pick(frames), frames));
            return () => client.Value.Case(f);
        }, () => { if (client.IsValueCreated) client.Value.Dispose(); });

        var udp = new Lazy<ServerUdp>(() => new ServerUdp());
        yield return new("realtime UDP datagrams at the server (LiteNetLib, LiteNetServerTransport, RealtimeGameServer)", m =>
        {
            var datagrams = new List<byte[]>();
            // The first use starts the server and records its seeds from live clients, so those
            // bytes, unlike the other targets' seeds, can differ between runs.
            for (int i = 1 + m.Rnd.Next(3); i > 0; i--) datagrams.Add(m.Bytes(m.Pick(udp.Value.Seeds), udp.Value.Seeds));
            int from = m.Rnd.Next(ServerUdp.Senders);
            return () => udp.Value.Case(datagrams, from);
        }, () => { if (udp.IsValueCreated) udp.Value.Dispose(); });

        // ---- Bundles ---------------------------------------------------------------------------------
        var bundles = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "bundles"), "*" + BundleFormat.FileExtension).Order(StringComparer.Ordinal).ToArray();
        // The paths were sorted by ordinal comparison, because the order of a directory listing is
        // not fixed and a seeded pick goes by index.
        var bundleBytes = bundles.Select(File.ReadAllBytes).ToArray();
        // A 4 by 4 picture of 4 bytes a pixel needs 64 bytes; the values climb 0, 4, 8 up to 252,
        // which still fits a byte.
        var picture = PngCodec.EncodeRgba(4, 4, Enumerable.Range(0, 64).Select(i => (byte)(i * 4)).ToArray());
        yield return new("bundles: archive, manifest, models, materials, pictures (BundleFormat, LoadedBundle, PngCodec)", m =>
        {
            var seed = m.Pick(bundleBytes);
            // A quarter of the cases damage the archive's raw bytes. The others damage one entry
            // and zip it again, so the archive is well formed and the damage gets through to the
            // readers of the contents.
            var data = m.Rnd.Next(4) == 0 ? m.Bytes(seed) : DamageEntry(seed, m);
            var png = m.Bytes(picture);
            return () =>
            {
                PngCodec.TryDecode(png, out _, out _, out _, out _);
                // An archive that is refused ends the case; the steps below need one that opened.
                if (!BundleFormat.TryOpen(data, out var archive, out _)) return;
                var loaded = new LoadedBundle("m", archive!);
                foreach (var kind in new[] { BundleAssetKind.Template, BundleAssetKind.Sprite, BundleAssetKind.Material }) loaded.ParseAll(kind);
                loaded.Unload();
            };
        });

        // ---- Settings and configuration ----------------------------------------------------------------
        var settingsDir = Path.Combine(Path.GetTempPath(), "kez2-mutation-settings-" + Guid.NewGuid().ToString("N")[..8]);
        // Each setting is wrapped in an object that names its type, so damage can change the type
        // as well as the value.
        const string settingsSeed = """
            {"quality":{"int":3},"q_texture":{"int":2},"vsync":{"int":1},"cameraFar":{"int":300},"shadowDist":{"int":50},
             "cam_type":{"int":1},"cam_speed":{"int":5},"cam_bestangle":{"int":20},"session":{"string":"abc"},
             "zcc_AckDelay":{"int":33},"znt_networkPort":{"int":7779},"zcc_AcksType":{"int":64},"volume":{"float":0.5}}
            """;
        yield return new("settings file and its readers (JsonFileSettingsStore, GraphicsOptions, TransportSettings)", m =>
        {
            var text = m.Json(settingsSeed);
            return () =>
            {
                // The directory's name carries a random part, so test runs side by side do not
                // write to each other's file.
                Directory.CreateDirectory(settingsDir);
                var path = Path.Combine(settingsDir, "settings.json");
                File.WriteAllText(path, text);
                var store = new JsonFileSettingsStore(path, log);
                GraphicsOptions.Read(store);
                CameraOptions.Read(store);
                TransportSettings.Read(store).ToTransportConfig();
                // Clears whatever is in the directory and not just settings.json, so a file the
                // store may have put beside it does not reach the next case.
                foreach (var f in Directory.GetFiles(settingsDir)) File.Delete(f);
            };
        });

        var config = File.ReadAllText(Path.Combine(Resources, GameConfig.FileName));
        var configRuntime = new EngineRuntime(new Log(), new MemorySettingsStore());
        yield return new("configuration file (GameConfig, CipherSettings, the store's key and prices)", m =>
        {
            var text = m.Json(config);
            return () =>
            {
                // Only a configuration that parses goes on to the cipher settings and the store,
                // since both read from its result.
                if (!GameConfig.TryParse(text, out var c, out _)) return;
                CipherSettings.TryRead(c.Root, out _, out _);
                _ = new DesktopStore(configRuntime, c).Price("gold_100");
            };
        });

        var monsterFile = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Monsters", "monsters.json"));
        yield return new("server monster definitions (MonsterDefinitions.TryRead)", m =>
        {
            var text = m.Json(monsterFile);
            return () => MonsterDefinitions.TryRead(text, out _, out _);
        });

        // ---- XML tables ----------------------------------------------------------------------------------
        var pathTables = Directory.GetFiles(Path.Combine(Resources, "navigation"), "*.xml").Select(File.ReadAllText).ToArray();
        yield return new("gamepad path tables (PathLayerTable.Parse)", m =>
        {
            var xml = m.Text(m.Pick(pathTables), "<>/=\"' &;#x0123456789abcline path index\u0000");
            return () => PathLayerTable.Parse(xml, "mutated", log);
        });

        var tables = Directory.GetFiles(Path.Combine(Resources, "localization"), "*.xml").Select(File.ReadAllText).ToArray();
        var translator = new Lazy<Translator>(() => Translator.AddTo(new HeadlessHost().Runtime.CreateObject("Localization")));
        yield return new("translation tables (Translator.LoadXmlText)", m =>
        {
            var xml = m.Text(m.Pick(tables), "<>/=\"' &;#x0123456789abcline ru en ua\u0000");
            return () => translator.Value.LoadXmlText(xml, "mutated");
        });

        // ---- Texts the server reads from requests, and the authoring tools' replies --------------------------
        yield return new("request texts: coordinates, positions, addresses (server readers, CoordinateText, SaveCoords)", m =>
        {
            var coords = m.Text("12.5|0|-3.25|90");
            var points = m.Text("1,2,3;4.5,-6,7e1;0,0,0");
            var target = m.Text("api:items_world:0123abcd");
            var saved = m.Json("""{"status":"ok","coords":[{"coord_x":1,"coord_y":2,"coord_z":3},{"coord_x":-4.5,"coord_y":0,"coord_z":7}]}""");
            var endpoint = m.Text("127.0.0.1:7779");
            return () =>
            {
                // The same damaged text goes to two readers on the server, as both take
                // coordinates separated by bars.
                CharacterCommands_TryReadCoords(coords);
                Kez.Server.World.WorldObjectCommands.TryReadPosition(coords, out _);
                Kez.Shared.Authoring.CoordinateText.TryParse(points, 1000, new List<Vector3>(), out _);
                ApiDispatcher.TryParseTarget(target, out _, out _);
                SaveCoords.PositionsOf(saved);
                RealtimeEndpoint.TryParse(endpoint, out _, out _);
            };
        });
    }

    static void CharacterCommands_TryReadCoords(string text) => Kez.Server.World.CharacterCommands.TryReadCoords(text, out _, out _, out _, out _);

    /// <summary>
    /// The same target, count and seed give the same sequence of draws. A longer run begins with
    /// the cases of a shorter one, so a fault at case 250 of 10000 also lies within a run of 300.
    /// </summary>
    public static Outcome Run(Target target, int cases, int seed)
    {
        var m = new Mutator(seed);
        int exceptions = 0;
        string? first = null;
        for (int i = 0; i < cases; i++)
        {
            // Stands outside the try on purpose: an exception while the input is being made is an
            // error of the test and ends the run, rather than being counted as a decoder's fault.
            var run = target.Case(m);
            try { run(); }
            catch (Exception e)
            {
                // The run goes on after a fault, so the count covers all the cases while the
                // report keeps just the first stack.
                exceptions++;
                first ??= $"case {i}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";
            }
        }
        // A throw from here leaves Run and fails the test. ServerUdp relies on that for the last
        // client it lets join.
        target.Cleanup?.Invoke();
        return new Outcome(target.Name, cases, exceptions, first);
    }

    /// <summary>
    /// Null stands for text that is not JSON, and also for the JSON literal null. Only
    /// JsonException is taken as a refusal; any other exception passes through and is counted.
    /// </summary>
    static JsonNode? Parse(string text)
    {
        try { return JsonNode.Parse(text, null, Kez.Shared.StrictJson.Options); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>
    /// Reads the cipher's settings from the default configuration. If they cannot be read, listing
    /// the targets fails with that error instead of running cases with no usable cipher.
    /// </summary>
    static WebApiCipher Cipher()
    {
        Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var s, out var error), error);
        return new WebApiCipher(s!);
    }

    /// <summary>A bundle rebuilt with one entry (the manifest, a model, a material or a picture) damaged.</summary>
    static byte[] DamageEntry(byte[] seed, Mutator m)
    {
        using var source = new ZipArchive(new MemoryStream(seed), ZipArchiveMode.Read);
        // All the entries are unpacked into memory, so one can be swapped and the rest written
        // back unchanged in the same order.
        var entries = source.Entries.Select(e =>
        {
            using var s = e.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            return (e.FullName, Data: copy.ToArray());
        }).ToList();
        int victim = m.Rnd.Next(entries.Count);
        // One time in three the manifest is chosen, if there is one; FindIndex gives -1 otherwise
        // and the random choice stands. In a bundle of 4 entries the manifest is hit in about half
        // of the cases: 1/3, plus a quarter of the other 2/3.
        if (m.Rnd.Next(3) == 0) victim = entries.FindIndex(e => e.FullName == BundleFormat.ManifestName) is var k and >= 0 ? k : victim;
        var (name, data) = entries[victim];
        // JSON entries are damaged as JSON text and the others as plain bytes.
        entries[victim] = (name, name.EndsWith(".json", StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes(m.Json(Encoding.UTF8.GetString(data)))
            : m.Bytes(data));
        var output = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block has to close
        // before the bytes are taken.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (n, d) in entries)
            {
                // Disposed at the end of each pass, because an archive being created allows only
                // one entry to be open for writing at a time.
                using var s = zip.CreateEntry(n).Open();
                s.Write(d);
            }
        return output.ToArray();
    }

    /// <summary>
    /// Good frames of both directions, used as seeds for the reader, the client and the server. The
    /// object numbers agree across them: 1 is the player's own, 2 another player, 3 a monster, each
    /// spawned before the frames that change it.
    /// </summary>
    static List<byte[]> RealtimeFrames()
    {
        var frames = new List<byte[]>();
        // One writer makes all the frames, so what it has written is copied out before the next
        // message.
        var w = new WireWriter();
        var s = new PlayerSyncState { Id = 1, Level = 3, LifeNow = 50 };
        s.Name.Set("Анна\n<color=#00AAAA>Совы</color>");
        s.Sword.Set("Sword_1");
        s.UniMessage.Set("skill:skill_heal_2");
        PlayerMessages.WriteRegistry(w, RealtimeWire.ComponentRegistry); frames.Add(w.Written.ToArray());
        // Objects 1 and 2 are both spawned as players from the same state; the owner mark below is
        // what makes object 1 the client's own.
        PlayerMessages.WriteSpawn(w, 1, RealtimeWire.PlayerKind, new MoveArgs { Speed = 2, Position = new Vector3(1, 2, 3) }, s); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteSpawn(w, 2, RealtimeWire.PlayerKind, new MoveArgs { Position = new Vector3(4, 0, 4) }, s); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteOwnerMark(w, 1); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteStateUpdate(w, 2, 0xFFFF, s); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteRpcUserUpdate(w, 2, new MoveArgs { Speed = 4, Jump = true, Position = new Vector3(5, 0, 5), RotationY = 45 }); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteDestroy(w, 2); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteCmdMU(w, 1, 1, "N", "M"); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteCmdMove(w, 1, new MoveArgs { Speed = 1, Position = new Vector3(1, 0, 1) }); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteCmdData(w, 1, 1, 2, 3, 4, 5, "a", "b", "c", "d", "e", "f", "g"); frames.Add(w.Written.ToArray());
        // A shared monster: its spawn, a state update, its move and its strike.
        var monster = new MonsterSyncState { Id = 40 };
        monster.Name.Set("Волк");
        monster.Type.Set("wolf");
        monster.ModelName.Set("wolf");
        MonsterMessages.WriteSpawn(w, 3, new Vector3(6, 0, 6), 90, 2, monster); frames.Add(w.Written.ToArray());
        MonsterMessages.WriteStateUpdate(w, 3, MonsterSyncState.AllBits, monster); frames.Add(w.Written.ToArray());
        MonsterMessages.WriteRpcUpdate(w, 3, new Vector3(7, 0, 6), 45, 3); frames.Add(w.Written.ToArray());
        MonsterMessages.WriteStrike(w, 3, 1); frames.Add(w.Written.ToArray());
        PlayerMessages.WriteDestroy(w, 3); frames.Add(w.Written.ToArray());
        return frames;
    }

    /// <summary>
    /// Gives the frame to the readers of many kinds, whatever kind its header names, so damage to
    /// the header does not decide which of them are tried. Their results are dropped, as only a
    /// throw matters.
    /// </summary>
    static void ReadAnyFrame(byte[] f)
    {
        var r = new WireReader(f);
        if (!r.TryReadHeader(out _)) return;
        // Assigning a reader copies its position. So r stays just behind the header and probe
        // moves behind the call's head, and each attempt below starts from a fresh copy of one of
        // them.
        var probe = r;
        PlayerMessages.TryReadCall(ref probe, out _, out _);
        var a = probe; PlayerMessages.TryReadCmdMU(ref a, out _, out _, out _, 64);
        a = probe; PlayerMessages.TryReadCmdMove(ref a, out _);
        a = probe; PlayerMessages.TryReadCmdData(ref a, out _, 64, 256);
        a = probe; PlayerMessages.TryReadRpcUserUpdate(ref a, out _);
        // A state is tried only once its head could be read. The flag is true for the full state
        // that follows a spawn and false for an update.
        a = r; if (PlayerMessages.TryReadSpawnHead(ref a, out _, out _, out _)) new PlayerSyncState().TryRead(ref a, true, out _);
        a = r; if (PlayerMessages.TryReadObjectId(ref a, out _)) new PlayerSyncState().TryRead(ref a, false, out _);
        a = r; PlayerMessages.TryReadRegistryMatches(ref a, RealtimeWire.ComponentRegistry, out _);
        // The same bytes are read again as a monster's state, since a damaged frame may claim to
        // be either.
        a = r; if (PlayerMessages.TryReadSpawnHead(ref a, out _, out _, out _)) new MonsterSyncState().TryRead(ref a, true, out _);
        a = r; if (PlayerMessages.TryReadObjectId(ref a, out _)) new MonsterSyncState().TryRead(ref a, false, out _);
        a = probe; MonsterMessages.TryReadRpcUpdate(ref a, out _, out _, out _);
        a = probe; MonsterMessages.TryReadRpcMessage(ref a, out _, out _);
    }

    /// <summary>
    /// The realtime server with a transport that hands it the case's frames from a connected player. A server
    /// that dropped the player is replaced by a fresh one, whose first player owns object 1 again, so the good
    /// frames keep reaching the commands rather than being refused as another's.
    /// </summary>
    sealed class ServerDispatch : IRealtimeServerTransport
    {
        /// <summary>
        /// Commands that name object 1, which is the one the first player of a fresh server owns.
        /// They are sent whole and also serve as seeds for damage.
        /// </summary>
        public static readonly List<byte[]> Good = GoodCommands();
        readonly MemoryTicketStore tickets = new();
        RealtimeGameServer server = null!;
        /// <summary>
        /// Connections the server has closed. Disconnect only notes the number here; Poll tells the
        /// server about it and Case looks here for the player's own.
        /// </summary>
        readonly List<int> dropped = [];
        byte[]? connect;
        List<byte[]> frames = [];
        /// <summary>
        /// A connection of -1 means that no player is connected, and the next Poll then brings one
        /// in.
        /// </summary>
        int channel, connection = -1;
        double now;

        public ServerDispatch() => Renew();

        void Renew()
        {
            // The server gets this object as its transport, so its traffic runs through Poll, Send
            // and Disconnect below.
            server = new RealtimeGameServer(this, tickets, new RealtimeServerOptions());
            connection = -1;
            // The numbers belong to the old server; left in place, they could be mistaken for
            // connections of the new one.
            dropped.Clear();
        }

        static List<byte[]> GoodCommands()
        {
            var w = new WireWriter();
            var list = new List<byte[]>();
            PlayerMessages.WriteCmdMU(w, 1, 1, "Name", "M"); list.Add(w.Written.ToArray());
            PlayerMessages.WriteCmdMove(w, 1, new MoveArgs { Speed = 2, Position = new Vector3(10.5f, 0, 10) }); list.Add(w.Written.ToArray());
            PlayerMessages.WriteCmdData(w, 1, 7, 80, 100, 40, 50, "Sword_3", "Shield_1", "", "", "", "", "skill:skill_heal_2"); list.Add(w.Written.ToArray());
            return list;
        }

        public void Case(byte[]? connectData, List<byte[]> caseFrames, int caseChannel)
        {
            // Looked at when a case starts, so a drop caused by the case before leads to a fresh
            // server before any new frame is handed over.
            if (dropped.Contains(connection)) Renew();
            connect = connectData;
            frames = caseFrames;
            channel = caseChannel;
            // The fields above are set first because Poll reads them. Time moves a thirtieth of a
            // second per case however fast the cases run, and it keeps rising when the server is
            // replaced.
            server.Tick(now += 1.0 / 30);
        }

        public int Port => 1;

        /// <summary>
        /// The order matters: closed connections are reported first, then the damaged handshake is
        /// tried, then the good player is brought in if there is none, and only then do the frames
        /// arrive under that player's number.
        /// </summary>
        public void Poll(IRealtimeServerEvents events)
        {
            foreach (var d in dropped) events.OnDisconnected(d);
            if (connect is not null) events.OnConnectRequest(connect);
            if (connection < 0)
            {
                // Each entry uses a newly issued ticket. A negative answer is a refusal, in which
                // case no connection is reported and the frames of this case are not delivered.
                connection = events.OnConnectRequest(RealtimeHandshake.Write(tickets.Issue(new PlayerIdentity(1, "P1", "M", new Vector3(10, 0, 10)))));
                if (connection >= 0) events.OnConnected(connection);
            }
            // The list is asked again because the server may have closed this connection earlier
            // in the same poll.
            if (connection >= 0 && !dropped.Contains(connection))
                foreach (var f in frames) events.OnReceived(connection, channel, f);
        }

        /// <summary>
        /// Reports success and drops the frame, as what the server sends back is not examined in
        /// this target.
        /// </summary>
        public bool Send(int connectionNumber, int channelNumber, ReadOnlySpan<byte> frame) => true;
        public void Disconnect(int connectionNumber, DisconnectCause cause = DisconnectCause.Closed) => dropped.Add(connectionNumber);
        public void Flush() { }
        public void Dispose() { }
    }

    /// <summary>
    /// The stand-in server's dispatcher, without HTTP: a world command with fields that are damaged before they
    /// are enciphered (or as cipher text, or under a damaged session). A command that throws would be a 500 to
    /// the player; a reply of 500 or more is counted as the same fault.
    /// </summary>
    sealed class ServerRequests : IDisposable
    {
        readonly TestServer server = new();
        readonly ApiDispatcher dispatcher;
        readonly WebApiCipher cipher;
        readonly string session;
        public readonly List<string> Modules;

        /// <summary>
        /// Plausible values for each field name. Make picks from the whole table without regard to
        /// the module, so a command often gets fields it has no use for and lacks some that it
        /// needs.
        /// </summary>
        static readonly Dictionary<string, string[]> FieldSeeds = new(StringComparer.Ordinal)
        {
            ["act"] = ["1", "2"], ["cnt_ApiConnectErrors"] = ["0", "3"], ["cnt_MoveConnectErrors"] = ["0"], ["cnt_resurs"] = ["1", "5"],
            ["coords"] = ["1.5|0|2", "1.5|0|2|90", "0|0|0"], ["googleUser_id"] = ["g-1"], ["googleUser_userName"] = ["Имя"],
            ["id_goto"] = ["2"], ["id_start"] = ["1"], ["inventar_id"] = ["1", "2"], ["item_id"] = ["1", "3", "8"], ["item_id1"] = ["4"],
            ["item_id2"] = ["5"], ["komy"] = ["", "nobody"], ["lang"] = ["ru", "en"], ["message"] = ["привет", "<b>hi</b>"],
            ["mesto"] = ["1"], ["module"] = ["alchemistNPS", "character", "purchasemoney", "lavka", "userinfo"], ["monster_id"] = ["1", "2"],
            ["newslot_id"] = ["12", "1"], ["nps_id"] = ["1", "3"], ["num"] = ["1"], ["num_button"] = ["1"], ["odet"] = ["1", "0"],
            ["opponent_id"] = ["2"], ["param"] = ["sila", "intelect"], ["popup_id"] = ["1"], ["quest_id"] = ["1"],
            ["receipt"] = ["{\"transaction_id\":\"t\",\"product_id\":\"p\",\"signature\":\"00\"}"], ["sellitem_id"] = ["1"],
            ["slot_id"] = ["12"], ["slot12"] = ["1"], ["slot13"] = ["2"], ["status"] = ["1"], ["tab"] = ["1", "3"],
            ["target_page"] = ["main", "buy"], ["target_param"] = ["", "id"], ["target_value"] = ["", "1"], ["type_button"] = ["1", "3"],
            ["user_coords"] = ["0|0|0", "10|0|10"], ["world_id"] = ["1"], ["ore_id"] = ["1"], ["plant_id"] = ["1"], ["chest_id"] = ["1"],
        };

        public ServerRequests(WebApiCipher cipher)
        {
            this.cipher = cipher;
            // Uses the context and registry of the test server, so the account added below is
            // known to the commands that are routed here.
            dispatcher = new ApiDispatcher(server.Server.Context, server.Server.Registry);
            session = server.Server.AddAccount("req" + Guid.NewGuid().ToString("N")[..8]).Session;
            // Sorted so that a seeded pick by index gives the same module whatever order the
            // registry lists them in.
            Modules = server.Server.Registry.WorldModules.Order(StringComparer.Ordinal).ToList();
        }

        public (string Module, string Session, List<KeyValuePair<string, string>> Fields) Make(Mutator m)
        {
            var module = m.Pick(Modules);
            var names = FieldSeeds.Keys.ToArray();
            var plain = new List<KeyValuePair<string, string>>();
            // Counts down to 0 inclusive, so there are one to five fields. They go into a list and
            // not a dictionary, which lets the same name come twice.
            for (int i = m.Rnd.Next(5); i >= 0; i--)
            {
                var name = m.Pick(names);
                var value = m.Pick(FieldSeeds[name]);
                // Half of the values are damaged before they are enciphered. These decrypt
                // properly, so the damage arrives at the command's own parsing.
                if (m.Rnd.Next(2) == 0) value = m.Text(value);
                if (m.Rnd.Next(12) == 0) name = m.Text(name);
                plain.Add(new(name, value));
            }
            var s = m.Rnd.Next(15) == 0 ? m.Text(session) : session;
            // Made from the session as it is sent, damaged or not, so the fields and the session
            // always match each other.
            var pass = cipher.PassPhrase(s);
            // About one field in fifteen has its cipher text damaged instead. ToList is needed:
            // Select is lazy, and without it the random draws would happen while the request is
            // being sent, outside the building of the case.
            var fields = plain.Select(kv => new KeyValuePair<string, string>(kv.Key,
                m.Rnd.Next(15) == 0 ? m.Text(cipher.EncryptText(kv.Value, pass)) : cipher.EncryptText(kv.Value, pass))).ToList();
            return (module, s, fields);
        }

        public void Send(string module, string s, List<KeyValuePair<string, string>> fields)
        {
            var reply = dispatcher.Route(new ApiRequest(server.Server.Context, module, s, fields, null)).GetAwaiter().GetResult();
            // An error reply does not throw by itself, so it is turned into an exception for Run
            // to count. Refusals below 500 are proper answers.
            if (reply.StatusCode >= 500) throw new InvalidOperationException($"{module} answered {reply.StatusCode}");
        }

        public void Dispose() => server.Dispose();
    }

    /// <summary>
    /// The stand-in server over loopback HTTP, sent damaged requests: the address, the method, the content type and
    /// the form body's bytes. Every answer must be a refusal or a reply, never a 500 or a dropped connection.
    /// </summary>
    sealed class ServerHttp : IDisposable
    {
        readonly TestServer server = new();
        /// <summary>
        /// With neither proxy nor redirects the status seen is the server's own. A request left
        /// hanging throws after 30 seconds and so becomes a fault.
        /// </summary>
        readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
        readonly WebApiCipher cipher;
        readonly string session;
        readonly List<string> modules;

        /// <summary>
        /// The first is what Make uses most of the time. The others include a multipart type
        /// without its boundary and a charset left blank.
        /// </summary>
        static readonly string[] ContentTypes =
        [
            "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-8", "application/x-www-form-urlencoded; charset=latin1",
            "multipart/form-data; boundary=xyz", "multipart/form-data", "text/plain", "application/json", "application/x-www-form-urlencoded; charset=",
        ];

        public ServerHttp(WebApiCipher cipher)
        {
            this.cipher = cipher;
            session = server.Server.AddAccount("http" + Guid.NewGuid().ToString("N")[..8]).Session;
            // Three names are added to the world's modules, so the random choice is not limited to
            // world commands.
            modules = server.Server.Registry.WorldModules.Order(StringComparer.Ordinal).Concat(["news", "restoresess", "nosuch"]).ToList();
        }

        public HttpRequestMessage Make(Mutator m)
        {
            var module = m.Pick(modules);
            // The pattern takes in all three names before the coin is tossed, so about half of
            // their addresses go without a session. For any other module no coin is tossed and the
            // session is always there.
            var target = module is "news" or "restoresess" or "nosuch" && m.Rnd.Next(2) == 0 ? "api:" + module : "api:" + module + ":" + session;
            if (m.Rnd.Next(6) == 0) target = m.Text(target, "api:/%?#&=.:ЖA0\u0000 ");
            var pass = cipher.PassPhrase(session);
            var body = new StringBuilder();
            // Takes the first one to five fields in this order, so item_id is in each body and the
            // message only in the longest.
            foreach (var (k, v) in new[] { ("item_id", "3"), ("coords", "1|0|1|90"), ("tab", "1"), ("lang", "ru"), ("message", "привет") }.Take(1 + m.Rnd.Next(5)))
            {
                if (body.Length > 0) body.Append('&');
                // Escaped because characters such as a plus or an equals sign in the cipher text
                // would mean something else in a form.
                body.Append(k).Append('=').Append(Uri.EscapeDataString(cipher.EncryptText(v, pass)));
            }
            var bytes = Encoding.UTF8.GetBytes(body.ToString());
            // Two bodies in three are damaged after they are put together, so the damage can fall
            // on separators and escapes as well as on the cipher text.
            if (m.Rnd.Next(3) != 0) bytes = m.Bytes(bytes);
            var get = m.Rnd.Next(5) == 0;
            // The whole address is escaped so that damaged characters can be sent at all, then the
            // colons are put back, since they separate its parts.
            var request = new HttpRequestMessage(get ? HttpMethod.Get : HttpMethod.Post, server.BaseAddress + "/" + Uri.EscapeDataString(target).Replace("%3A", ":", StringComparison.Ordinal));
            if (!get)
            {
                request.Content = new ByteArrayContent(bytes);
                var type = m.Rnd.Next(4) == 0 ? m.Pick(ContentTypes) : ContentTypes[0];
                // Added without validation, because the client library would otherwise reject a
                // malformed content type before it was sent.
                request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            return request;
        }

        public void Send(HttpRequestMessage request)
        {
            using var _ = request;
            using var reply = client.Send(request);
            // A connection dropped by the server makes the sending or this read throw, which Run
            // counts like any other fault.
            var body = reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            if ((int)reply.StatusCode >= 500) throw new InvalidOperationException($"{request.RequestUri!.AbsolutePath} answered {(int)reply.StatusCode}");
            // Kestrel itself refuses a request line it will not pass on (a NUL in the path) with a bare 400
            // before the dispatcher sees it; everything the dispatcher answers has a body.
            if (body.Length == 0 && !(reply.StatusCode == System.Net.HttpStatusCode.BadRequest && request.RequestUri!.AbsoluteUri.Contains("%00", StringComparison.Ordinal)))
                throw new InvalidOperationException($"{request.RequestUri!.AbsolutePath} answered {(int)reply.StatusCode} with an empty body");
        }

        public void Dispose()
        {
            client.Dispose();
            server.Dispose();
        }
    }

    /// <summary>
    /// The realtime server on a real UDP port, sent damaged copies of the datagrams real clients sent it (their
    /// connection requests with tickets, their commands, the library's acknowledgements and pings), from a few
    /// sockets of their own. Every so often, and at the end, a real client must still connect and be given its object.
    /// </summary>
    sealed class ServerUdp : IDisposable
    {
        /// <summary>
        /// The number of sending sockets; the target draws a sender from 0 up to one less than
        /// this.
        /// </summary>
        public const int Senders = 4;
        readonly MemoryTicketStore tickets = new();
        readonly CaptureLayer capture = new();
        readonly LiteNetServerTransport transport;
        readonly RealtimeGameServer server;
        /// <summary>
        /// Port 0 lets the system choose, so each socket has its own address and looks to the
        /// server like a separate peer.
        /// </summary>
        readonly System.Net.Sockets.UdpClient[] senders = Enumerable.Range(0, Senders).Select(_ => new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0))).ToArray();
        /// <summary>
        /// One clock gives the time for all the ticks, since this server works with real sockets
        /// and real waiting.
        /// </summary>
        readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        int cases, user;
        /// <summary>
        /// The datagrams recorded while the constructor's two clients played; the list does not
        /// change after that.
        /// </summary>
        public readonly List<byte[]> Seeds;

        /// <summary>
        /// Sits between the socket and the library and copies what comes in, without altering it.
        /// The 0 says that it adds no bytes to a packet.
        /// </summary>
        sealed class CaptureLayer() : LiteNetLib.Layers.PacketLayerBase(0)
        {
            public readonly List<byte[]> Seen = [];
            /// <summary>
            /// Volatile because the constructor switches it off on one thread while the library's
            /// receive thread reads it.
            /// </summary>
            public volatile bool On = true;

            public override void ProcessInboundPacket(ref System.Net.IPEndPoint endPoint, ref byte[] data, ref int length)
            {
                if (!On) return;
                // Only the first length bytes belong to this datagram. They are copied so the
                // record does not depend on the library's buffer, under the same lock the
                // constructor takes to read the list.
                lock (Seen) Seen.Add(data.AsSpan(0, length).ToArray());
            }

            public override void ProcessOutBoundPacket(ref System.Net.IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
        }

        /// <summary>Errors LiteNetLib caught in its own receive thread and logged (it drops that datagram and goes on).</summary>
        sealed class LibraryLog : LiteNetLib.INetLogger
        {
            /// <summary>
            /// Refused counts errors that mention no exception, Caught those that do, and First
            /// keeps the opening two lines of the first caught one for the final note.
            /// </summary>
            public int Refused, Caught;
            public string? First;

            public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
            {
                if (level != LiteNetLib.NetLogLevel.Error) return;
                var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
                // The library reports both kinds as errors, so the text is what tells them apart.
                // The increments are interlocked because logging happens on the library's thread,
                // and only the caller that gets 1 back stores First.
                if (!text.Contains("Exception", StringComparison.Ordinal)) Interlocked.Increment(ref Refused);
                else if (Interlocked.Increment(ref Caught) == 1) First = string.Join(" ", text.Split('\n').Take(2).Select(l => l.Trim()));
            }
        }

        readonly LibraryLog library = new();

        public ServerUdp()
        {
            // The logger is static and so shared by the whole process. It is set before the
            // transport exists, to miss nothing, and Dispose takes it away again.
            LiteNetLib.NetDebug.Logger = library;
            // Port 0 takes any free port, and clients and senders then ask the server for the real
            // one.
            transport = new LiteNetServerTransport("127.0.0.1", 0, 16, capture);
            server = new RealtimeGameServer(transport, tickets, new RealtimeServerOptions { MaxConnections = 16 });
            // Two real players connect and play a little while the server keeps what reached it.
            var a = Join();
            var b = Join();
            foreach (var c in new[] { a, b })
            {
                PlayerMessages.WriteCmdData(c.Writer, c.Own, 3, 50, 60, 10, 20, "Sword_1", "", "", "", "", "", "hello");
                c.Transport.Send(RealtimeWire.ReliableChannel, c.Writer.Written);
                PlayerMessages.WriteCmdMove(c.Writer, c.Own, new MoveArgs { Speed = 2, Position = new Vector3(10.5f, 0, 10) });
                c.Transport.Send(RealtimeWire.MovementChannel, c.Writer.Written);
                c.Transport.Flush();
            }
            // The condition is never met, so this runs for the full half second and gives
            // acknowledgements and pings time to come in.
            Run(() => false, 0.5, a, b);
            a.Transport.Stop();
            b.Transport.Stop();
            // A short while longer, so that what the clients send on leaving can be recorded too.
            Run(() => false, 0.2);
            // Switched off before the list is taken, as the damaged datagrams of the cases would
            // otherwise be recorded as well.
            capture.On = false;
            lock (capture.Seen) Seeds = capture.Seen.Where(d => d.Length > 0).ToList();
            Assert.True(Seeds.Count >= 4, "too few datagrams were seen");
        }

        RealtimeTestClient Join()
        {
            // Goes through 1 to 1000 and starts over: 0 becomes 1, 999 becomes 1000 and 1000
            // becomes 1 again.
            user = user % 1000 + 1;
            var c = new RealtimeTestClient(new Kez.Engine.Net.LiteNetRealtimeClient());
            c.Connect(server.Port, tickets.Issue(new PlayerIdentity(user, "U" + user, "M", new Vector3(10, 0, 10))));
            // This is the check that the server still works: it has 30 seconds to take the ticket
            // and give the client its object. The throw is counted as a fault inside a case and
            // fails the test when it comes from Dispose.
            if (!Run(() => c.Own != 0, 30, c)) throw new InvalidOperationException("a real client was not given its object; the server no longer answers");
            return c;
        }

        /// <summary>
        /// Runs server and clients in turn on the calling thread until the condition holds or time
        /// is up. The condition is asked once more at the end, so success in the last pass is not
        /// lost.
        /// </summary>
        bool Run(Func<bool> done, double seconds, params RealtimeTestClient[] clients)
        {
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                server.Tick(clock.Elapsed.TotalSeconds);
                foreach (var c in clients) c.Poll();
                if (done()) return true;
                Thread.Sleep(1);
            }
            return done();
        }

        public void Case(List<byte[]> datagrams, int from)
        {
            var to = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Port);
            foreach (var d in datagrams) senders[from].Send(d, d.Length, to);
            // Arrival is not waited for, so a datagram may be handled in the tick of a later case;
            // a fault's case number can therefore be a little past the input that caused it.
            server.Tick(clock.Elapsed.TotalSeconds);
            // Counts up first, so the check falls on cases 1000, 2000 and so on. A run of 300 has
            // only the one made in Dispose.
            if (++cases % 1000 == 0) Join().Transport.Stop();
        }

        public void Dispose()
        {
            // The last client joins while everything is still up. If that fails, the finally still
            // releases the sockets and the exception goes on to Run's caller.
            try { Join().Transport.Stop(); }
            finally
            {
                foreach (var s in senders) s.Dispose();
                transport.Dispose();
                LiteNetLib.NetDebug.Logger = null;
                // Queued rather than printed, since this class has no access to the test's output;
                // the test empties the queue after Run returns.
                Notes.Enqueue($"LiteNetLib refused {library.Refused} datagrams as bad and caught {library.Caught} exceptions of its own in its receive thread"
                    + (library.First is null ? "" : $" ({library.First})") + "; each dropped its datagram, and a real client still joined after every 1000 cases");
            }
        }
    }

    /// <summary>The game's realtime connection in a headless runtime, fed the case's frames as the server would send them.</summary>
    sealed class ClientDispatch : IDisposable
    {
        readonly HeadlessHost host = new();
        readonly RealtimeConnection connection;
        int cases;

        public ClientDispatch()
        {
            var rt = host.Runtime;
            var figure = rt.CreateObject("Player");
            Kez.Game.Tests.Character.CharacterParts.AddTo(figure);
            figure.AddComponent<Kez.Game.Movement.LocalPlayer>();
            var c = FightInstallers.Fights(rt, figure, rt.CreateObject("Canvas").AddComponent<Kez.Game.Ui.MenuController>(), FightInstallers.OfflineApi(rt));
            RealtimeInstaller.Build(c);
            connection = c.Require<RealtimeConnection>();
            // Switched off so that stepping the host does not also run the connection's own
            // update; Case delivers the frames and steps the objects itself.
            connection.Enabled = false;
        }

        public void Case(List<byte[]> frames)
        {
            // Handed straight to the receiving method with no network between, so an exception
            // while reading a frame comes out of the case directly.
            foreach (var f in frames) connection.OnReceived(RealtimeWire.ReliableChannel, f);
            // The figures the frames made take their steps, as the connection's update would run them.
            foreach (var (_, p) in connection.Objects) p.Step();
            host.Step(0.05f);
            // Objects and state pass from case to case; stopping after every 50th makes later
            // frames also meet a connection that has been stopped.
            if (++cases % 50 == 0) connection.StopNetworking();
            // Errors in the log count as faults too, because a failure that was caught and logged
            // would not come out as an exception.
            var errors = host.Captured.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
            if (errors.Count > 0)
            {
                // Cleared before the throw, or the same entries would make each later case fail as
                // well.
                host.Captured.Clear();
                throw new InvalidOperationException("logged: " + errors[0].Message);
            }
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Seeds shaped like the stand-in server's replies.</summary>
    static class Replies
    {
        /// <summary>
        /// Used by two targets: the general JSON readers and the character record.
        /// </summary>
        public const string User = """
            {"status":"ok","teritory_id":12,"name":"Вася","klanname":"Совы","coord_x":1.5,"coord_y":0,"coord_z":-3,"rotation_y":90,"stat":"M",
             "level":3,"oput":120,"otlevel_oput":100,"dolevel_oput":300,"rubin":2,"money":12345,"win":1,"die":0,"up1":5,"obnul":0,"chestslots":10,
             "lifenow":80,"lifefull":100,"mananow":20,"manafull":40,"oput_speed":1,"sila":7,"lovkost":5,"intelect":5,"udacha":5,"zhivuchest":5,
             "oput_timedo":0,"hotbtn1_item":0,"hotbtn1_image":"potion","potion_param1":"sila","potion_value1":3,"potion_finishtime":30,
             "skill_worked":"","skill_finishtime":0,"up_skill":0,"skillbtn1":"skill_heal_2","skillbtn1_time":0,"chest_time":0}
            """;

        public const string Login = """
            {"status":"ok","sess":"abc","u_name":"Вася","u_stat":"W","server_time":14,"g_linked":0,
             "net_manager":{"nt_networkPort":7779,"nt_maxDelay":0.1,"cc_PingTimeout":500,"interval_updateChat":12,"zcc_AcksType":64},
             "graphics_settings":{"quality":3,"vsync":1,"cameraFar":300},
             "bundle_list":[{"name":"monsters","url":"http://127.0.0.1/b/m","version":3,"type":"gameAsset","size":1024,"sha256":"00ff"}]}
            """;

        /// <summary>
        /// The second item has no properties, so the undamaged list already covers both a present
        /// and an absent field.
        /// </summary>
        public const string Items = """
            [{"ID":5,"invslot":12,"name":"Меч","cena":100,"odet":0,"type":"weapon","modelname":"Sword_1","aura":1,"updates":2,"resurs":0,"level":1,"properties":"sila:2;uron:5"},
             {"ID":6,"invslot":1,"name":"Щит","cena":50,"odet":1,"type":"shield","modelname":"Shield_1","aura":0,"updates":0,"resurs":3,"level":1}]
            """;

        public const string ItemParams = """
            {"status":"ok","itemParams":[{"name":"sila","label":"Сила"}],"itemTypes":[{"name":"weapon","label":"Оружие"}],"itemOdetSlots":[{"name":"weapon","slot":1}]}
            """;

        public const string Monsters = """
            [{"usermonID":3,"name":"Волк","coord_x":10,"coord_y":0,"coord_z":12,"type":"wolf","modelname":"wolf","level":2,"lifenow":40,"lifefull":40,
              "mananow":0,"manafull":0,"sila":5,"lovkost":5,"udacha":5}]
            """;

        /// <summary>
        /// One row serves for ore and plants alike, as the target passes it to both readers.
        /// </summary>
        public const string Ground = """
            [{"ID":1,"name":"Медная руда","modelname":"ore_copper","coord_x":5,"coord_y":0,"coord_z":6,"rotate_y":30}]
            """;

        /// <summary>
        /// The optional blocks are filled in (marker, button, weather, popup), so damage can reach
        /// the reading of each. The messages mix nested tags, plain text and escaped brackets for
        /// the layout.
        /// </summary>
        public const string Chat = """
            {"status":"ok","cnt_online_users":3,"messages":["<color=#9aa0a6>12:00</color> <color=#ffd27f>Вася</color>: привет &lt;b&gt;","<b>жирный</b> <i>курсив</i> <size=20>x</size>"],
             "marker":{"type":1,"route":[{"x":1,"y":0,"z":2}]},"unibutton":{"image":2,"text":"Иди","color":"FFF"},
             "weather":{"seconds":30,"coverage":0.5,"fogginess":0.2},"new_in_klanchat":1,
             "popup":{"id":7,"title":"T","message":"M","writer_size":1,"writer_url":"x","exit_game":0}}
            """;
    }
}
