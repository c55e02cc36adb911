/*
 * Loads the real world scene against the test server and checks that options stored beforehand
 * reach the renderer, the main camera and the rig. The settings, the game's registration, the
 * endpoint and the session all have to be in place before the scene is loaded, and the checks wait
 * until the session reports that it has started.
 */
using Kez.Engine.Rendering;
using Kez.Game.FollowCamera;
using Kez.Game.Scenes;
using Kez.Game.Tests.Api;
using Kez.Game.WebApi;

namespace Kez.Game.Tests.FollowCamera;

/// <summary>The login screen's stored options take effect in the world scene as the program builds it.</summary>
public sealed class WorldOptionsTests : WorldClientTest
{
    /// <summary>
    /// All values lie within their limits, so level, distances and camera type come back as stored.
    /// Texture 1 becomes limit 2 and vsync 3 a cap of 60.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 150, 25, 0.5f, 2, 30, 1)]
    [InlineData(6, 5, 3, 550, 75, 1f, 0, 60, 3)]
    public void Stored_options_take_effect_in_the_world(int quality, int texture, int vsync, int far, int shadow,
        float scale, int limit, int fps, int cameraType)
    {
        Rt.Settings.SetInt("quality", quality);
        Rt.Settings.SetInt("quality_texture", texture);
        Rt.Settings.SetInt("vsync", vsync);
        Rt.Settings.SetInt("cameraFar", far);
        Rt.Settings.SetInt("shadowDistance", shadow);
        Rt.Settings.SetInt("camera_type", cameraType);
        Rt.Settings.SetInt("camera_angle", 25);
        GameSetup.Register(Rt);
        UseEndpoint(Server.ApiBase);
        Rt.Settings.SetString("session", NewSession());
        Rt.Scenes.Load(WorldScene.Name);
        // The service may not exist yet in the first frames, so a missing one counts as not
        // started.
        Assert.True(Pump(() => Rt.GetService<Kez.Game.WorldSession.WorldSessionStart>()?.Started == true));

        var q = RenderWorld.Of(Rt).Quality;
        Assert.Equal((quality, scale, limit, fps, (float)shadow), (q.Level, q.ResolutionScale, q.TextureLimit, q.TargetFrameRate, q.ShadowDistance));
        Assert.Equal(far, Camera.Main(Rt)!.FarClip);
        var rig = Rt.GetService<FollowCameraRig>()!;
        Assert.Equal((cameraType, 25f), (rig.CameraType, rig.PreferredPitch));
        // The main camera must be the one hanging as first child of the rig's pivot, or the rig
        // would steer another than the one shown.
        Assert.Same(rig.Pivot!.SceneObject.GetChild(0).GetComponent<Camera>(), Camera.Main(Rt));
    }
}
