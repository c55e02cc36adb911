using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Navigation;
using Kez.Engine.Physics;
using Kez.Game.Common;
using Kez.Game.Monsters;
using Kez.Game.Realtime;
using Kez.Game.Sky;
using Kez.Game.Travel;

namespace Kez.Game.Locations;

/// <summary>
/// What entering and leaving a location ask of other features: the minimap, a flight under way, the realtime
/// connection, the screen covers, the monsters, the position upload and the sky's lighting. Built by the
/// locations installer from those features' services and handed to the salt marsh and the dungeon.
/// </summary>
public sealed class LocationSteps
{
    readonly IMinimap minimap;
    readonly IFlight flight;
    readonly IRealtime realtime;
    readonly IMonsters monsters;
    readonly IOutdoorLighting lighting;
    readonly IScreenCovers covers;
    readonly IPositionUpload upload;

    public LocationSteps(IMinimap minimap, IFlight flight, IRealtime realtime, IMonsters monsters, IOutdoorLighting lighting,
        IScreenCovers covers, IPositionUpload upload)
    {
        this.minimap = minimap;
        this.flight = flight;
        this.realtime = realtime;
        this.monsters = monsters;
        this.lighting = lighting;
        this.covers = covers;
        this.upload = upload;
    }

    public void CloseMinimap() => minimap.MinimapClose();

    public void EndFlight() => flight.EndIfFlying();

    public void StopNetworking() => realtime.StopNetworking();

    public void StartNetworking() => realtime.StartNetworking();

    public void ReloadMonsters() => monsters.ClearAndReloadMonsters();

    public void SetOutdoor(bool outdoor) => lighting.SetOutdoor(outdoor);

    public void FadeIn() => covers.FadeIn();

    public void FadeOut() => covers.FadeOut();

    /// <summary>Covers the screen, moves the player under the cover and uncovers, as a task of the owner.</summary>
    public IEnumerator FadePlayerPosition(Component owner, Vector3 at)
    {
        yield return owner.StartTask(covers.FadePlayerPosition(at));
    }

    /// <summary>
    /// Tells the server where the figure stands now: monsters are listed, and the realtime ticket placed, around
    /// the last uploaded position, so the way out of a location is uploaded before the realtime client joins again.
    /// </summary>
    public IEnumerator UploadPosition(SceneObject? figure)
    {
        if (!SceneObject.IsAlive(figure)) yield break;
        yield return upload.UploadPosition(figure!.Transform.Position, figure.Transform.EulerAngles.Y);
    }

    /// <summary>Puts the figure somewhere at once (a capsule forgets its speed and contacts).</summary>
    public static void MovePlayer(SceneObject? figure, Vector3 at)
    {
        if (!SceneObject.IsAlive(figure)) return;
        if (figure!.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
        else figure.Transform.Position = at;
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
}
