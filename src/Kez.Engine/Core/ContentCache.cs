namespace Kez.Engine;

/// <summary>
/// Content built in code once and shared by everything of one running game: body and armour meshes,
/// clips, controllers. Each runtime owns its own, so two games in one process (tests, a second client
/// beside the first) never share a mesh another may recolour or re-upload; it is the runtime's
/// <see cref="EngineRuntime.Content"/>. Keys are values (tuples, records)
/// that say what was built; a key names its content's kind first so two builders cannot collide.
/// </summary>
public sealed class ContentCache
{
    readonly Dictionary<object, object> built = new();

    /// <summary>How many things have been built (tests and tools).</summary>
    public int Count
    {
        get { lock (built) return built.Count; }
    }

    /// <summary>What was built for the key, built now by build on first use.</summary>
    public T Get<TKey, T>(TKey key, Func<TKey, T> build) where TKey : notnull where T : class
    {
        lock (built)
        {
            if (built.TryGetValue(key, out var v)) return (T)v;
            var made = build(key);
            built[key] = made;
            return made;
        }
    }
}
