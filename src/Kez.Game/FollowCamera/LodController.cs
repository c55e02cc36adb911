using Kez.Engine;

namespace Kez.Game.FollowCamera;

/// <summary>
/// Puts its object under the follow camera's distance culling when it starts: the camera then hides it while
/// the player is far from it and shows it again nearby. An object inactive from the beginning never starts,
/// so it is never registered.
/// </summary>
public sealed class LodController : Component
{
    IPlayerCamera? camera;

    /// <summary>The camera that culls the object; whoever places the object hands it in.</summary>
    public void Install(IPlayerCamera camera) => this.camera = camera;

    protected override void Start()
    {
        if (camera is not null && SceneObject.IsAlive(camera.SceneObject)) camera.RegisterLod(SceneObject);
        else Log.Warning("LodController: " + SceneObject.Name + " has no follow camera to register with.");
    }
}
