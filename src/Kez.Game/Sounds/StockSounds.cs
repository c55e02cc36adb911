using Kez.Engine.Audio;

namespace Kez.Game.Sounds;

/// <summary>
/// The game's small sounds, made by code under the names the game plays them by: footsteps on ground and
/// wood, sword hits, chops, gathering, clicks, pages, coins, wind.
/// </summary>
public static class StockSounds
{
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
        ClipSynth.WindLoop("Wind", 4f, 18),
    };
}
