using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Hud;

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
    public static void PlayerDamage(IHud? hud, int damage, string type) => hud?.FloatText(HudText.PlayerDamage, DamageText(damage, type));

    /// <summary>The damage the local player took.</summary>
    public static void EnemyDamage(IHud? hud, int damage, string type) => hud?.FloatText(HudText.EnemyDamage, DamageText(damage, type));

    /// <summary>The experience gained.</summary>
    public static void NewExperience(IHud? hud, int gained) => hud?.FloatText(HudText.Experience, "+" + Numbers.Format(gained));

    /// <summary>Lets the target go and hides the frame.</summary>
    public static void HideTarget(IHud? hud) => hud?.HideTarget();
}
