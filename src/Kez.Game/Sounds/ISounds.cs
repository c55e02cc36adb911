namespace Kez.Game.Sounds;

/// <summary>
/// The world's interface and action sounds by name: plays one once at a volume, over whatever still sounds.
/// A name it does not hold plays nothing, without a message.
/// </summary>
public interface ISounds
{
    bool HasClip(string name);
    int ClipCount { get; }

    /// <summary>Plays the named clip once at the volume scale; false when the name is not held.</summary>
    bool PlayClipOnce(string name, float volume);

    /// <summary>Plays one of the named occasion's clips (see <see cref="GameSounds"/>); nothing when there is none.</summary>
    bool Play(GameSound sound);
}
