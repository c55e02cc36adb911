using Kez.Game.Common;
using System.Collections;
using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Tests;
using Kez.Game.WebApi;
using Kez.Shared.WebApi;
using Kez.Game.Tests.Server;
using Kez.Game.Ui;
using Kez.Server.Api;
using Kez.Server.Data;

namespace Kez.Game.Tests.Api;

/// <summary>
/// A headless world scene's web API client talking to a real stand-in server over loopback: the client
/// runs on the stepped clock, and each frame first lets the loopback replies in flight land.
/// </summary>
public abstract class WorldClientTest : EngineTest
{
    protected TestServer Server { get; }
    protected WebApiClient WebApiClient { get; set; } = null!;
    protected MenuController Menu { get; private set; } = null!;
    protected HttpService Http => HttpService.For(Rt);
    protected int LoginScenesLoaded { get; private set; }

    /// <summary>
    /// What a world scene entered without a login logs: with no bundle list its start's second bundle step asks
    /// for "remotesprites" and the game-asset bundles all the same, and the bundle manager says the list lacks them.
    /// </summary>
    public static readonly string[] NoBundleListLines = ["BundlesManager: remotesprites not found in list!", "BundlesManager: Bundles Count = 0!"];

    protected WorldClientTest() : this(new TestServer()) { }

    /// <summary>Against a stand-in server with changed options (a clock that follows the game's, say).</summary>
    protected WorldClientTest(TestServer server)
    {
        // These tests enter the world with a session made on the server, not through the login and its bundle list.
        foreach (var line in NoBundleListLines) ExpectError(line);
        Server = server;
        Rt.Scenes.Register("login", _ => LoginScenesLoaded++);
        UseEndpoint(Server.ApiBase);
    }

    protected void UseEndpoint(string apiBase)
    {
        Assert.True(CipherSettings.TryRead(GameConfig.LoadDefault().Root, out var cipher, out var error), error);
        Assert.True(WebApiEndpoint.TryCreate(apiBase, cipher!, out var endpoint, out error), error);
        Rt.SetService(endpoint!);
    }

    /// <summary>The world scene's client objects, logged in with a fresh character's session.</summary>
    protected void EnterWorld(string? session = null)
    {
        Rt.Scenes.Register("l1-test", rt =>
        {
            // The web API client with the interface that shows its reconnect message, as the world scene installs them.
            var c = new WorldContext(rt, "l1-test");
            UiInstaller.Build(c);
            WebApiInstaller.Build(c);
            UiInstaller.ReconnectNotice(c);
            Menu = c.Require<MenuController>();
            WebApiClient = c.Require<WebApiClient>();
        });
        Rt.Scenes.Load("l1-test");
        WebApiClient.Session = session ?? NewSession();
        Host.Step();
    }

    /// <summary>The world scene as the program builds it, entered with a fresh character, once its session start has run.</summary>
    protected void EnterBuiltWorld()
    {
        Kez.Game.GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Settings.SetString("session", NewSession());
        Rt.Scenes.Load(Kez.Game.Scenes.WorldScene.Name);
        Assert.True(Pump(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true));
    }

    /// <summary>A first entry's tips as a new player meets them: the welcome message read, then the help closed.</summary>
    protected void ReadFirstEntryTips()
    {
        Assert.True(Pump(() => PopupType == "popup_mess"));
        Rt.GetService<MenuController>()!.PopupResultNames(1);
        Assert.True(Pump(() => Rt.GetService<Kez.Game.Help.IHelpWindow>()?.IsOpen == true));
        Rt.GetService<Kez.Game.Help.IHelpWindow>()!.HelpClose();
    }

    /// <summary>A new character with a live session on the server.</summary>
    protected string NewSession() =>
        Server.Server.AddAccount("tester" + Guid.NewGuid().ToString("N")[..8]).Session;

    /// <summary>A world command for this test only.</summary>
    protected void MapWorld(string module, Func<ApiRequest, ApiReply> handler) =>
        Server.Server.Registry.MapWorld(module, r => Task.FromResult(handler(r)));

    /// <summary>
    /// Counts, where the server receives them, the requests of one world command from now on (the command
    /// still answers as it did); read the count with <see cref="RequestCounter.Count"/>.
    /// </summary>
    protected RequestCounter CountRequests(string module)
    {
        var counter = new RequestCounter();
        var answer = Server.Server.Registry.FindWorld(module) ?? throw new ArgumentException("no world command " + module);
        Server.Server.Registry.ReplaceWorld(module, r =>
        {
            counter.Add();
            return answer(r);
        });
        return counter;
    }

    /// <summary>Starts a command as a waiting task of the client.</summary>
    protected WaitingTask Run(IEnumerator command) => WebApiClient.StartTask(command);

    /// <summary>Steps frames of dt until done, letting loopback replies land first; false after maxSeconds of game time.</summary>
    protected bool Pump(Func<bool> done, float maxSeconds = 60f, float dt = 0.1f)
    {
        var end = Rt.Clock.Time + maxSeconds;
        while (!done())
        {
            if (Rt.Clock.Time >= end) return false;
            Http.WaitForInFlight(TimeSpan.FromSeconds(10));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(10));
            Host.Step(dt);
        }
        return true;
    }

    protected string PopupType => Rt.GetService<MenuController>()?.OpenPopupType ?? "";

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }
}

/// <summary>How many requests of one command the server received (it answers on its own threads).</summary>
public sealed class RequestCounter
{
    int count;
    public int Count => Volatile.Read(ref count);
    internal void Add() => Interlocked.Increment(ref count);
}
