using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Common;

/// <summary>
/// Fades a panel's graphic from one opacity to another each time the panel is shown: the screen cover
/// darkens as it comes up, the uncovering panel clears as it plays. Runs on the engine clock.
/// </summary>
public sealed class PanelFade : Component
{
    public float From { get; set; }
    public float To { get; set; } = 1f;
    public float Seconds { get; set; } = 1.5f;
    Graphic? graphic;
    float elapsed;

    protected override void Awake() => graphic = GetComponent<Graphic>();

    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply(From);
    }

    protected override void Update()
    {
        if (elapsed >= Seconds) return;
        elapsed += Time.DeltaTime;
        var k = Seconds <= 0f ? 1f : Math.Clamp(elapsed / Seconds, 0f, 1f);
        // Smooth start and end, so the cover does not snap.
        Apply(From + (To - From) * k * k * (3f - 2f * k));
    }

    void Apply(float alpha)
    {
        if (graphic is null) return;
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, alpha);
    }
}

/// <summary>Turns a widget steadily on the screen (the waiting image's ring).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = -240f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, (e.Z + DegreesPerSecond * Time.DeltaTime) % 360f);
    }
}
