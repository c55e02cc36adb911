/*
 * Animates a HUD number: Restart rewinds and shows it, Update advances the clock, and Apply turns
 * the elapsed fraction into height and opacity until the object is switched off.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Hud;

/// <summary>A HUD number that shows, rises a little and fades out, then hides its panel; showing it again starts over.</summary>
public sealed class FloatingNumber : Component
{
    public float Seconds { get; set; } = 1.2f;
    public float Rise { get; set; } = 40f;

    RectTransform? rect;
    Vector2 home;
    bool homeKnown;
    float elapsed;
    Graphic[] graphics = [];

    public void Restart()
    {
        rect ??= GetComponent<RectTransform>();
        // Captured only once: a restart in mid-rise would otherwise take the raised position as
        // home and creep upward.
        if (rect is not null && !homeKnown)
        {
            home = rect.AnchoredPosition;
            homeKnown = true;
        }
        graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        elapsed = 0f;
        Apply(0f);
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!homeKnown) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= Seconds)
        {
            SceneObject.SetActive(false);
            return;
        }
        Apply(elapsed / Seconds);
    }

    void Apply(float k)
    {
        if (rect is not null) rect.AnchoredPosition = home + new Vector2(0, Rise * k);
        foreach (var g in graphics)
        {
            var c = g.Color;
            // Opaque for the first 60% of the time, then a linear fade: k = 0.8 gives 1 - 0.2 /
            // 0.4 = 0.5.
            g.Color = new Color(c.R, c.G, c.B, k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
        }
    }
}
