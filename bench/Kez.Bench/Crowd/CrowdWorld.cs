using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kez.Engine;
using Kez.Game;
using Kez.Game.Character;
using Kez.Game.Monsters;
using Kez.Game.OtherPlayers;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.WebApi;
using Kez.Game.World;
using Kez.Game.WorldSession;
using Kez.Server;
using Kez.Server.Inventory;
using Kez.Server.Realtime;
using Kez.Shared.World;

namespace Kez.Bench;

/// <summary>
/// The crowded world of a size N (200 by default): the stand-in servers in this process with 2.5 N items lying
/// round the new character's meadow, N / 2 other players (accounts with realtime tickets, simulated clients in
/// a process of their own, walking within sight), and, once the character has entered the real world scene
/// through the login screen, N local monsters patrolling in front of it.
/// </summary>
sealed class CrowdWorld : IDisposable
{
    public const int DefaultMonsters = 200;

    public readonly int Monsters, OtherPlayers, Items;

    /// <summary>The other players walk in a square of this side centred on the meadow (inside the server's interest radius).</summary>
    const float PlayersSide = 50f;

    public readonly StandInServer Server;
    readonly Process? clients;
    readonly string home;

    CrowdWorld(StandInServer server, Process? clients, string home, int monsters)
    {
        (Monsters, OtherPlayers, Items) = Sizes(monsters);
        Server = server;
        this.clients = clients;
        this.home = home;
    }

    /// <summary>A crowd of this many monsters: half as many other players and two and a half times as many items.</summary>
    public static (int Monsters, int OtherPlayers, int Items) Sizes(int monsters) => (monsters, monsters / 2, monsters * 5 / 2);

    /// <summary>Starts the servers, lays out the items and starts the simulated players for this many seconds.</summary>
    public static CrowdWorld Start(double clientSeconds, int monsters, bool empty = false)
    {
        var (_, otherPlayers, items) = Sizes(monsters);
        var home = Path.Combine(Path.GetTempPath(), "kez2-crowd-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        var server = StandInServer.Start(new StandInServerOptions
        {
            Urls = ["http://127.0.0.1:0"], DatabasePath = Path.Combine(home, "crowd.db"), RealtimePort = 0,
            // Every simulated player connects from loopback within a few seconds.
            Realtime = new RealtimeServerOptions { ConnectAttemptsPerAddress = 100_000, MaxConnections = Math.Max(1024, otherPlayers + 16) },
        });
        var shape = new TerrainShape();
        var rnd = new Random(34);
        var templates = ItemData.Templates;
        server.Context.Database.Write(tx =>
        {
            for (var i = 0; i < (empty ? 0 : items); i++)
            {
                var a = rnd.NextSingle() * MathF.Tau;
                var r = 3f + MathF.Sqrt(rnd.NextSingle()) * 32f;
                var (x, z) = (MathF.Cos(a) * r, MathF.Sin(a) * r);
                ItemRows.Insert(tx, null, ItemRows.World, 0, templates[i % templates.Length], 1, x, shape.HeightAt(x, z) + 0.1f, z, 0, rnd.Next(360), 0);
            }
            return 0;
        });

        Process? clients = null;
        if (empty) { }
        else if (server.Context.RealtimeTickets is { } tickets && server.Context.RealtimePort is > 0 and var port)
        {
            var lines = new List<string>();
            for (var i = 0; i < otherPlayers; i++)
            {
                var (id, _) = server.AddAccount("crowd" + Numbers(i));
                var at = new Vector3(rnd.NextSingle() * PlayersSide - PlayersSide / 2, 0, rnd.NextSingle() * PlayersSide - PlayersSide / 2);
                at.Y = shape.HeightAt(at.X, at.Z);
                var ticket = tickets.Issue(new PlayerIdentity((int)id, "crowd" + Numbers(i), i % 2 == 0 ? "M" : "W", at));
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{ticket} {at.X} {at.Z}"));
            }
            var file = Path.Combine(home, "tickets.txt");
            File.WriteAllLines(file, lines);
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
            if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(CrowdWorld).Assembly.Location);
            foreach (var a in new[] { "--realtime-clients", Numbers(port), file, Numbers((int)clientSeconds), Numbers((int)PlayersSide),
                         Numbers((int)(-PlayersSide / 2)), Numbers((int)(-PlayersSide / 2)) })
                psi.ArgumentList.Add(a);
            clients = Process.Start(psi);
        }
        else Console.Error.WriteLine("crowd: the realtime server did not start; no other players.");
        return new CrowdWorld(server, clients, home, monsters);
    }

    static string Numbers(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game's runtime set up as the program sets it up, talking to these servers.</summary>
    public EngineRuntime NewRuntime(Log log)
    {
        var rt = new EngineRuntime(log, new MemorySettingsStore());
        GameSetup.Register(rt);
        WebApiEndpoint.Register(rt, Server.ApiBase);
        rt.Settings.SetString("user_language", "ru");
        // The help a first visit opens would cover the view.
        rt.Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        return rt;
    }

    /// <summary>Monster records in front of the figure, 24 to 60 m away (outside their sight, so they patrol), shown at once.</summary>
    public static int SpawnMonsters(EngineRuntime rt, int count)
    {
        var world = rt.GetService<WorldObjects>();
        var spawner = rt.GetService<LocalMonsters>();
        if (world?.Player is not { } player || spawner is null) return 0;
        var at = player.Transform.Position;
        var forward = Kez.Engine.Rendering.RenderWorld.Of(rt).MainCamera?.Transform.Forward ?? Vector3.UnitZ;
        var heading = MathF.Atan2(forward.Z, forward.X);
        var shape = new TerrainShape();
        var rnd = new Random(200);
        for (var i = 0; i < count; i++)
        {
            var a = heading + (rnd.NextSingle() - 0.5f) * MathF.PI * 0.85f;
            var r = 24f + rnd.NextSingle() * 36f;
            var (x, z) = (at.X + MathF.Cos(a) * r, at.Z + MathF.Sin(a) * r);
            var id = 900_000 + i;
            world.Monsters[id] = new MonsterRecord
            {
                Id = id, ModelName = Kez.Shared.Monsters.MonsterModels.All[i % Kez.Shared.Monsters.MonsterModels.All.Count],
                Life = 50, MaxLife = 50, X = x, Y = shape.HeightAt(x, z), Z = z,
            };
        }
        spawner.SpawnMonsters();
        var shown = 0;
        if (world.MonstersRoot is { } root)
            for (var i = 0; i < root.ChildCount; i++)
            {
                var m = root.GetChild(i);
                if (Vector3.Distance(m.Transform.Position, at) < 100f) { m.SetActive(true); shown++; }
            }
        return shown;
    }

    public static int OtherPlayersShown(EngineRuntime rt)
    {
        var n = 0;
        if (rt.GetService<OtherPlayersTable>()?.Root is { } root)
            for (var i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).ActiveInHierarchy && root.GetChild(i).GetComponent<OtherPlayerFigure>() is { UserId: > 0 }) n++;
        return n;
    }

    public void Dispose()
    {
        try { if (clients is { HasExited: false }) clients.Kill(); } catch (InvalidOperationException) { }
        clients?.Dispose();
        Server.Stop();
        try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Takes a runtime from the login screen into the crowded world as a new player would, and says where it is:
/// the login screen is filled and submitted, the world session starts, the monsters come, the other players
/// arrive and everything settles, then the measured frames run.
/// </summary>
sealed class CrowdDriver : Component
{
    public enum Phase { Login, Entering, Settling, Measuring, Done }

    public Phase Now { get; private set; } = Phase.Login;
    public double SubmitToStartedMs, SubmitToFirstWorldFrameMs;
    public int MonstersShown, OthersShown;

    /// <summary>Only the way in: no monsters, and done at the first world frame.</summary>
    public bool Empty;

    /// <summary>The crowd's monsters and the other players expected to arrive.</summary>
    public int Monsters = CrowdWorld.DefaultMonsters, OtherPlayers = CrowdWorld.DefaultMonsters / 2;

    /// <summary>Game seconds from the monsters' arrival to the measured frames (the other players have come by then).</summary>
    public float SettleSeconds = 6f;

    readonly Stopwatch sinceSubmit = new();
    double settledAt;
    bool started;

    protected override void Update()
    {
        switch (Now)
        {
            case Phase.Login:
                if (Runtime.FindFirst<LoginScreen>() is { LoginField: { } login, PasswordField: { } password } screen)
                {
                    login.Text = "bench" + Guid.NewGuid().ToString("N")[..8];
                    password.Text = "crowd_34";
                    // The screen takes what was typed when a field is left.
                    login.ActivateInputField();
                    login.DeactivateInputField();
                    password.ActivateInputField();
                    password.DeactivateInputField();
                    screen.NewUserToggle(true);
                    if (screen.NewUserToggleWidget is { } toggle) toggle.IsOn = true;
                    sinceSubmit.Start();
                    screen.SubmitButton();
                    Now = Phase.Entering;
                }
                break;
            case Phase.Entering:
                if (Runtime.Scenes.ActiveScene != WorldScene.Name || Runtime.GetService<WorldSessionStart>() is not { Started: true }) break;
                if (!started)
                {
                    // This frame ran the last loading step; the next one starts after it was drawn.
                    started = true;
                    SubmitToStartedMs = sinceSubmit.Elapsed.TotalMilliseconds;
                    break;
                }
                SubmitToFirstWorldFrameMs = sinceSubmit.Elapsed.TotalMilliseconds;
                // The crowd must not be covered by the greeting a new player gets.
                Runtime.GetService<Kez.Game.Ui.MenuController>()?.ClosePopup();
                if (Empty) { Now = Phase.Done; break; }
                if (Runtime.GetService<StatusPanel>() is { } status) status.Record.Life = status.Record.MaxLife = 100_000;
                MonstersShown = CrowdWorld.SpawnMonsters(Runtime, Monsters);
                settledAt = Time.Time + SettleSeconds;
                Now = Phase.Settling;
                break;
            case Phase.Settling:
                if (Runtime.GetService<Kez.Game.Ui.MenuController>() is { } menu && !string.IsNullOrEmpty(menu.OpenPopupType)) menu.ClosePopup();
                OthersShown = CrowdWorld.OtherPlayersShown(Runtime);
                if (Time.Time >= settledAt && (OthersShown >= OtherPlayers || Time.Time >= settledAt + 10f)) Now = Phase.Measuring;
                break;
        }
    }

    public void Finish() => Now = Phase.Done;
}
