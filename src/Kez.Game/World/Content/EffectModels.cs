/*
 * Builds the particle emitters behind the world's effects and item auras and files them as
 * templates in the WorldTemplates it is given. Build first makes the timed effects through its
 * local function Effect, which adds the emitter, lets the caller tune it and sets the time of
 * removal. The auras come last and bypass Effect, because they must not remove themselves. All the
 * emitters share one soft circle texture.
 */
using Kez.Engine;
using Kez.Engine.Rendering;

namespace Kez.Game.World.Content;

/// <summary>
/// The world's named effects (the shine over mined ore, the heal and power-up glows of skills) and the
/// item auras, as particle emitters. Effects remove themselves after a few seconds; auras glow for as long
/// as their item lies there.
/// </summary>
public static class EffectModels
{
    public const string MinedOre = "shine_LV1";
    /// <summary>
    /// Build does not read this list. It puts the same names together itself, the heals as
    /// "heal_LV" plus the level and the power-ups from its own table, so a name changed here must
    /// be changed there too.
    /// </summary>
    public static readonly string[] SkillEffects = ["heal_LV1", "heal_LV2", "heal_LV3", "powerUpA", "powerUpB", "powerUpC"];

    public static void Build(EngineRuntime rt, SceneObject parent, WorldTemplates into)
    {
        var soft = Texture.SoftCircle(32);

        SceneObject Effect(string name, float seconds, Action<ParticleEmitter> setup)
        {
            var o = rt.CreateObject(name, parent);
            var e = o.AddComponent<ParticleEmitter>();
            e.Texture = soft;
            // Runs after the shared texture is set, so a setup could still replace it.
            setup(e);
            o.AddComponent<World.TimedRemoval>().Seconds = seconds;
            into.EffectTemplates.Add(o);
            return o;
        }

        // Emission stops at 0.25 and the longest-lived grain ends at 0.25 + 1.1 = 1.35, inside the
        // 2 seconds before removal.
        Effect(MinedOre, 2f, e =>
        {
            e.Rate = 160f; e.Duration = 0.25f; e.MaxParticles = 64;
            e.LifetimeMin = 0.6f; e.LifetimeMax = 1.1f; e.SpeedMin = 1.5f; e.SpeedMax = 3f;
            e.SizeMin = 0.08f; e.SizeMax = 0.18f; e.EndSizeFactor = 0.2f; e.ConeAngle = 70f; e.EmitRadius = 0.4f;
            e.GravityScale = 0.3f; e.StartColor = new Color(1f, 0.95f, 0.6f); e.EndColor = new Color(1f, 0.7f, 0.2f, 0f);
        });
        for (var level = 1; level <= 3; level++)
        {
            var l = level;
            Effect("heal_LV" + Numbers.Format(level), 2.5f, e =>
            {
                // The level drives rate, top speed and top size: 55, 1.5 and 0.21 at level 1, up
                // to 105, 2.1 and 0.31 at level 3.
                e.Rate = 30f + 25f * l; e.Duration = 1.5f; e.MaxParticles = 160;
                e.LifetimeMin = 0.8f; e.LifetimeMax = 1.4f; e.SpeedMin = 0.6f; e.SpeedMax = 1.2f + 0.3f * l;
                e.SizeMin = 0.1f; e.SizeMax = 0.16f + 0.05f * l; e.ConeAngle = 15f; e.EmitRadius = 0.45f;
                e.GravityScale = -0.05f; e.StartColor = new Color(0.4f, 1f, 0.45f); e.EndColor = new Color(0.8f, 1f, 0.6f, 0f);
            });
        }
        (string Name, Color From, Color To)[] powerUps =
        [
            ("powerUpA", new Color(1f, 0.55f, 0.15f), new Color(1f, 0.2f, 0.05f, 0f)),
            ("powerUpB", new Color(1f, 0.25f, 0.2f), new Color(0.7f, 0.05f, 0.3f, 0f)),
            ("powerUpC", new Color(0.35f, 0.65f, 1f), new Color(0.6f, 0.85f, 1f, 0f)),
        ];
        foreach (var (name, from, to) in powerUps)
            Effect(name, 2.5f, e =>
            {
                e.Rate = 90f; e.Duration = 1.2f; e.MaxParticles = 160;
                e.LifetimeMin = 0.5f; e.LifetimeMax = 1f; e.SpeedMin = 1f; e.SpeedMax = 2.2f;
                e.SizeMin = 0.12f; e.SizeMax = 0.24f; e.ConeAngle = 180f; e.EmitRadius = 0.6f;
                e.StartColor = from; e.EndColor = to;
            });

        // Auras 1 to 4, each a soft glow rising from the item.
        Color[] auras = [new(0.35f, 0.6f, 1f), new(0.4f, 1f, 0.5f), new(0.8f, 0.4f, 1f), new(1f, 0.8f, 0.3f)];
        // The array's order is the numbering: index 0 becomes "Aura_1". Inserting a colour in the
        // middle renumbers those after it.
        for (var i = 0; i < auras.Length; i++)
        {
            var o = rt.CreateObject("Aura_" + Numbers.Format(i + 1), parent);
            var e = o.AddComponent<ParticleEmitter>();
            e.Texture = soft;
            e.Rate = 10f; e.MaxParticles = 32; e.LifetimeMin = 0.9f; e.LifetimeMax = 1.6f; e.SpeedMin = 0.15f; e.SpeedMax = 0.4f;
            e.SizeMin = 0.12f; e.SizeMax = 0.25f; e.EndSizeFactor = 0.3f; e.ConeAngle = 20f; e.EmitRadius = 0.25f;
            e.StartColor = auras[i]; e.EndColor = auras[i].WithAlpha(0f);
            into.AuraTemplates.Add(o);
        }
    }
}
