using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Localization;

/// <summary>
/// The translation table of a scene and the texts it shows. Texts are written in Russian; parts in braces
/// ("{Имя персонажа}:") are looked up one by one, a text without braces as a whole. Russian players see
/// the source text without braces; a key missing from the table shows in Russian in every language.
/// </summary>
public sealed partial class Translator : Component, ITranslator
{
    public const string DefaultResource = "LocalizeLogin";

    /// <summary>The XML text resource loaded at creation (set before the object activates, see <see cref="AddTo"/>).</summary>
    public string ResourceName { get; set; } = DefaultResource;

    readonly Dictionary<string, (string En, string Ua)> table = new(StringComparer.Ordinal);

    // Registered widgets are re-translated after a language change; numbers run 1..N without gaps.
    readonly Dictionary<int, ILocalizedText> texts = new();
    readonly Dictionary<int, string> textSources = new();
    readonly Dictionary<int, ILocalizedText> richTexts = new();
    readonly Dictionary<int, string> richTextSources = new();

    [GeneratedRegex(@"\{(.+?)\}")]
    private static partial Regex BracePart();

    public int Count => table.Count;

    /// <summary>Adds the component to an object with a chosen resource, loading it as the object activates.</summary>
    public static Translator AddTo(SceneObject o, string resource = DefaultResource)
    {
        var wasActive = o.ActiveSelf;
        o.SetActive(false);
        var l = o.AddComponent<Translator>();
        l.ResourceName = resource;
        o.SetActive(wasActive);
        return l;
    }

    protected override void Awake() => LoadXmlTable();

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    /// <summary>Fills the table from the resource named by <see cref="ResourceName"/>.</summary>
    public void LoadXmlTable()
    {
        if (ResourceName.Length == 0 || ResourceName.IndexOfAny(['/', '\\', '.']) >= 0)
        {
            Log.Error($"Localization: '{ResourceName}' is not a resource name.");
            return;
        }
        string xml;
        try { xml = File.ReadAllText(TranslationResources.PathOf(ResourceName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Localization: the resource '{ResourceName}' could not be read ({e.Message}).");
            return;
        }
        LoadXmlText(xml, ResourceName);
    }

    /// <summary>Adds every "line" element of an XML text (at any depth) with its "ru", "en" and "ua" texts.</summary>
    public void LoadXmlText(string xml, string SourceName = "xml")
    {
        XDocument doc;
        try { doc = XDocument.Parse(xml, LoadOptions.PreserveWhitespace); }
        catch (XmlException e)
        {
            Log.Error($"Localization: '{SourceName}' is not valid XML ({e.Message}).");
            return;
        }
        foreach (var line in doc.Descendants("line"))
        {
            if (line.Value.Length == 0) continue;
            var ru = line.Element("ru");
            var en = line.Element("en");
            var ua = line.Element("ua");
            if (ru is null || en is null || ua is null)
            {
                Log.Warning($"Localization: a line of '{SourceName}' lacks one of ru, en and ua; skipped.");
                continue;
            }
            // A repeated Russian text keeps its first translation. Several resources may share a phrase;
            // only a repeat with other translations is worth a word.
            if (!table.TryAdd(ru.Value, (en.Value, ua.Value)) && table[ru.Value] != (en.Value, ua.Value))
                Log.Warning($"Localization: '{ru.Value}' is repeated in '{SourceName}' with other translations; the first line is kept.");
        }
    }

    /// <summary>Adds or replaces the translations of one Russian text.</summary>
    public void SetTranslation(string ru, string en, string ua) => table[ru] = (en, ua);

    /// <summary>
    /// Merges a JSON array of {"ru","en","ua"} objects (the web API's translations) into the table; later
    /// entries win. Elements that are not complete are skipped with a warning. Returns the count merged.
    /// </summary>
    public int MergeJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, StrictJson.Options); }
        catch (JsonException)
        {
            // A damaged reply is the server's or the network's fault, not ours: the resource's texts stand.
            Log.Warning("Localization: the translations reply is not JSON.");
            return 0;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("Localization: the translations reply is not a list.");
                return 0;
            }
            var merged = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object
                    && e.TryGetProperty("ru", out var ru) && ru.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("en", out var en) && en.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("ua", out var ua) && ua.ValueKind == JsonValueKind.String)
                {
                    SetTranslation(ru.GetString()!, en.GetString()!, ua.GetString()!);
                    merged++;
                }
                else Log.Warning("Localization: skipped an incomplete translation entry.");
            }
            return merged;
        }
    }

    public string Language => Settings.GetString("user_language", "en");

    /// <summary>The line a key missing from the table is logged with, followed by the key.</summary>
    public const string MissingKeyLog = "<color=red>Localization:</color> ";

    public string Translate(string text) => TranslateWithQuietFlag(text, false);

    /// <summary>Translates into the stored language; with quiet set, missing keys are not logged.</summary>
    public string TranslateWithQuietFlag(string text, bool quiet)
    {
        var language = Language;
        var trimmed = text.Trim();
        if (!trimmed.Contains('{')) return LookupKey(language, trimmed, quiet);
        var result = trimmed;
        foreach (Match m in BracePart().Matches(trimmed))
            result = result.Replace(m.Value, LookupKey(language, m.Value, quiet), StringComparison.Ordinal);
        return result;
    }

    /// <summary>One key's translation; the key itself for Russian, any other language, or a missing key.</summary>
    public string LookupKey(string language, string key, bool quiet)
    {
        key = key.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal).Trim();
        if (table.TryGetValue(key, out var pair))
            return language switch { "en" => pair.En, "ua" => pair.Ua, _ => key };
        if (!quiet) Log.Warning(MissingKeyLog + key);
        return key;
    }

    public bool HasKey(string key) => table.ContainsKey(key);

    // ---- Registered texts ------------------------------------------------------------------

    /// <summary>Shows a Russian source text translated and keeps it for <see cref="RetranslateRegisteredTexts"/>.</summary>
    public int RegisterText(ILocalizedText widget, string source) => Register(texts, textSources, widget, source);

    /// <summary>The same for rich-text widgets, which are re-translated after the plain ones.</summary>
    public int RegisterRichText(ILocalizedText widget, string source) => Register(richTexts, richTextSources, widget, source);

    /// <summary>A text widget: registered with the rich-text ones when it reads rich text.</summary>
    public int RegisterText(Text widget, string source) =>
        widget.SupportRichText ? RegisterRichText(new TextTarget(widget), source) : RegisterText(new TextTarget(widget), source);

    sealed class TextTarget(Text text) : ILocalizedText
    {
        public void SetLocalizedText(string value) => text.Value = value;
    }

    int Register(Dictionary<int, ILocalizedText> widgets, Dictionary<int, string> sources, ILocalizedText widget, string source)
    {
        var n = widgets.Count + 1;
        widgets[n] = widget;
        sources[n] = source;
        widget.SetLocalizedText(Translate(source));
        return n;
    }

    /// <summary>Changes a registered widget's source text and shows it translated.</summary>
    public void SetSource(int number, string source)
    {
        if (textSources.ContainsKey(number)) { textSources[number] = source; texts[number].SetLocalizedText(Translate(source)); }
    }

    public void RetranslateRegisteredTexts()
    {
        for (var i = 1; i <= texts.Count; i++) texts[i].SetLocalizedText(TranslateWithQuietFlag(textSources[i], false));
        for (var i = 1; i <= richTexts.Count; i++) richTexts[i].SetLocalizedText(TranslateWithQuietFlag(richTextSources[i], false));
    }
}

/// <summary>A widget whose text the localization can set.</summary>
public interface ILocalizedText
{
    void SetLocalizedText(string text);
}
