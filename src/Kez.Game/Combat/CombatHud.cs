using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Ui;

namespace Kez.Game.Combat;

/// <summary>
/// Shows a fight's results on the HUD the interface built: the damage numbers float up over the middle of
/// the screen and fade, the experience gained shows the same way, and the target frame shows the struck
/// monster's name, level and life.
/// </summary>
public static class CombatHud
{
    public const string CriticalType = "krit", DodgedType = "uvorot";

    /// <summary>What a dodged strike shows instead of a number.</summary>
    public const string DodgedText = "Уворот";

    /// <summary>A damage number as shown: a critical strike gets an exclamation mark, a dodge its word.</summary>
    public static string DamageText(int damage, string type) => type switch
    {
        DodgedType => DodgedText,
        CriticalType => Numbers.Format(damage) + "!",
        _ => Numbers.Format(damage),
    };

    /// <summary>The damage the local player dealt.</summary>
    public static void PlayerDamage(MenuController? menu, int damage, string type) =>
        Float(menu?.PlayerDamagePanel, menu?.PlayerDamageText, DamageText(damage, type));

    /// <summary>The damage the local player took.</summary>
    public static void EnemyDamage(MenuController? menu, int damage, string type) =>
        Float(menu?.EnemyDamagePanel, menu?.EnemyDamageText, DamageText(damage, type));

    /// <summary>The experience gained.</summary>
    public static void NewExperience(MenuController? menu, int gained) =>
        Float(menu?.NewExperiencePanel, menu?.NewExperienceText, "+" + Numbers.Format(gained));

    static void Float(SceneObject? panel, Text? text, string value)
    {
        if (panel is null || text is null) return;
        text.Value = value;
        var floating = panel.GetComponent<FloatingNumber>() ?? panel.AddComponent<FloatingNumber>();
        floating.Restart();
    }

    public static void HideTarget(MenuController? menu)
    {
        if (menu is null) return;
        menu.FocusStatus = false;
        menu.FocusEnemyID = 0;
        if (menu.TargetFramePanel is { ActiveSelf: true } panel) panel.SetActive(false);
    }
}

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
            g.Color = new Color(c.R, c.G, c.B, k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
        }
    }
}
