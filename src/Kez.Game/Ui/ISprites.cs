using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Ui;

/// <summary>
/// The shared interface art: fonts and pictures by index (or a skill picture by name), the pictures of the
/// remote sprite bundle by name once it is loaded.
/// </summary>
public interface ISprites
{
    Font[] Fonts { get; }

    /// <summary>The stock pictures; see <see cref="SpriteLibrary"/> for the indices readers rely on.</summary>
    Sprite[] Sprites { get; }

    /// <summary>The picture at an index, or null outside the array.</summary>
    Sprite? Picture(int index);

    /// <summary>A stock picture by name, or null.</summary>
    Sprite? Named(string name);

    /// <summary>A remote picture by name, or null (always null before the bundle is loaded).</summary>
    Sprite? RemotePicture(string name);

    /// <summary>Puts the remote bundle's pictures in place, replacing the earlier ones as a whole.</summary>
    void SetRemoteSprites(Dictionary<string, Sprite> sprites);
}
