using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kez.Game.Session;

/// <summary>The game's languages from the system's: the framework calls Ukrainian "uk", the game "ua".</summary>
public static class SystemLanguage
{
    /// <summary>"en", "ru" or "ua" for the current UI culture, or empty for any other language.</summary>
    public static string Detect() => FromCulture(CultureInfo.CurrentUICulture);

    public static string FromCulture(CultureInfo culture) => FromIsoCode(culture.TwoLetterISOLanguageName);

    public static string FromIsoCode(string twoLetter) => twoLetter switch
    {
        "en" => "en",
        "ru" => "ru",
        "uk" => "ua",
        _ => "",
    };
}

/// <summary>
/// An identifier that stays the same for this user on this machine and tells nothing about either:
/// a salted hash of the machine id and the user name. Empty when the machine has no id.
/// </summary>
public static class DeviceIdentity
{
    // Fixed so the identifier stays stable between versions; it only keeps the raw machine id from being
    // recoverable or linkable to other programs that hash it.
    const string salt = "kez2-device-id/7f3a9c41e2b84d06";

    static readonly string[] machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string Get()
    {
        foreach (var f in machineIdFiles)
        {
            try
            {
                if (!File.Exists(f)) continue;
                var id = File.ReadAllText(f).Trim();
                if (id.Length > 0) return FromMachineId(id, Environment.UserName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "";
    }

    public static string FromMachineId(string machineId, string userName)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(salt + "\n" + machineId + "\n" + userName));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }
}
