/*
 * Builds the paths from environment variables and the user profile, reading them again on each
 * access and creating no folder, so a caller must make sure a folder exists before writing there.
 */
namespace Kez.Shared;

/// <summary>Per-user folders (XDG on Linux). KEZ2_HOME moves them all under one folder, for tests and portable runs.</summary>
public static class UserPaths
{
    const string App = "kez2";

    public static string ConfigDir => Resolve("XDG_CONFIG_HOME", ".config", "config");
    public static string StateDir => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), "state");
    public static string DataDir => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"), "data");
    public static string CacheDir => Resolve("XDG_CACHE_HOME", ".cache", "cache");

    /// <summary>The user's pictures folder, with a game folder under it.</summary>
    public static string PicturesDir
    {
        get
        {
            var home = Environment.GetEnvironmentVariable("KEZ2_HOME");
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, "pictures");
            var pics = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (string.IsNullOrEmpty(pics)) pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            // GetFolderPath gives an empty string when the system has no such folder, so the path
            // is then built under the user's profile.
            if (string.IsNullOrEmpty(pics)) pics = Path.Combine(Home, "Pictures");
            return Path.Combine(pics, "Kez 2");
        }
    }

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string Resolve(string xdgVar, string homeRelative, string portableName)
    {
        var portable = Environment.GetEnvironmentVariable("KEZ2_HOME");
        // The portable root already belongs to the game, so App is not added: KEZ2_HOME=/tmp/k
        // gives /tmp/k/config, where the default is .config/kez2 under the profile.
        if (!string.IsNullOrEmpty(portable)) return Path.Combine(portable, portableName);
        var xdg = Environment.GetEnvironmentVariable(xdgVar);
        // A relative XDG value is ignored, as the XDG rules require; otherwise the folder would
        // depend on the working directory.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home, homeRelative);
        return Path.Combine(root, App);
    }
}
