namespace Kez.Game.Localization;

/// <summary>Where the game's translation resources lie: each feature's own texts are one XML file.</summary>
public static class TranslationResources
{
    /// <summary>The path of the XML translation resource of that name.</summary>
    public static string PathOf(string name) => Path.Combine(GameSetup.ResourcesDir, "localization", name + ".xml");
}
