using Kez.Engine;
using Kez.Game.Scenes;
using Kez.Game.Session;
using Kez.Game.WebApi;

namespace Kez.Game;

/// <summary>Registers the game's scenes and points the engine at the game's resources.</summary>
public static class GameSetup
{
    public static string ResourcesDir => GameConfig.ResourcesDir;

    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = LoginScene.Name;

    /// <summary>The runtime's configuration, read from the file beside the program on first use.</summary>
    public static GameConfig ConfigOf(EngineRuntime runtime)
    {
        if (runtime.GetService<GameConfig>() is { } config) return config;
        config = GameConfig.Load(null, out var error);
        if (error is not null) runtime.Log.Error(error);
        runtime.SetService(config);
        return config;
    }

    public static void Register(EngineRuntime runtime)
    {
        EngineAssets.DefaultFontPath = Path.Combine(ResourcesDir, "fonts", "DejaVuSans.ttf");
        runtime.Scenes.Register(LoginScene.Name, LoginSceneBuilder.Build);
        runtime.Scenes.Register(WorldScene.Name, WorldScene.Build);
        WebApiEndpoint.Register(runtime);
    }
}
