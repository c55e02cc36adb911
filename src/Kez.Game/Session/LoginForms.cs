using Kez.Engine;

namespace Kez.Game.Session;

/// <summary>The forms of the login screen's requests, in the order the server reads them.</summary>
public static class LoginForms
{
    public const string LoginModule = "login";
    public const string RegisterModule = "reguser";
    public const string RestoreModule = "restoresess";

    /// <summary>A Google account signed in on this device; the platform offers none here, so it stays null.</summary>
    public sealed record GoogleAccount(string Id, string UserName);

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
        }
        if (isNewUser) f.Add(new("stat", stat));
        return f;
    }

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
