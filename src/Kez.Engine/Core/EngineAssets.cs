namespace Kez.Engine;

/// <summary>Files the engine itself draws with; the game points these at its resources at start.</summary>
public static class EngineAssets
{
    /// <summary>The TTF used for every text, with Latin and Cyrillic glyphs.</summary>
    public static string DefaultFontPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf");
}
