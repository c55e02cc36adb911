using Kez.Engine;

namespace Kez.Game.Common;

/// <summary>Small stateless helpers shared by many components.</summary>
public static class GameHelpers
{
    /// <summary>The direct children of a transform, in sibling order.</summary>
    public static Transform[] GetChildTransforms(Transform parent)
    {
        var o = parent.SceneObject;
        var result = new Transform[o.ChildCount];
        for (var i = 0; i < result.Length; i++) result[i] = o.GetChild(i).Transform;
        return result;
    }

    /// <summary>
    /// A repeat interval in seconds stored under "interval_" + name by the login reply. A value that is
    /// not positive or more than ten times the default is not trusted and the default is used.
    /// </summary>
    public static int GetInterval(ISettingsStore settings, string name, int defaultValue)
    {
        var value = settings.GetInt("interval_" + name, defaultValue);
        if (value <= 0) value = defaultValue;
        if (value > 10L * defaultValue) value = defaultValue;
        return value;
    }

    /// <summary>Objects by name; a repeated name is an error of the caller's layout.</summary>
    public static Dictionary<string, SceneObject> MapObjectsByName(IEnumerable<SceneObject> objects)
    {
        var map = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in objects)
            if (!map.TryAdd(o.Name, o)) throw new ArgumentException($"Two objects are named '{o.Name}'.", nameof(objects));
        return map;
    }

    /// <summary>
    /// Splits "k1=v1;k2=v2" style text into a map, keeping the pair order. Every part must hold the
    /// equal character (so an empty text or a trailing separator is an error), and keys must be unique.
    /// Fields after the second of a part are dropped.
    /// </summary>
    public static Dictionary<string, string> StringToDictionary(string text, char equal, char separator)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in text.Split(separator))
        {
            var fields = part.Split(equal);
            if (fields.Length < 2) throw new FormatException($"'{part}' has no '{equal}'.");
            if (!map.TryAdd(fields[0], fields[1])) throw new FormatException($"The key '{fields[0]}' is repeated.");
        }
        return map;
    }
}
