using Kez.Engine;

namespace Kez.Game.World;

/// <summary>Destroys its own object a set time after it starts: for effects and other short-lived objects.</summary>
public sealed class TimedRemoval : Component
{
    /// <summary>Seconds from the start to the destruction.</summary>
    public float Seconds { get; set; } = 1f;

    float left;

    protected override void Start() => left = Seconds;

    protected override void Update()
    {
        left -= Time.DeltaTime;
        if (left <= 0f) SceneObject.Destroy();
    }
}
