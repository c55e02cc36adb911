using Kez.Engine.Audio;

namespace Kez.Game.Sounds;

/// <summary>
/// The game's small sounds, made by code under the names the game plays them by: footsteps on ground and
/// wood, sword hits, chops, gathering, clicks, pages, coins, wind; the inventory's drops, meals, drinks and
/// dressing; the ambient loop the sound sectors carry.
/// </summary>
public static class StockSounds
{
    /// <summary>The ambient loop of the sound box that follows the player through the sound sectors.</summary>
    public const string Ambient = "Ambient";

    public static List<AudioClip> Make() => new()
    {
        ClipSynth.NoiseBurst("Footstep 1", 0.16f, 500, 1), ClipSynth.NoiseBurst("Footstep 2", 0.15f, 450, 2), ClipSynth.NoiseBurst("Footstep 3", 0.17f, 550, 3),
        ClipSynth.Thud("Footstep Wood 1", 140, 0.14f, 4, 0.5f), ClipSynth.Thud("Footstep Wood 2", 160, 0.13f, 5, 0.5f),
        ClipSynth.Clang("Sword Hit 1", 620, 0.45f, 6), ClipSynth.Clang("Sword Hit 2", 540, 0.5f, 7), ClipSynth.Clang("Sword Hit 3", 700, 0.4f, 8),
        ClipSynth.Thud("Hit Player 1", 90, 0.25f, 9), ClipSynth.Thud("Hit Player 2", 110, 0.22f, 10),
        ClipSynth.Thud("Chop 1", 180, 0.3f, 11), ClipSynth.Clang("Chop 2", 1250, 0.3f, 12, 0.5f), ClipSynth.Thud("Chop 3", 210, 0.28f, 13),
        ClipSynth.NoiseBurst("Gather", 0.6f, 2500, 14, 0.4f, 3f), ClipSynth.NoiseBurst("StoneDrop1", 0.4f, 300, 15, 0.6f, 4f),
        ClipSynth.Tone("Click", 1200, 0.05f, 900, 0.4f), ClipSynth.Tone("Page 01", 600, 0.18f, 900, 0.3f), ClipSynth.Tone("Book Close 01", 300, 0.15f, 180, 0.4f),
        ClipSynth.Jingle("Coins 01", 4, 0.5f, 16), ClipSynth.Jingle("Coins 02", 3, 0.4f, 17),
        ClipSynth.Jingle("Coins 03", 5, 0.55f, 19), ClipSynth.Jingle("Coins 04", 2, 0.3f, 20), ClipSynth.Jingle("Coins 05", 6, 0.6f, 21),
        ClipSynth.WindLoop("Wind", 4f, 18),
        ClipSynth.Thud("Drop 01", 120, 0.22f, 22, 0.55f), ClipSynth.Thud("Drop 02", 135, 0.2f, 23, 0.55f), ClipSynth.Thud("Drop 03", 105, 0.24f, 24, 0.55f),
        ClipSynth.NoiseBurst("Eat 01", 0.25f, 1800, 25, 0.5f, 8f), ClipSynth.NoiseBurst("Eat 02", 0.22f, 2000, 26, 0.5f, 8f), ClipSynth.NoiseBurst("Eat 03", 0.28f, 1600, 27, 0.5f, 8f),
        ClipSynth.Tone("Drink 01", 260, 0.3f, 420, 0.4f), ClipSynth.Tone("Drink 02", 240, 0.28f, 380, 0.4f), ClipSynth.Tone("Drink 03", 280, 0.32f, 460, 0.4f),
        ClipSynth.NoiseBurst("Odet 01", 0.35f, 900, 28, 0.45f, 4f), ClipSynth.NoiseBurst("Odet 02", 0.32f, 1000, 29, 0.45f, 4f), ClipSynth.NoiseBurst("Odet 03", 0.38f, 850, 30, 0.45f, 4f),
        ClipSynth.Clang("Odet 04", 820, 0.4f, 31, 0.45f), ClipSynth.Tone("Odet 05", 1500, 0.25f, 1800, 0.3f), ClipSynth.Tone("Odet 06", 2400, 0.18f, 2600, 0.3f),
        ClipSynth.NoiseBurst("Razdet 01", 0.3f, 700, 32, 0.4f, 5f), ClipSynth.NoiseBurst("Razdet 02", 0.28f, 750, 33, 0.4f, 5f), ClipSynth.NoiseBurst("Razdet 03", 0.33f, 650, 34, 0.4f, 5f),
        ClipSynth.Clang("Razdet 04", 700, 0.35f, 35, 0.4f), ClipSynth.Tone("Razdet 05", 1800, 0.22f, 1400, 0.3f), ClipSynth.Tone("Razdet 06", 2600, 0.16f, 2300, 0.3f),
        ClipSynth.Tone("Skill Heal", 520, 0.6f, 1040, 0.35f), ClipSynth.Clang("Skill Fist", 240, 0.4f, 37, 0.5f), ClipSynth.Clang("Skill Shield", 380, 0.6f, 38, 0.4f),
        ClipSynth.WindLoop(Ambient, 6f, 36, 0.25f),
    };
}
