using Kez.Engine;
using Kez.Engine.Net;
using Kez.Engine.Tests;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.Ui;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WebApi;
using Kez.Game.Terrain;
using Kez.Game.Bundles;
using Kez.Game.Localization;
using Kez.Game.Common;
using Kez.Shared.WebApi;
using Kez.Shared.Accounts;
using Kez.Engine.Platform;

namespace Kez.Game.Tests.Session;

/// <summary>
/// Base for tests that drive the login screen against a loopback server: a bundle cache of their own,
/// and frames that let each loopback reply arrive before the stepped clock moves on.
/// </summary>
public abstract class LoginScreenTest : EngineTest
{
    readonly string cacheDir = Path.Combine(Path.GetTempPath(), "kez2-login-cache-" + Guid.NewGuid().ToString("N")[..8]);

    protected LoginScreenTest()
    {
        BundlesManager.Of(Rt).Reset();
        BundlesManager.Of(Rt).CacheDirectory = cacheDir;
    }

    readonly string accountDir = Path.Combine(Path.GetTempPath(), "kez2-account-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>The fixed "now" of the tests' account sign-ins (Unix seconds); tokens are issued around it.</summary>
    protected static readonly long AccountNow = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Gives the runtime the desktop's game services, as the program does, over a config folder of the test's
    /// own; with a name, an account token for it lies there (signed with the configuration's key unless
    /// another is given), valid for a day after <see cref="AccountNow"/> unless an expiry is given.
    /// </summary>
    protected AccountToken? SignInAs(string? name, long? expiresAt = null, byte[]? key = null, byte[]? clientKey = null)
    {
        Directory.CreateDirectory(accountDir);
        var config = GameSetup.ConfigOf(Rt);
        AccountToken? token = null;
        if (name is not null)
        {
            token = AccountToken.Issue(name, expiresAt ?? AccountNow + 86_400, key ?? clientKey ?? AccountToken.KeyOf(config));
            AccountToken.WriteFile(AccountTokenServices.DefaultPath(accountDir), token.ToText());
        }
        // A machine whose configuration holds another key than the server's checks with that one.
        if (clientKey is not null)
            Rt.SetService<IGameServices>(new AccountTokenServices(AccountTokenServices.DefaultPath(accountDir), clientKey, () => AccountNow, Rt.Log));
        else AccountTokenServices.Register(Rt, accountDir, config, () => AccountNow);
        return token;
    }

    public override void Dispose()
    {
        try { Directory.Delete(accountDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        BundlesManager.Of(Rt).Reset();
        try { Directory.Delete(cacheDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        base.Dispose();
    }

    /// <summary>The login scene, talking to the given API base address, in Russian unless a test says otherwise.</summary>
    protected LoginScreen Open(string apiBase, Action<ISettingsStore>? before = null)
    {
        GameSetup.Register(Rt);
        Assert.NotNull(WebApiEndpoint.Register(Rt, apiBase));
        Rt.Settings.SetString("user_language", "ru");
        before?.Invoke(Rt.Settings);
        Rt.Scenes.Load(LoginScene.Name);
        Host.StepFrames(2);
        return Rt.FindFirst<LoginScreen>()!;
    }

    protected void StepUntil(Func<bool> done, string failure = "timed out", int maxFrames = 900, Action? eachFrame = null)
    {
        var http = HttpService.For(Rt);
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            http.WaitForInFlight(TimeSpan.FromSeconds(20));
            Rt.Scheduler.WaitForBackground(TimeSpan.FromSeconds(20));
            Host.Step();
            eachFrame?.Invoke();
        }
        Assert.True(done(), failure);
    }

    protected bool InWorld() => Rt.Scenes.ActiveScene == WorldScene.Name;
}
