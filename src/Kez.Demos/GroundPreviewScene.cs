using Kez.Game.Common;
using Kez.Game.Scenes;
using Kez.Game.Movement;
using Kez.Engine;

namespace Kez.Demos;

/// <summary>
/// The world's ground, scenery and the local figure without a session or interface: the first view of
/// the world as a new character sees it, walkable with the keyboard, for looking at the land by itself.
/// </summary>
public static class GroundPreviewScene
{
    public const string Name = "groundpreview";

    public static void Build(EngineRuntime rt)
    {
        var context = new WorldContext(rt, Name);
        Kez.Game.Character.CharacterInstaller.BuildRecord(context);
        MovementInstaller.Build(context);
        Kez.Game.Appearance.AppearanceInstaller.Build(context);
        Kez.Game.FollowCamera.FollowCameraInstaller.Build(context);
    }
}
