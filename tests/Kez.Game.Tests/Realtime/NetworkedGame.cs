using System.Numerics;
using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Game.Character;
using Kez.Game.Figure;
using Kez.Game.Movement;
using Kez.Game.OtherPlayers;
using Kez.Game.Realtime;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;
using Kez.Game.Common;
using Kez.Shared.WebApi;

namespace Kez.Game.Tests.Realtime;

/// <summary>
/// One game runtime on the test's thread, logged in as its own character of a stand-in server, in a headless
/// world scene with the networked core: the popup, the local figure with its status panel, the web API client
/// with the session start, and the fights' installers as the world scene runs them (combat, monsters, the
/// other players' table and the realtime connection). A test's own game adds what
/// its feature needs in <see cref="AddFeatures"/>, called while the scene is built.
/// </summary>
public class NetworkedGame
{
    public readonly HeadlessHost Host = new();
    public EngineRuntime Rt => Host.Runtime;
    public SceneObject Figure = null!;
    public RealtimeConnection Connection = null!;
    public OtherPlayersTable Others = null!;
    public WebApiClient Api = null!;
    public MenuController Menu = null!;
    public SceneObject Canvas = null!;
    public readonly int UserId;
    public readonly string Session;
    public readonly string Name;
    public int LoginScenes;

    /// <param name="account">An existing character's id and session (another window of it), else a new one.</param>
    /// <param name="storedAt">Where the new character is stored before it enters.</param>
    public NetworkedGame(TestServer server, int realtimePort, string login, (long Id, string Session)? account = null, Vector3? storedAt = null)
    {
        Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var cipher, out var error), error);
        Assert.True(WebApiEndpoint.TryCreate(server.ApiBase, cipher!, out var endpoint, out error), error);
        Rt.SetService(endpoint!);
        RealtimeEndpoint.Register(Rt, "127.0.0.1", realtimePort);
        Name = login + Guid.NewGuid().ToString("N")[..6];
        var (id, session) = account ?? server.Server.AddAccount(Name);
        UserId = (int)id;
        Session = session;
        if (storedAt is { } p)
            server.Server.Context.Database.Write(tx => tx.Execute("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u",
                ("x", p.X), ("y", p.Y), ("z", p.Z), ("u", id)));
        Rt.Settings.SetString("session", session);
        Rt.Scenes.Register("login", _ => LoginScenes++);
        Rt.Scenes.Register("l1-net", rt =>
        {
            var c = Kez.Game.Scenes.WorldScene.AssembleOnly(rt, Kez.Game.Scenes.WorldScene.Interface);
            Canvas = c.Canvas!;
            Menu = c.Require<MenuController>();
            Figure = Figures.Create(rt, "Player");
            Figure.AddComponent<LocalPlayer>();
            Api = c.Require<WebApiClient>();
            Character.CharacterParts.AddTo(Figure, Api, c.Require<Kez.Game.Hud.IHud>());
            var start = Api.SceneObject.AddComponent<WorldSessionStart>();
            start.Figure = Figure;
            Kez.Game.Tests.WorldSession.PartialWorldSession.Start(start, Api);
            Context = FightInstallers.Context(rt, Figure, Menu, Api, canvas: Canvas);
            BeforeFights(Context);
            Kez.Game.Combat.CombatInstaller.Build(Context);
            Kez.Game.Monsters.MonstersInstaller.Build(Context);
            OtherPlayersInstaller.Build(Context);
            RealtimeInstaller.Build(Context);
            Others = Context.Require<OtherPlayersTable>();
            Connection = Context.Require<RealtimeConnection>();
            AddFeatures(rt);
        });
        Rt.Scenes.Load("l1-net");
    }

    /// <summary>The scene's assembly, with what the networked core provides.</summary>
    protected WorldContext Context { get; private set; } = null!;

    /// <summary>What a test's game installs before the fights (the local figure's actions, say).</summary>
    protected virtual void BeforeFights(WorldContext c) { }

    /// <summary>What a test's game adds to the scene, after the networked core.</summary>
    protected virtual void AddFeatures(EngineRuntime rt) { }

    public OtherPlayerFigure? FigureOf(int userId) =>
        Others.Root.Find(Numbers.Format(userId))?.GetComponent<OtherPlayerFigure>();

    /// <summary>
    /// Steps every game (letting its web API replies land first) until the condition holds; false after
    /// <paramref name="maxSeconds"/> of wall time, or of game time when <paramref name="gameTime"/> is set.
    /// </summary>
    public static bool Pump(IEnumerable<NetworkedGame> games, Func<bool> done, float maxSeconds = 30f, bool gameTime = false, Action? eachStep = null)
    {
        var wall = DateTime.UtcNow.AddSeconds(gameTime ? 60 : maxSeconds);
        for (var t = 0f; !done(); t += 0.05f)
        {
            if ((gameTime && t > maxSeconds) || DateTime.UtcNow > wall) return false;
            foreach (var g in games)
            {
                HttpService.For(g.Rt).WaitForInFlight(TimeSpan.FromSeconds(10));
                g.Host.Step(0.05f);
            }
            eachStep?.Invoke();
            Thread.Sleep(1);
        }
        return true;
    }
}
