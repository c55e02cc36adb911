using Kez.Engine;

namespace Kez.Game.World;

/// <summary>
/// Destroys its own object a set time after it starts: for effects and other short-lived objects. The engine
/// does the destroying, so an object deactivated meanwhile still goes at its time.
/// </summary>
public sealed class TimedRemoval : Component
{
    /// <summary>Seconds from the start to the destruction.</summary>
    public float Seconds { get; set; } = 1f;

    protected override void Start()
    {
        SceneObject.Destroy(Seconds);
        Enabled = false;
    }
}
