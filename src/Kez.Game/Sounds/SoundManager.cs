using Kez.Engine;
using Kez.Engine.Audio;

namespace Kez.Game.Sounds;

/// <summary>
/// The world's interface and action sounds by name: the clips it is given are entered under their names when
/// it wakes, and any feature it is handed to (as <see cref="ISounds"/>) asks it to play one once at a volume, over whatever still
/// sounds. A name it does not hold plays nothing, without a message.
/// </summary>
public sealed class SoundManager : Component, ISounds
{
    readonly Dictionary<string, AudioClip> clipsByName = new();
    IReadOnlyList<AudioClip> clips = [];

    /// <summary>The clips of this scene, entered by name in list order (a repeated name keeps the first).</summary>
    public IReadOnlyList<AudioClip> Clips
    {
        get => clips;
        set
        {
            clips = value ?? [];
            clipsByName.Clear();
            foreach (var clip in clips) clipsByName.TryAdd(clip.Name, clip);
        }
    }
    AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public bool HasClip(string name) => clipsByName.ContainsKey(name);
    public int ClipCount => clipsByName.Count;

    /// <summary>Plays the named clip once at the volume scale; false when the name is not in the list.</summary>
    public bool PlayClipOnce(string name, float volume)
    {
        if (audioSource is null || !clipsByName.TryGetValue(name, out var clip)) return false;
        audioSource.Clip = clip;
        audioSource.PlayOneShot(clip, volume);
        return true;
    }

    /// <summary>Plays one of the named occasion's clips (see <see cref="GameSounds"/>); nothing when there is none.</summary>
    public bool Play(GameSound sound) => sound.Name is { } name && PlayClipOnce(name, sound.Volume);
}
