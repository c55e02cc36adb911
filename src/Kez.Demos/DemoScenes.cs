/*
 * Ties preview scene names to the methods that build them, handing each method over as a delegate,
 * so nothing is built by the lines that do so.
 */
using Kez.Engine;

namespace Kez.Demos;

/// <summary>The preview scenes the program can open with its scene option; the game never opens them itself.</summary>
public static class DemoScenes
{
    public static void Register(EngineRuntime runtime)
    {
        runtime.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        runtime.Scenes.Register(UiDemoScene.Name, UiDemoScene.Build);
        runtime.Scenes.Register(BundlePreviewScene.Name, BundlePreviewScene.Build);
        runtime.Scenes.Register(UiPreviewScene.Name, UiPreviewScene.Build);
        runtime.Scenes.Register(WorldDemoScene.Name, WorldDemoScene.Build);
        runtime.Scenes.Register(GroundPreviewScene.Name, GroundPreviewScene.Build);
        runtime.Scenes.Register(MonsterPreviewScene.Name, MonsterPreviewScene.Build);
        runtime.Scenes.Register(NewPlayerScene.Name, NewPlayerScene.Build);
        runtime.Scenes.Register(ChatDemoScene.Name, ChatDemoScene.Build);
        // Takes the runtime and does its own registering, so its scene names are not visible here.
        PagesPreviewScene.Register(runtime);
        runtime.Scenes.Register(AppearancePreviewScene.Name, AppearancePreviewScene.Build);
        runtime.Scenes.Register(InventoryPreviewScene.Name, InventoryPreviewScene.Build);
        runtime.Scenes.Register(InventoryTourScene.Name, InventoryTourScene.Build);
        // Runs the same tour as the name above with CloseAtEnd set, so it ends by hiding the
        // tooltip and toggling the bag shut.
        runtime.Scenes.Register(InventoryTourScene.WornName, InventoryTourScene.BuildWorn);
        runtime.Scenes.Register(ItemTourScene.Name, ItemTourScene.Build);
        runtime.Scenes.Register(MiningTourScene.Name, MiningTourScene.Build);
        // This name and the next share one tour class; the Shop flag set by the build method picks
        // the path, and the shop path ends before any chest step.
        runtime.Scenes.Register(ChestTourScene.ChestName, ChestTourScene.BuildChest);
        runtime.Scenes.Register(ChestTourScene.ShopName, ChestTourScene.BuildShop);
        runtime.Scenes.Register(LocationTourScene.Name, LocationTourScene.Build);
        runtime.Scenes.Register(LevelDemoScene.Name, LevelDemoScene.Build);
        // Needs a web API endpoint among the runtime's services; without one the tour fails before
        // it registers the friend.
        runtime.Scenes.Register(DuelTourScene.Name, DuelTourScene.Build);
        runtime.Scenes.Register(AuthoringScene.Name, AuthoringScene.Build);
    }
}
