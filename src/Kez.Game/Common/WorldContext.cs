using Kez.Game.Common;
using Kez.Engine;
using Kez.Shared.World;

namespace Kez.Game.Common;

/// <summary>A scene could not be assembled: a feature needs a service that no feature before it provides.</summary>
public sealed class SceneAssemblyException : Exception
{
    public SceneAssemblyException(string message) : base(message) { }
    public SceneAssemblyException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// What a scene's installers hand each other while they assemble it. Each installer takes the services it
/// needs with <see cref="Require{T}"/> and hands them to the objects it builds; the services it makes it
/// offers with <see cref="Provide{T}"/>. A service that no earlier installer provided fails the assembly at
/// once, naming the feature and the service, so a scene never runs with a feature quietly unwired.
/// </summary>
public sealed class WorldContext
{
    readonly Dictionary<Type, object> services = [];

    public WorldContext(EngineRuntime runtime, string sceneName)
    {
        Runtime = runtime;
        SceneName = sceneName;
    }

    public EngineRuntime Runtime { get; }
    public string SceneName { get; }

    /// <summary>The feature whose installer runs now; a missing service's error names it.</summary>
    public string Feature { get; set; } = "";

    /// <summary>The interface canvas (windows, panels) and its HUD layer.</summary>
    public SceneObject? Canvas { get; set; }
    public SceneObject? Hud { get; set; }

    /// <summary>The canvas of the popup dialog, above the interface.</summary>
    public SceneObject? PopupCanvas { get; set; }

    /// <summary>The local player's figure, with its movement controller, local player and status panel.</summary>
    public SceneObject? LocalFigure { get; set; }

    /// <summary>
    /// The shape of the ground the movement installer built, for whatever later installers stand on it:
    /// making one costs tens of milliseconds, each time.
    /// </summary>
    public TerrainShape? Ground { get; set; }

    /// <summary>The ground's shape, or a new one where no ground was built.</summary>
    public TerrainShape GroundShape => Ground ??= new TerrainShape();

    /// <summary>
    /// Offers a service to the installers after this one, under the type given (an interface, usually).
    /// The runtime keeps it too, so tools and tests can reach what the scene holds.
    /// </summary>
    public T Provide<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        Runtime.SetService(service);
        return service;
    }

    /// <summary>A service an earlier installer provided; its absence fails the scene's assembly.</summary>
    public T Require<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new SceneAssemblyException(
                $"Scene '{SceneName}': the {(Feature.Length > 0 ? Feature : "scene's")} feature needs {typeof(T).Name}, which no feature installed before it provides.");

    /// <summary>
    /// A service the scene may go without (a scene without a minimap): the given stand-in, which does
    /// nothing, when no installer provided one. The caller's type says the service is optional.
    /// </summary>
    public T Optional<T>(T none) where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : none;

    /// <summary>True when an earlier installer provided this service.</summary>
    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}
