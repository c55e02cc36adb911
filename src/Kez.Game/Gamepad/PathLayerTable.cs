using System.Xml;
using Kez.Engine;

namespace Kez.Game.Gamepad;

/// <summary>
/// A scene's navigation layer table: every "line" element, at any depth, maps its "path" (the first two
/// names of a widget's line of ancestors) to its "index" (the layer). The reader does not process DTDs.
/// A table that cannot be trusted whole (not XML, a repeated path, a line without a path or a whole-number
/// index) gives no layers and a warning, so every widget falls back to its sibling-index layer.
/// </summary>
public static class PathLayerTable
{
    public const string ResourcePrefix = "path_indexes_", LineElement = "line", PathAttribute = "path", IndexAttribute = "index";

    public static string ResourcePath(string sceneName) =>
        Path.Combine(GameSetup.ResourcesDir, "navigation", ResourcePrefix + sceneName + ".xml");

    /// <summary>Reads the table of a scene; a missing resource gives no layers (without a warning).</summary>
    public static Dictionary<string, int> LoadForScene(string sceneName, Log log)
    {
        if (sceneName.Length == 0 || sceneName.IndexOfAny(['/', '\\', '.']) >= 0) return new();
        string xml;
        try { xml = File.ReadAllText(ResourcePath(sceneName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(); }
        return Parse(xml, ResourcePrefix + sceneName, log);
    }

    public static Dictionary<string, int> Parse(string xml, string source, Log log)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName != LineElement) continue;
                var path = reader.GetAttribute(PathAttribute);
                var indexText = reader.GetAttribute(IndexAttribute);
                if (path is null || !int.TryParse(indexText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index))
                    return Refuse(result, log, source, $"a line without a text path or a whole-number index (path '{path}', index '{indexText}')");
                if (!result.TryAdd(path, index))
                    return Refuse(result, log, source, $"the path '{path}' is listed twice");
            }
        }
        catch (XmlException e) { return Refuse(result, log, source, "not well-formed XML (" + e.Message + ")"); }
        return result;
    }

    static Dictionary<string, int> Refuse(Dictionary<string, int> result, Log log, string source, string why)
    {
        log.Warning($"Navigation layers: {source} is ignored, {why}; every widget takes its sibling-index layer.");
        result.Clear();
        return result;
    }
}
