using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.FollowCamera;

/// <summary>
/// The world camera as other features use it: the player's marker on the minimap, which it moves every
/// frame (on the world's map, the salt marsh's or a dungeon's), and the detail objects it hides by distance.
/// </summary>
public interface IPlayerCamera
{
    /// <summary>The player's marker on the minimap; nothing moves while there is none.</summary>
    RectTransform? MinimapUserImage { get; set; }

    /// <summary>Whether the salt-marsh location or a dungeon is active (set by the locations).</summary>
    Func<bool>? SaltMarshActive { get; set; }
    Func<bool>? DungeonActive { get; set; }

    /// <summary>The dungeon map's origin (its snapshot camera), and the snapshot that re-centres it.</summary>
    Func<Vector3>? DungeonMapOrigin { get; set; }
    Action? DungeonMinimapUpdate { get; set; }

    /// <summary>Registers a detail object for the distance culling under the next key (1, 2, 3...).</summary>
    int RegisterLod(SceneObject detail);

    /// <summary>
    /// Makes a scene object one of the camera's detail objects: from its start (its <see cref="LodController"/>
    /// registers it) the camera hides it while the player is farther from it than the detail range, and shows
    /// it again nearby. An object inactive from the beginning never starts, so it stays as it is.
    /// </summary>
    void AddDetail(SceneObject detail);

    /// <summary>The monster figures under this root tagged "EnemySingle" are culled by distance once there are monsters.</summary>
    void CullMonsters(SceneObject root, Func<bool> hasMonsters);

    /// <summary>The camera's object; gone once the scene ends.</summary>
    SceneObject SceneObject { get; }
}

/// <summary>The free-look rig that keeps the camera on the local figure, as a flight holds it.</summary>
public interface ICameraRig
{
    /// <summary>A flight holds the rig's turning still; landing brings back what "camera_type" asks for.</summary>
    void SetFlightMode(bool flying);

    /// <summary>Stands the rig behind a figure facing that way at once (a figure put somewhere, facing its stored way).</summary>
    void FaceAlong(float yawDegrees);
}
