using Kez.Engine.UI;

namespace Kez.Game.Localization;

/// <summary>
/// The scene's translation table. Texts are written in Russian; parts in braces ("{Имя персонажа}:") are
/// looked up one by one, a text without braces as a whole. Russian players see the source text without
/// braces; a key missing from the table shows in Russian in every language.
/// </summary>
public interface ITranslator
{
    /// <summary>The stored language ("ru", "en", "ua").</summary>
    string Language { get; }

    /// <summary>The number of Russian texts the table holds.</summary>
    int Count { get; }

    /// <summary>A text in the stored language; a missing key is logged.</summary>
    string Translate(string text);

    /// <summary>The same; with quiet set, missing keys are not logged.</summary>
    string TranslateWithQuietFlag(string text, bool quiet);

    bool HasKey(string key);

    /// <summary>Adds every "line" element of an XML text with its "ru", "en" and "ua" texts (a feature's own texts).</summary>
    void LoadXmlText(string xml, string SourceName = "xml");

    /// <summary>Merges a JSON array of {"ru","en","ua"} objects (the web API's translations); returns the count merged.</summary>
    int MergeJson(string json);

    /// <summary>Adds or replaces the translations of one Russian text.</summary>
    void SetTranslation(string ru, string en, string ua);

    /// <summary>Shows a Russian source text translated and keeps it for <see cref="RetranslateRegisteredTexts"/>.</summary>
    int RegisterText(ILocalizedText widget, string source);

    /// <summary>The same for rich-text widgets, which are re-translated after the plain ones.</summary>
    int RegisterRichText(ILocalizedText widget, string source);

    /// <summary>A text widget: registered with the rich-text ones when it reads rich text.</summary>
    int RegisterText(Text widget, string source);

    /// <summary>Changes a registered widget's source text and shows it translated.</summary>
    void SetSource(int number, string source);

    /// <summary>Shows every registered text again in the stored language (after a language change).</summary>
    void RetranslateRegisteredTexts();

    /// <summary>The Russian text itself, braces dropped: what a scene without a table shows.</summary>
    static string WithoutBraces(string text) =>
        text.Contains('{') ? text.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal) : text;
}
