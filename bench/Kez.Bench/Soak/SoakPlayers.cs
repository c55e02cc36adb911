/*
 * Runs the load side of the soak: a task per player talks to the web API while a single thread
 * drives the realtime connections, both by one shared clock. Run starts them, waits for them and
 * writes Totals as JSON for the process that started it. Live takes a player from registration to
 * leaving and calls the smaller actions, which record in Expected what the server acknowledged. An
 * "ok" updates Expected, a refusal leaves it alone, and an upload, strike or bag layout with an
 * unknown outcome clears the part in doubt. Totals is shared by the tasks and changed under Gate.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kez.Shared;
using Kez.Shared.Inventory;
using Kez.Shared.Monsters;
using Kez.Shared.Realtime;
using Kez.Shared.WebApi;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kez.Bench.Soak;

/// <summary>
/// The soak's simulated players, in a process of their own: each registers, then for the whole run logs in
/// again now and then, uploads its position, strikes its monsters, chats and rearranges its bag over the web
/// API (one request at a time, as the game sends them), while its realtime connection sends ten moves a second.
/// Every write the server acknowledged is written down, so the server's process can check its store at the end.
/// </summary>
static class SoakPlayers
{
    /// <summary>
    /// Used both to register and to log in again, so the two requests have to share it.
    /// </summary>
    public const string Password = "soak-pass1";

    /// <summary>What one player believes the store holds, from the writes the server acknowledged.</summary>
    public sealed class Expected
    {
        public string Login { get; set; } = "";
        public long UserId { get; set; }
        /// <summary>
        /// The latest session the player was given; at the end the server's process expects it to
        /// resolve to UserId.
        /// </summary>
        public string Session { get; set; } = "";
        /// <summary>
        /// x, y, z and yaw; null before the first acknowledged upload and after one whose outcome
        /// is unknown.
        /// </summary>
        public float[]? Position { get; set; }
        /// <summary>Item id to bag slot, as the last acknowledged layout left it; null when unknown.</summary>
        public Dictionary<long, int>? Bag { get; set; }
        /// <summary>
        /// Holds only lines whose "ok" arrived. A line with an unknown outcome stays out, since it
        /// may or may not be stored.
        /// </summary>
        public List<string> Chat { get; set; } = [];
        /// <summary>Monster id to its life, as the last acknowledged strike or list left it.</summary>
        public Dictionary<long, int> Monsters { get; set; } = [];
    }

    /// <summary>
    /// Crosses to the server's process as JSON, so the properties need public setters for the
    /// deserializer to fill them.
    /// </summary>
    public sealed class Totals
    {
        /// <summary>
        /// Keyed by module name; Refused adds the reply's reason to the key, and Failed the kind of
        /// failure.
        /// </summary>
        public Dictionary<string, int> Ok { get; set; } = [];
        public Dictionary<string, int> Refused { get; set; } = [];
        public Dictionary<string, int> Failed { get; set; } = [];
        /// <summary>
        /// Replies with HTTP status 500 or above. Such a reply also lands in one of the three
        /// dictionaries, so this is not a fourth group.
        /// </summary>
        public int ServerErrors { get; set; }
        public List<double> Latencies { get; set; } = [];
        public long RealtimeMovesSent { get; set; }
        public int RealtimeConnected { get; set; }
        public int RealtimeDisconnects { get; set; }
        public List<Expected> Players { get; set; } = [];
        /// <summary>
        /// A single note makes the whole run count as not clean, so only real mismatches belong
        /// here.
        /// </summary>
        public List<string> Notes { get; set; } = [];
    }

    /// <summary>
    /// A player's working state, used by that player's own task and therefore without a lock. Of
    /// all this, only Expected goes into the totals.
    /// </summary>
    sealed class Player
    {
        public readonly Expected Expected = new();
        public readonly Random Rnd;
        public Vector3 Position;
        public string Session = "";
        /// <summary>
        /// The monsters to choose a target from, as the last list gave them, with their life
        /// updated by later strikes.
        /// </summary>
        public readonly List<(long Id, Vector3 At, int Life)> Monsters = [];
        /// <summary>
        /// Id of the monster being struck; 0 asks Strike to fetch a new list and choose again.
        /// </summary>
        public long Target;
        public int Said;
        /// <summary>
        /// A fixed seed gives a player the same sequence of random numbers in each run, though the
        /// timing of replies decides how far it gets.
        /// </summary>
        public Player(int seed) => Rnd = new Random(seed);
    }

    static readonly object Gate = new();

    public static int Run(string[] args)
    {
        // args[0] is the switch itself; the rest stand in the order in which SoakRun adds them.
        var apiBase = args[1];
        int realtimePort = int.Parse(args[2], CultureInfo.InvariantCulture);
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        double seconds = double.Parse(args[4], CultureInfo.InvariantCulture);
        var outFile = args[5];
        var tag = args[6];
        if (!CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var settings, out var error)) throw new InvalidOperationException(error);
        var cipher = new WebApiCipher(settings!);
        var version = GameConfig.LoadDefault().ClientVersion;
        // The players share at most 64 connections, so with 200 players a request may wait for a
        // free one. That wait is part of its latency, because the timing starts before the call.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5) })
        { Timeout = TimeSpan.FromSeconds(30) };
        var totals = new Totals();
        var realtime = new RealtimeCrowd(realtimePort);
        var clock = Stopwatch.StartNew();
        var players = Enumerable.Range(0, count).Select(i => new Player(1000 + i) { Expected = { Login = $"soak{tag}{i:D3}" } }).ToArray();
        var api = new Api(http, apiBase, cipher, version, totals);
        var tasks = players.Select((p, i) => Task.Run(() => Live(api, p, realtime, clock, seconds, i))).ToArray();
        // Drive blocks and sleeps for the whole run, so it gets a thread of its own and not one
        // from the pool. As a background thread it does not hold the process open if Run ends
        // early by an exception.
        var driver = new Thread(() => realtime.Drive(clock, seconds)) { IsBackground = true };
        driver.Start();
        Task.WaitAll(tasks);
        // Joined before the realtime counters are read, so the figures are final.
        driver.Join();
        lock (Gate)
        {
            totals.RealtimeMovesSent = realtime.MovesSent;
            totals.RealtimeConnected = realtime.PeakConnected;
            totals.RealtimeDisconnects = realtime.Disconnects;
            totals.Players = players.Select(p => p.Expected).ToList();
        }
        // Comes last, because the server's process takes a missing file for a failed run.
        File.WriteAllText(outFile, JsonSerializer.Serialize(totals));
        return 0;
    }

    /// <summary>
    /// A step that fails does not end the player: without a ticket, for instance, it goes on over
    /// the web API alone.
    /// </summary>
    static async Task Live(Api api, Player p, RealtimeCrowd realtime, Stopwatch clock, double seconds, int index)
    {
        // Arrivals spread over the first seconds, as players do not all press Play at once.
        await Task.Delay(TimeSpan.FromMilliseconds(index * 25)).ConfigureAwait(false);
        // Repeats until a session is held or the time is up. After a lost reply the name may
        // already be registered; the next try is then told so, and a login fetches the session.
        while (p.Session.Length == 0 && clock.Elapsed.TotalSeconds < seconds)
        {
            var reply = await api.Plain("reguser", [new("userlogin", p.Expected.Login), new("userpass", Password), new("ver", api.Version), new("stat", index % 2 == 0 ? "M" : "W")]).ConfigureAwait(false);
            if (reply is not null && Text(reply, "status") == "ok") p.Session = Text(reply, "sess") ?? "";
            else if (reply is not null && Text(reply, "info") == "reguser:issetuser") await Login(api, p).ConfigureAwait(false);
            else await Task.Delay(500).ConfigureAwait(false);
        }
        p.Expected.Session = p.Session;
        // Entering the world gives the id and the starting place. If it fails, UserId stays 0,
        // which the check at the end reports as a lost player.
        if (await api.World(p.Session, "user", null).ConfigureAwait(false) is { } user && Text(user, "status") == "ok")
        {
            p.Expected.UserId = Int(user, "teritory_id");
            p.Position = new Vector3(Float(user, "coord_x"), Float(user, "coord_y"), Float(user, "coord_z"));
        }
        await ReadBag(api, p).ConfigureAwait(false);
        if (await api.World(p.Session, "realtime_ticket", null, get: true).ConfigureAwait(false) is { } t && Text(t, "ticket") is { } ticket)
            realtime.Join(index, ticket, p.Position);

        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // A pause of 700 to 1,999 ms, so a player acts about every 1.35 s plus the time its
            // requests take.
            await Task.Delay(TimeSpan.FromMilliseconds(700 + p.Rnd.Next(1300))).ConfigureAwait(false);
            // Tested again after the pause, so no new action starts past the deadline.
            if (clock.Elapsed.TotalSeconds >= seconds) break;
            // Out of 100: 2 log in, 28 move, 32 strike, 12 chat, 10 read the chat and 16 rearrange
            // the bag. The bounds are cumulative, so changing one also shifts the share of its
            // neighbour.
            var roll = p.Rnd.Next(100);
            if (roll < 2) await Login(api, p).ConfigureAwait(false);
            else if (roll < 30) await Move(api, p, realtime, index).ConfigureAwait(false);
            else if (roll < 62) await Strike(api, p, realtime, index).ConfigureAwait(false);
            else if (roll < 74) await Chat(api, p).ConfigureAwait(false);
            else if (roll < 84) await api.World(p.Session, "load_chat_v2", [new("tab", "1"), new("lang", "en")]).ConfigureAwait(false);
            else await MoveItems(api, p).ConfigureAwait(false);
        }
        realtime.Leave(index);
    }

    /// <summary>
    /// Without an "ok" and a session the old session stays in both places, and later commands go on
    /// using it.
    /// </summary>
    static async Task Login(Api api, Player p)
    {
        var reply = await api.Plain("login", [new("userlogin", p.Expected.Login), new("userpass", Password), new("ver", api.Version)]).ConfigureAwait(false);
        if (reply is not null && Text(reply, "status") == "ok" && Text(reply, "sess") is { Length: > 0 } sess)
            p.Session = p.Expected.Session = sess;
    }

    /// <summary>
    /// Steps up to 8 units along x and z at the same height, clamped to a box so that a long run
    /// does not carry the player ever farther out. The realtime goal is set from p.Position, which
    /// MoveTo changes only on an "ok", so a refused step does not lead the figure astray.
    /// </summary>
    static async Task Move(Api api, Player p, RealtimeCrowd realtime, int index)
    {
        var step = new Vector3(p.Rnd.NextSingle() * 16 - 8, 0, p.Rnd.NextSingle() * 16 - 8);
        await MoveTo(api, p, Vector3.Clamp(p.Position + step, new Vector3(-400, -50, -400), new Vector3(400, 50, 400))).ConfigureAwait(false);
        realtime.Walk(index, p.Position);
    }

    /// <summary>
    /// Uploads a position with a random yaw; true only when the server acknowledged it.
    /// </summary>
    static async Task<bool> MoveTo(Api api, Player p, Vector3 to)
    {
        var yaw = MathF.Round(p.Rnd.NextSingle() * 360, 2);
        var coords = string.Create(CultureInfo.InvariantCulture, $"{to.X:0.###}|{to.Y:0.###}|{to.Z:0.###}|{yaw:0.##}");
        var reply = await api.World(p.Session, "updateplayer", [new("coords", coords)]).ConfigureAwait(false);
        if (reply is null)
        {
            // Unknown outcome: the next acknowledged upload decides.
            p.Expected.Position = null;
            return false;
        }
        if (Text(reply, "status") != "ok") return false;
        // Read back from the text that was sent and not taken from the vector, so the expectation
        // carries the same rounding the server saw: 1.23456 goes out as 1.235 and is expected as
        // 1.235.
        var parts = coords.Split('|').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        p.Position = new Vector3(parts[0], parts[1], parts[2]);
        p.Expected.Position = parts;
        return true;
    }

    /// <summary>
    /// One blow at the current target. Without a target still in the list, it first fetches the
    /// monsters, picks the nearest and walks up to it; the target is then kept over several turns
    /// until it dies or a strike goes wrong.
    /// </summary>
    static async Task Strike(Api api, Player p, RealtimeCrowd realtime, int index)
    {
        if (p.Target == 0 || !p.Monsters.Exists(m => m.Id == p.Target))
        {
            var list = await api.World(p.Session, "monsters", [new("user_coords", Coords(p.Position))], node: true).ConfigureAwait(false);
            // The list arrives as a bare array, which node: true lets Send wrap under "list". Any
            // other reply ends the turn and keeps what was known.
            if (list?["list"] is not JsonArray monsters) return;
            p.Monsters.Clear();
            // A list stands up every dead monster of the player whose time is over, listed or not.
            foreach (var dead in p.Expected.Monsters.Where(kv => kv.Value <= 0).Select(kv => kv.Key).ToList()) p.Expected.Monsters.Remove(dead);
            foreach (var m in monsters.OfType<JsonObject>())
            {
                var id = (long)Int(m, MonsterKeys.Id);
                var listed = Int(m, "lifenow");
                p.Monsters.Add((id, new Vector3(Float(m, "coord_x"), Float(m, "coord_y"), Float(m, "coord_z")), listed));
                p.Expected.Monsters[id] = listed;
            }
            if (p.Monsters.Count == 0) return;
            var nearest = p.Monsters.MinBy(m => Vector3.DistanceSquared(m.At, p.Position));
            p.Target = nearest.Id;
            // Walk up to it (in uploads, as the figure would) before striking.
            if (!await MoveTo(api, p, nearest.At + new Vector3(1.5f, 0, 0)).ConfigureAwait(false)) return;
            realtime.Walk(index, p.Position);
        }
        // The target is in the list at this point, by the test above or by the choice just made,
        // so Find does not fall back to a default tuple.
        var target = p.Monsters.Find(m => m.Id == p.Target);
        var reply = await api.World(p.Session, "udartomonster", [new("monster_id", target.Id.ToString(CultureInfo.InvariantCulture)), new("coords", Coords(p.Position))]).ConfigureAwait(false);
        if (reply is null)
        {
            // Unknown outcome: the monster's life is known again at the next list.
            p.Expected.Monsters.Remove(target.Id);
            p.Target = 0;
            return;
        }
        if (Text(reply, "status") != "ok")
        {
            // A strike refused as too soon keeps its target for another try. Any other refusal
            // drops it, so the next turn begins with a new list.
            if (Text(reply, "info") != "udartomonster:too_soon") p.Target = 0;
            return;
        }
        var life = Int(reply, "lifemonster");
        p.Expected.Monsters[target.Id] = life;
        // The entries are value tuples, so one is replaced by removing it and adding it with its
        // new life. A dead monster is not added again, but Expected keeps its final life for the
        // check at the end.
        p.Monsters.RemoveAll(m => m.Id == target.Id);
        if (life > 0) p.Monsters.Add((target.Id, target.At, life));
        else p.Target = 0;
    }

    static async Task Chat(Api api, Player p)
    {
        // The number goes up before the send, so a line with an unknown outcome does not share it
        // with the next one.
        var text = string.Create(CultureInfo.InvariantCulture, $"{p.Expected.Login} says {++p.Said} at {p.Rnd.Next(1_000_000)}");
        var reply = await api.World(p.Session, "save_chat", [new("tab", "1"), new("message", text), new("komy", "")]).ConfigureAwait(false);
        if (reply is not null && Text(reply, "status") == "ok") p.Expected.Chat.Add(text);
    }

    static async Task ReadBag(Api api, Player p)
    {
        var reply = await api.World(p.Session, "items", null, node: true).ConfigureAwait(false);
        // A reply without a list leaves null, which makes MoveItems read the bag again before it
        // changes anything.
        p.Expected.Bag = reply?["list"] is JsonArray list ? BagOf(list) : null;
    }

    /// <summary>
    /// Maps item id to slot, leaving out the items that are worn, since the stored bag is compared
    /// without them.
    /// </summary>
    static Dictionary<long, int> BagOf(JsonArray list)
    {
        var bag = new Dictionary<long, int>();
        foreach (var o in list.OfType<JsonObject>())
            if (Int(o, ItemKeys.Worn) == 0) bag[(long)Int(o, ItemKeys.Id)] = Int(o, ItemKeys.Slot);
        return bag;
    }

    static async Task MoveItems(Api api, Player p)
    {
        // The request sends the whole layout, so an unknown bag cannot be rearranged; this turn
        // goes to reading it.
        if (p.Expected.Bag is null)
        {
            await ReadBag(api, p).ConfigureAwait(false);
            return;
        }
        // One or two things to other slots: a move to an empty slot, or a swap.
        var layout = new Dictionary<long, int>(p.Expected.Bag);
        var ids = layout.Keys.ToArray();
        if (ids.Length == 0) return;
        var a = ids[p.Rnd.Next(ids.Length)];
        // Next leaves out its upper limit, hence the + 1: the last bag slot can be drawn too.
        var to = ItemKeys.FirstBagSlot + p.Rnd.Next(ItemKeys.LastBagSlot - ItemKeys.FirstBagSlot + 1);
        // A free slot makes FirstOrDefault return a default pair with key 0, so 0 means that
        // nobody holds it.
        var holder = layout.FirstOrDefault(kv => kv.Value == to).Key;
        // The holder takes the mover's old slot, which keeps the slots distinct: with one item in
        // 3 and another in 5, moving the first to 5 puts the second in 3.
        if (holder != 0 && holder != a) layout[holder] = layout[a];
        layout[a] = to;
        var form = new List<KeyValuePair<string, string>> { new("inventar_id", "1") };
        foreach (var (id, slot) in layout)
            form.Add(new("slot" + slot.ToString(CultureInfo.InvariantCulture), id.ToString(CultureInfo.InvariantCulture)));
        var reply = await api.World(p.Session, "save_invslots", form).ConfigureAwait(false);
        // After an unknown outcome either layout may be the stored one, so the bag is forgotten
        // and read again on a later turn. A refusal keeps the old layout.
        if (reply is null) p.Expected.Bag = null;
        else if (Text(reply, "status") == "ok")
        {
            p.Expected.Bag = layout;
            // The reply carries the bag as the server now has it: it must agree with what was asked.
            if (reply[ItemKeys.ItemsReply] is JsonArray list && !BagOf(list).OrderBy(kv => kv.Key).SequenceEqual(layout.OrderBy(kv => kv.Key)))
                lock (Gate) api.Totals.Notes.Add($"{p.Expected.Login}: the bag in the reply differs from the layout asked for");
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal mark a point: (1.5, 0, -2.25) becomes 1.5|0|-2.25.
    /// </summary>
    static string Coords(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.###}|{v.Y:0.###}|{v.Z:0.###}");

    /// <summary>
    /// Null when the key is missing or holds something other than a string, so a comparison with
    /// "ok" simply fails.
    /// </summary>
    static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Tries an int, then a long, then a string of digits, and gives 0 for the rest. A missing key
    /// therefore looks like a real 0, and callers that care must treat 0 as "not there".
    /// </summary>
    static int Int(JsonObject o, string key) => o[key] is JsonValue v
        ? v.TryGetValue<int>(out var i) ? i : v.TryGetValue<long>(out var l) ? (int)l : v.TryGetValue<string>(out var s) && int.TryParse(s, CultureInfo.InvariantCulture, out var t) ? t : 0
        : 0;

    static float Float(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<float>(out var f) ? f : 0;

    /// <summary>The web API as the game speaks it: plain login requests, enciphered world commands, counted by module.</summary>
    sealed class Api(HttpClient http, string apiBase, WebApiCipher cipher, string version, Totals totals)
    {
        public string Version => version;
        public Totals Totals => totals;

        /// <summary>
        /// Passing no pass phrase makes Send read the reply as plain JSON.
        /// </summary>
        public Task<JsonObject?> Plain(string module, List<KeyValuePair<string, string>> form) =>
            Send(module, apiBase + module, form, null, false);

        /// <summary>A world command; null when its outcome is unknown (no reply, or one that does not read).</summary>
        public Task<JsonObject?> World(string session, string module, List<KeyValuePair<string, string>>? form, bool node = false, bool get = false)
        {
            // Derived from the session, and handed on to Send because the reply is deciphered with
            // the same phrase. Only the field values are enciphered; the field names, the module
            // and the session are sent as they are.
            var pass = cipher.PassPhrase(session);
            var fields = form?.Select(kv => new KeyValuePair<string, string>(kv.Key, cipher.EncryptText(kv.Value, pass))).ToList();
            // Send takes a null form as a GET, so a command without fields gets an empty list to
            // remain a POST.
            return Send(module, apiBase + module + ":" + session, get ? null : fields ?? [], pass, node);
        }

        /// <summary>
        /// Gives the reply as an object, or null when nothing usable came back, and counts the
        /// request once under Ok, Refused or Failed. A refusal is still a reply and is returned to
        /// the caller.
        /// </summary>
        async Task<JsonObject?> Send(string module, string url, List<KeyValuePair<string, string>>? form, string? pass, bool node)
        {
            var start = Stopwatch.GetTimestamp();
            string body;
            int status;
            try
            {
                using var reply = form is null ? await http.GetAsync(url).ConfigureAwait(false)
                    : await http.PostAsync(url, new FormUrlEncodedContent(form)).ConfigureAwait(false);
                status = (int)reply.StatusCode;
                body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // HttpClient reports its timeout as a TaskCanceledException. Requests that end
                // here add no latency, as there was no complete reply to time.
                Count(totals.Failed, module + " (" + e.GetType().Name + ")");
                return null;
            }
            // Includes reading the body, but not the deciphering and parsing that follow.
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            lock (Gate)
            {
                totals.Latencies.Add(ms);
                if (status >= 500) totals.ServerErrors++;
            }
            if (pass is not null && !cipher.TryDecryptText(body, pass, out body))
            {
                Count(totals.Failed, module + " (undecipherable, HTTP " + status.ToString(CultureInfo.InvariantCulture) + ")");
                return null;
            }
            JsonNode? parsed;
            try { parsed = JsonNode.Parse(body, null, StrictJson.Options); }
            catch (JsonException)
            {
                Count(totals.Failed, module + " (not JSON)");
                return null;
            }
            // An array passes only when the caller asked for it with node, and is then wrapped as
            // an "ok" reply, so callers handle one shape. A JSON null or a bare value counts as a
            // failure.
            var json = parsed as JsonObject ?? (node && parsed is JsonArray a ? new JsonObject { ["status"] = "ok", ["list"] = a } : null);
            if (json is null)
            {
                Count(totals.Failed, module + " (not an object)");
                return null;
            }
            var s = Text(json, "status");
            if (s == "ok") Count(totals.Ok, module);
            else Count(totals.Refused, module + " " + (Text(json, "info") ?? s ?? "?"));
            return json;
        }

        static void Count(Dictionary<string, int> counts, string key)
        {
            lock (Gate) counts[key] = counts.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>
    /// The players' realtime connections, each a LiteNetLib manager in manual mode driven by one thread: a
    /// "CmdData" once, then a "CmdMove" ten times a second towards where the web API last placed the player.
    /// </summary>
    sealed class RealtimeCrowd(int port)
    {
        sealed class Peer : INetEventListener
        {
            public readonly NetManager Net;
            public NetPeer? Link;
            /// <summary>
            /// Stays 0 until the server's OwnerMark frame names the player's object. The commands
            /// carry this id, so nothing is sent before it is known.
            /// </summary>
            public uint ObjectId;
            public bool Ready, Sent;
            /// <summary>
            /// Position is the last one sent and Goal the place the web API gave; each move brings
            /// the first closer to the second.
            /// </summary>
            public Vector3 Position, Goal;
            public readonly WireWriter Writer = new(128);
            public RealtimeCrowd Crowd = null!;

            /// <summary>
            /// AutoRecycle takes the packet reader back after the callback, so nothing may hold on
            /// to its bytes beyond OnNetworkReceive.
            /// </summary>
            public Peer() => Net = new NetManager(this) { ChannelsCount = RealtimeWire.ChannelCount, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };

            public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
            {
                // One packet can carry several frames; those other than OwnerMark are read past.
                var frames = new WireFrames(reader.GetRemainingBytesSpan());
                while (frames.Next(out var frame))
                {
                    var r = new WireReader(frame);
                    if (r.TryReadHeader(out short type) && type == RealtimeWire.OwnerMark && PlayerMessages.TryReadObjectId(ref r, out uint id))
                        ObjectId = id;
                }
            }

            public void OnPeerConnected(NetPeer peer) => Ready = true;
            public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
            {
                // Counts only the loss of a connection that had been made: a refused or timed-out
                // attempt arrives with Ready still false.
                if (Ready) Interlocked.Increment(ref Crowd.disconnects);
                Ready = false;
            }
            public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
            public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
            public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
            public void OnMessageDelivered(NetPeer peer, object userData) { }
            public void OnNtpResponse(NtpPacket packet) { }
            public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        }

        /// <summary>
        /// Also serves as the lock for itself and for leaving, since the players' tasks write to
        /// both while Drive reads them.
        /// </summary>
        readonly Dictionary<int, Peer> peers = [];
        /// <summary>
        /// Players waiting for Drive to stop their connection. Leave does not stop it itself,
        /// because Drive may be polling it at that moment.
        /// </summary>
        readonly List<int> leaving = [];
        long movesSent;
        int disconnects, peak;

        public long MovesSent => Interlocked.Read(ref movesSent);
        public int Disconnects => disconnects;
        public int PeakConnected => peak;

        /// <summary>
        /// The peer enters the dictionary only after Connect, so Drive sees it with its Link
        /// already set.
        /// </summary>
        public void Join(int index, string ticket, Vector3 at)
        {
            var p = new Peer { Position = at, Goal = at, Crowd = this };
            p.Net.StartInManualMode(0);
            var w = new NetDataWriter();
            w.Put(RealtimeHandshake.Write(ticket));
            p.Link = p.Net.Connect("127.0.0.1", port, w);
            lock (peers) peers[index] = p;
        }

        /// <summary>
        /// Does nothing for a player without a connection, such as one that got no ticket.
        /// </summary>
        public void Walk(int index, Vector3 goal)
        {
            lock (peers)
                if (peers.TryGetValue(index, out var p)) p.Goal = goal;
        }

        public void Leave(int index)
        {
            lock (peers) leaving.Add(index);
        }

        public void Drive(Stopwatch clock, double seconds)
        {
            double last = clock.Elapsed.TotalMilliseconds, nextMove = 0;
            var list = new List<Peer>();
            // Runs two seconds past the players' deadline, so that those who leave at the end are
            // still handled by the loop.
            while (clock.Elapsed.TotalSeconds < seconds + 2)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                float elapsed = (float)(now - last);
                last = now;
                bool move = now >= nextMove;
                // Due times advance by 100 ms to hold the rate. After a stall the schedule starts
                // again from now: a move due at 500 and reached at 750 makes the next due at 750
                // and not 600, so missed moves are not made up in a burst.
                if (move) nextMove = Math.Max(nextMove + 100, now);
                list.Clear();
                // The peers are copied out under the lock and used after it, so the players' tasks
                // do not wait while the network is polled.
                lock (peers)
                {
                    foreach (var i in leaving)
                        if (peers.Remove(i, out var gone)) gone.Net.Stop();
                    leaving.Clear();
                    list.AddRange(peers.Values);
                }
                int connected = 0;
                foreach (var p in list)
                {
                    // Runs the callbacks on this thread, so Ready and ObjectId are up to date for
                    // the tests below.
                    p.Net.PollEvents();
                    if (p.Ready) connected++;
                    if (move && p.Ready && p.ObjectId != 0 && p.Link is { } link)
                    {
                        // The player's data goes out once, ahead of its first move, and on the
                        // reliable channel because it is not repeated.
                        if (!p.Sent)
                        {
                            PlayerMessages.WriteCmdData(p.Writer, p.ObjectId, 10, 100, 100, 50, 50, "Sword_1", "", "", "", "", "", "");
                            link.Send(p.Writer.Written, RealtimeWire.ReliableChannel, DeliveryMethod.ReliableOrdered);
                            p.Sent = true;
                        }
                        // A walking pace towards the goal, however far the web API placed the player: the realtime
                        // server refuses faster moves.
                        var d = p.Goal - p.Position;
                        // 0.4 units ten times a second is about 4 units a second. The length test
                        // also keeps a zero vector away from Normalize, which would give NaN: at
                        // the goal, the position is simply set to it.
                        p.Position = d.Length() > 0.4f ? p.Position + Vector3.Normalize(d) * 0.4f : p.Goal;
                        PlayerMessages.WriteCmdMove(p.Writer, p.ObjectId, new MoveArgs { Speed = 2, Position = p.Position, RotationY = 90 });
                        // Sequenced delivery drops a late move and does not resend a lost one; the
                        // next move replaces it anyway.
                        link.Send(p.Writer.Written, RealtimeWire.MovementChannel, DeliveryMethod.Sequenced);
                        Interlocked.Increment(ref movesSent);
                    }
                    // In manual mode the library sends, resends and times out inside this call, so
                    // it follows the sends above and gets the real milliseconds since the last
                    // turn.
                    p.Net.ManualUpdate(elapsed);
                }
                if (connected > peak) peak = connected;
                Thread.Sleep(2);
            }
            // Stops the connections still open, such as those of players whose last request
            // outlasted the loop.
            lock (peers)
            {
                foreach (var p in peers.Values) p.Net.Stop();
                peers.Clear();
            }
        }
    }
}
