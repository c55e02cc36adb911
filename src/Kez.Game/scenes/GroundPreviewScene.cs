using Kez.Engine;

namespace Kez.Game.Scenes;

/// <summary>
/// The world's ground, scenery and the local figure without a session or interface: the first view of
/// the world as a new character sees it, walkable with the keyboard, for looking at the land by itself.
/// </summary>
public static class GroundPreviewScene
{
    public const string Name = "groundpreview";

    public static void Build(EngineRuntime rt) => MovementPiece.Build(new WorldSceneContext(rt, Name));
}
