using Kez.Shared;
using Kez.Shared.Accounts;

namespace Kez.Engine.Platform;

/// <summary>
/// The platform's game services: an outside account that the local user is signed in with, which the game
/// can link its characters to. A game activates the services, asks them to authenticate the local user and
/// is called back with a success flag; then the user's id and name are known, and the proof of the account
/// that the game's own server checks.
/// </summary>
public interface IGameServices
{
    /// <summary>Makes the services ready for a sign-in; activating again does nothing more.</summary>
    void Activate();

    /// <summary>
    /// Signs the local user in without a screen of its own; <paramref name="done"/> receives whether it
    /// succeeded, on the main thread.
    /// </summary>
    void Authenticate(Action<bool> done);

    bool IsAuthenticated { get; }

    /// <summary>The signed-in user's account id and name; empty when not signed in.</summary>
    string LocalUserId { get; }
    string LocalUserName { get; }

    /// <summary>What proves the account to the game's server (never logged); empty when not signed in.</summary>
    string IdentityProof { get; }
}

/// <summary>A platform without game services: every sign-in fails.</summary>
public sealed class NoGameServices : IGameServices
{
    public void Activate() { }
    public void Authenticate(Action<bool> done) => done(false);
    public bool IsAuthenticated => false;
    public string LocalUserId => "";
    public string LocalUserName => "";
    public string IdentityProof => "";
}

/// <summary>
/// The desktop's game services: the account is a signed account token that the stand-in server's account
/// service issued, kept owner-only in the user's config folder. The sign-in reads it and takes it when its
/// signature is the configuration's key's and it has not expired; with no token, a forged or an expired one
/// it fails. The wall clock is handed in, so the engine never reads it.
/// </summary>
public sealed class AccountTokenServices : IGameServices
{
    readonly string tokenPath;
    readonly byte[] key;
    readonly Func<long> unixNow;
    readonly Log log;
    AccountToken? account;
    string proof = "";
    bool active;

    public AccountTokenServices(string tokenPath, byte[] key, Func<long> unixNow, Log log)
    {
        this.tokenPath = tokenPath;
        this.key = key;
        this.unixNow = unixNow;
        this.log = log;
    }

    /// <summary>The token file of the user's config folder.</summary>
    public static string DefaultPath(string configDir) => Path.Combine(configDir, AccountToken.FileName);

    /// <summary>
    /// Makes the runtime's game services the account token of a config folder, checked with the key of the
    /// configuration and the wall clock the program hands in.
    /// </summary>
    public static AccountTokenServices Register(EngineRuntime runtime, string configDir, GameConfig config, Func<long> unixNow)
    {
        var services = new AccountTokenServices(DefaultPath(configDir), AccountToken.KeyOf(config), unixNow, runtime.Log);
        runtime.SetService<IGameServices>(services);
        return services;
    }

    public bool IsAuthenticated => account is not null;
    public string LocalUserId => account?.Id ?? "";
    public string LocalUserName => account?.Name ?? "";
    public string IdentityProof => proof;

    public void Activate() => active = true;

    public void Authenticate(Action<bool> done)
    {
        account = null;
        proof = "";
        if (!active)
        {
            log.Warning("Game services: a sign-in before activation fails.");
            done(false);
            return;
        }
        var text = ReadToken();
        if (text is null)
        {
            done(false);
            return;
        }
        var check = AccountToken.Check(text, key, unixNow(), out var token);
        if (check != AccountTokenCheck.Valid)
        {
            // The reason only: neither the token nor the key goes to the log.
            log.Info($"Game services: the account token is not taken ({check}).");
            done(false);
            return;
        }
        account = token;
        proof = text;
        done(true);
    }

    string? ReadToken()
    {
        try
        {
            if (!File.Exists(tokenPath)) return null;
            if (!OperatingSystem.IsWindows())
            {
                const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                var mode = File.GetUnixFileMode(tokenPath);
                if ((mode & ~ownerOnly) != 0)
                {
                    log.Warning("Game services: the account token was readable by others; it is now its owner's only.");
                    File.SetUnixFileMode(tokenPath, mode & ownerOnly);
                }
            }
            var info = new FileInfo(tokenPath);
            if (info.Length > AccountToken.MaxTextLength) return "";
            return File.ReadAllText(tokenPath).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Game services: the account token could not be read ({e.GetType().Name}).");
            return null;
        }
    }
}
