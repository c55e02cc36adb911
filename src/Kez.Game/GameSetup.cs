using Kez.Engine;
using Kez.Game.Scenes;

namespace Kez.Game;

/// <summary>Registers the game's scenes and points the engine at the game's resources.</summary>
public static class GameSetup
{
    public static string ResourcesDir => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = LoginScene.Name;

    public static void Register(EngineRuntime runtime)
    {
        EngineAssets.DefaultFontPath = Path.Combine(ResourcesDir, "fonts", "DejaVuSans.ttf");
        runtime.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        runtime.Scenes.Register(UiDemoScene.Name, UiDemoScene.Build);
        runtime.Scenes.Register(LoginScene.Name, LoginScene.Build);
        runtime.Scenes.Register(WorldScene.Name, WorldScene.Build);
        runtime.Scenes.Register(BundlePreviewScene.Name, BundlePreviewScene.Build);
        runtime.Scenes.Register(UiPreviewScene.Name, UiPreviewScene.Build);
        runtime.Scenes.Register(WorldDemoScene.Name, WorldDemoScene.Build);
        runtime.Scenes.Register(GroundPreviewScene.Name, GroundPreviewScene.Build);
        Session.Api.WebApiEndpoint.Register(runtime);
    }
}
