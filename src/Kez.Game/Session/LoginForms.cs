using Kez.Engine;

namespace Kez.Game.Session;

/// <summary>The forms of the login screen's requests, in the order the server reads them.</summary>
public static class LoginForms
{
    public const string LoginModule = "login";
    public const string RegisterModule = "reguser";
    public const string RestoreModule = "restoresess";
    public const string LinkedCharactersModule = "getgpg";

    /// <summary>
    /// Added to the account fields of a form: the account's signed token, without which the server takes the
    /// account id for nobody's (it hands out no sessions and links nothing on a bare id).
    /// </summary>
    public const string AccountTokenField = "g_token";

    /// <summary>The outside account signed in on this device, with the proof of it for the server.</summary>
    public sealed record GoogleAccount(string Id, string UserName, string Proof);

    /// <summary>The form of "login", or of "reguser" with the sex mark when registering.</summary>
    public static List<KeyValuePair<string, string>> Login(ISettingsStore s, string userlogin, string userpass,
        string clientVersion, string deviceId, bool isNewUser, string stat, GoogleAccount? google = null)
    {
        var f = new List<KeyValuePair<string, string>>
        {
            new("userlogin", userlogin),
            new("userpass", userpass),
            new("ver", clientVersion),
        };
        AddClientSettings(f, s);
        f.Add(new("ud_id", deviceId));
        if (google is not null)
        {
            f.Add(new("g_id", google.Id));
            f.Add(new("g_username", google.UserName));
            f.Add(new(AccountTokenField, google.Proof));
        }
        if (isNewUser) f.Add(new("stat", stat));
        return f;
    }

    /// <summary>The form of "getgpg": the account's characters, proven by its token.</summary>
    public static List<KeyValuePair<string, string>> LinkedCharacters(ISettingsStore s, string clientVersion, GoogleAccount account) =>
    [
        new("ver", clientVersion),
        new("language", s.GetString(LoginStore.UserLanguage, "en")),
        new("g_id", account.Id),
        new("g_username", account.UserName),
        new(AccountTokenField, account.Proof),
    ];

    /// <summary>The form of "restoresess" with the saved character's session.</summary>
    public static List<KeyValuePair<string, string>> Restore(ISettingsStore s, string clientVersion, string deviceId)
    {
        var f = new List<KeyValuePair<string, string>>
        {
            new("ver", clientVersion),
            new("sess", s.GetString(LoginStore.LastLoginSess, "")),
        };
        AddClientSettings(f, s);
        f.Add(new("ud_id", deviceId));
        return f;
    }

    static void AddClientSettings(List<KeyValuePair<string, string>> f, ISettingsStore s)
    {
        f.Add(new("language", s.GetString(LoginStore.UserLanguage, "en")));
        f.Add(new("q_level", Numbers.Format(s.GetInt(LoginOptions.Quality, 0))));
        f.Add(new("q_texture", Numbers.Format(s.GetInt(LoginOptions.QualityTexture, 0))));
        f.Add(new("vsync", Numbers.Format(s.GetInt(LoginOptions.Vsync, 0))));
        f.Add(new("cameraFar", Numbers.Format(s.GetInt(LoginOptions.CameraFar, LoginOptions.DefaultCameraFar))));
        f.Add(new("shadowDist", Numbers.Format(s.GetInt(LoginOptions.ShadowDistance, LoginOptions.DefaultShadowDistance))));
        f.Add(new("cam_type", Numbers.Format(s.GetInt(LoginOptions.CameraType, 0))));
        f.Add(new("cam_speed", Numbers.Format(s.GetInt(LoginOptions.CameraSpeed, LoginOptions.DefaultCameraSpeed))));
        f.Add(new("cam_bestangle", Numbers.Format(s.GetInt(LoginOptions.CameraAngle, LoginOptions.DefaultCameraAngle))));
    }
}
