using Kez.Engine;
using Kez.Engine.Hosting;
using Kez.Engine.Net;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.WorldSession;
using Kez.Game.Tests.Server;

namespace Kez.Game.Tests.House;

/// <summary>
/// Two games in one process, on one thread, each logged in as its own character: nothing one holds is
/// seen by the other, since all game state lives in each runtime's services.
/// </summary>
public sealed class TwoRuntimesTests : IClassFixture<TestServer>, IDisposable
{
    readonly TestServer server;
    readonly List<string> cacheDirs = new();

    public TwoRuntimesTests(TestServer server) => this.server = server;

    sealed class Game
    {
        public readonly HeadlessHost Host = new();
        public readonly string Login = "twin" + Guid.NewGuid().ToString("N")[..8];
        public EngineRuntime Rt => Host.Runtime;
        public bool InWorld => Rt.Scenes.ActiveScene == WorldScene.Name && Rt.GetService<WorldSessionStart>() is { Started: true };
    }

    Game Start()
    {
        var g = new Game();
        var cache = Path.Combine(Path.GetTempPath(), "kez2-twin-cache-" + Guid.NewGuid().ToString("N")[..8]);
        cacheDirs.Add(cache);
        BundlesManager.Of(g.Rt).CacheDirectory = cache;
        GameSetup.Register(g.Rt);
        Assert.NotNull(WebApiEndpoint.Register(g.Rt, server.ApiBase));
        g.Rt.Settings.SetString("user_language", "ru");
        g.Rt.Scenes.Load(LoginScene.Name);
        g.Host.StepFrames(2);
        var login = g.Rt.FindFirst<LoginScreen>()!;
        login.LoginField!.Text = g.Login;
        login.PasswordField!.Text = "secret_77";
        // The screen reads a field when its edit ends, as when the player leaves it.
        login.LoginField.ActivateInputField();
        login.LoginField.DeactivateInputField();
        login.PasswordField.ActivateInputField();
        login.PasswordField.DeactivateInputField();
        login.NewUserToggleWidget!.IsOn = true;
        login.SubmitButton();
        return g;
    }

    /// <summary>Steps both games frame by frame, one after the other on this thread, until both are in the world.</summary>
    static void StepBoth(Game a, Game b, Func<bool> done)
    {
        for (var i = 0; i < 1200 && !done(); i++)
            foreach (var g in new[] { a, b })
            {
                HttpService.For(g.Rt).WaitForInFlight(TimeSpan.FromSeconds(20));
                g.Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(20));
                g.Host.Step();
            }
        Assert.True(done(), "both games did not reach the world: " + string.Join(" | ",
            a.Host.Captured.Entries.Concat(b.Host.Captured.Entries).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
    }

    [Fact]
    public void Two_games_on_one_thread_share_nothing()
    {
        var a = Start();
        var b = Start();
        StepBoth(a, b, () => a.InWorld && b.InWorld);

        var panelA = a.Rt.GetService<StatusPanel>()!;
        var panelB = b.Rt.GetService<StatusPanel>()!;
        Assert.NotSame(panelA, panelB);
        Assert.NotSame(a.Rt.GetService<WebApiClient>(), b.Rt.GetService<WebApiClient>());
        Assert.NotSame(a.Rt.GetService<MenuController>(), b.Rt.GetService<MenuController>());
        Assert.NotSame(BundlesManager.Of(a.Rt), BundlesManager.Of(b.Rt));
        Assert.Equal(a.Login, panelA.Record.Name);
        Assert.Equal(b.Login, panelB.Record.Name);
        Assert.NotEqual(a.Rt.GetService<WebApiClient>()!.Session, b.Rt.GetService<WebApiClient>()!.Session);

        // A point spent in one game changes that character only.
        panelA.SpendAttributePoint("sila");
        StepBoth(a, b, () => panelA.Record.Strength == 6);
        Assert.Equal(5, panelB.Record.Strength);

        // A popup in one game is not open in the other (once the server's welcome message is answered in both).
        foreach (var g in new[] { a, b })
            if (g.Rt.GetService<MenuController>() is { PopupShown: true } open) open.PopupResultNames(1);
        a.Rt.GetService<MenuController>()!.ShowPopup("message", "ok", false, "Внимание:", "Только здесь", 0);
        Assert.True(a.Rt.GetService<MenuController>()!.PopupShown);
        Assert.False(b.Rt.GetService<MenuController>()!.PopupShown);

        foreach (var g in new[] { a, b })
            Assert.DoesNotContain(g.Host.Errors, e => true);
    }

    public void Dispose()
    {
        foreach (var dir in cacheDirs)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
