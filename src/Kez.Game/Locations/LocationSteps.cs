using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Game.WorldSession;

namespace Kez.Game.Locations;

/// <summary>
/// What entering and leaving a location ask of other features, each a no-op when that feature is not in the
/// scene: the minimap, a flight under way, the realtime connection, the screen fades, the monsters, the
/// position upload and the sky's lighting.
/// </summary>
public static class LocationSteps
{
    public static void CloseMinimap(EngineRuntime rt) => rt.GetService<Travel.MinimapController>()?.MinimapClose();

    public static void EndFlight(EngineRuntime rt) => rt.GetService<Travel.Flight>()?.EndIfFlying();

    public static void StopNetworking(EngineRuntime rt) => rt.GetService<Realtime.RealtimeConnection>()?.StopNetworking();

    public static void StartNetworking(EngineRuntime rt) => rt.GetService<Realtime.RealtimeConnection>()?.StartNetworking();

    public static void ReloadMonsters(EngineRuntime rt) => rt.GetService<Monsters.LocalMonsters>()?.ClearAndReloadMonsters();

    public static void SetOutdoor(EngineRuntime rt, bool outdoor) => rt.GetService<Sky.SunController>()?.SetOutdoor(outdoor);

    public static void FadeIn(EngineRuntime rt) => rt.GetService<ScreenCovers>()?.FadeIn();

    public static void FadeOut(EngineRuntime rt) => rt.GetService<ScreenCovers>()?.FadeOut();

    /// <summary>Covers the screen, moves the player under the cover and uncovers, as a task of the owner; nothing without the covers.</summary>
    public static IEnumerator FadePlayerPosition(Component owner, Vector3 at)
    {
        if (owner.Runtime.GetService<ScreenCovers>() is not { } covers) yield break;
        yield return owner.StartTask(covers.FadePlayerPosition(at.X, at.Y, at.Z));
    }

    /// <summary>Puts the figure somewhere at once (a capsule forgets its speed and contacts).</summary>
    public static void MovePlayer(SceneObject? figure, Vector3 at)
    {
        if (!SceneObject.IsAlive(figure)) return;
        if (figure!.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
        else figure.Transform.Position = at;
    }

    /// <summary>
    /// Tells the server where the figure stands now: monsters are listed, and the realtime ticket placed, around
    /// the last uploaded position, so a move into or out of a location is uploaded before either is asked for.
    /// </summary>
    public static IEnumerator UploadPosition(EngineRuntime rt, SceneObject? figure)
    {
        if (!SceneObject.IsAlive(figure) || figure!.GetComponent<PositionUpload>() is not { } upload) yield break;
        if (rt.GetService<WebApi.WebApiClient>() is not { LogoutInProgress: false }) yield break;
        yield return upload.UploadPosition(figure.Transform.Position, figure.Transform.EulerAngles.Y);
    }

    /// <summary>Builds a navigation surface for every agent type over an object's colliders (its children's included).</summary>
    public static void BuildSurfaces(SceneObject over)
    {
        var nav = NavigationWorld.Of(over.Runtime);
        var existing = over.GetComponents<NavigationSurface>();
        foreach (var type in nav.AgentTypes)
        {
            var surface = existing.Find(s => s.AgentTypeId == type.Id);
            if (surface is null)
            {
                surface = over.AddComponent<NavigationSurface>();
                surface.AgentTypeId = type.Id;
            }
            surface.BuildNavMesh();
        }
    }

    /// <summary>
    /// A stored place inside the salt marsh or a dungeon while neither is being played is that location's way
    /// out (the town, the dungeons' arch): a location is built only by its entry, so a place inside one
    /// would otherwise be empty air.
    /// </summary>
    public static Vector3 OutsideLocations(EngineRuntime rt, Vector3 at)
    {
        if (Kez.Shared.Locations.SaltMarshPlace.Holds(at) && rt.GetService<SaltMarsh>() is not { LocationActive: true })
            return Kez.Shared.Locations.SaltMarshPlace.Return;
        if (Kez.Shared.Locations.Dungeons.Holds(at) && rt.GetService<DungeonCreator>() is not { LocationActive: true })
            return Kez.Shared.Locations.Dungeons.Return;
        return at;
    }

    /// <summary>Leaves whichever location is active, as a "restart" of the character does (nothing when none is).</summary>
    public static void ExitActiveLocations(EngineRuntime rt)
    {
        if (rt.GetService<SaltMarsh>() is { LocationActive: true } marsh) marsh.ExitLocation();
        if (rt.GetService<DungeonCreator>() is { LocationActive: true } dungeon) dungeon.ExitLocation();
    }
}
