using System.Collections;
using System.Numerics;
using Kez.Game.Common;
using Kez.Game.Locations;
using Kez.Game.Monsters;
using Kez.Game.Realtime;
using Kez.Game.Sky;
using Kez.Game.Travel;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.Locations;

/// <summary>
/// The features a location's entry and exit ask things of, each doing nothing, for the headless tests of a
/// location without the rest of the world; a test hands its real ones where it has them.
/// </summary>
public sealed class WithoutFeatures : IMinimap, IFlight, IRealtime, IMonsters, IOutdoorLighting, IScreenCovers, IPositionUpload
{
    public static LocationSteps Steps(IRealtime? realtime = null, IScreenCovers? covers = null, IPositionUpload? upload = null)
    {
        var none = new WithoutFeatures();
        return new LocationSteps(none, none, realtime ?? none, none, none, covers ?? none, upload ?? none);
    }

    public bool IsOpen => false;
    public void MinimapOpen() { }
    public void MinimapClose() { }
    public Kez.Engine.SceneObject? LocationMap => null;
    public void SetLocations(Func<bool> saltMarshActive, Func<bool> dungeonActive, Kez.Engine.SceneObject? saltMarshSnapshot, Kez.Engine.SceneObject? dungeonSnapshot) { }

    public bool IsFlying => false;
    public void EndIfFlying() { }

    public bool IsConnected => false;
    public void StartNetworking() { }
    public void StopNetworking() { }

    public IEnumerator LoadMonsters(ApiResult? result = null) { yield break; }
    public void ClearAndReloadMonsters() { }

    public void SetOutdoor(bool outdoor) { }
    public void SetOutdoorFor(float height) { }

    public void FadeIn() { }
    public void FadeOut(float delay = 0f) { }
    public IEnumerator FadePlayerPosition(Vector3 at) { yield break; }
    public void WaitImageOpen() { }
    public void WaitImageClose() { }

    public IEnumerator UploadPosition(Vector3 coords, float rotationY) { yield break; }
}
