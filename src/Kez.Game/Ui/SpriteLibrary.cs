using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Ui;

/// <summary>
/// The shared interface assets: fonts and pictures picked by index (or a skill picture by name), the
/// pictures of the remote sprite bundle by name.
/// </summary>
public sealed class SpriteLibrary : Component, ISprites
{
    /// <summary>Indices that readers rely on.</summary>
    public const int PanelBackground = 4, PointsNone = 5, PointsWaiting = 7;

    public Font[] Fonts { get; set; } = [];
    public Sprite[] Sprites { get; set; } = [];

    /// <summary>Empty until the remote sprite bundle is loaded; then replaced as a whole.</summary>
    public IReadOnlyDictionary<string, Sprite> RemoteSprites => remoteSprites;

    Dictionary<string, Sprite> remoteSprites = new(StringComparer.Ordinal);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    /// <summary>The picture at an index, or null outside the array.</summary>
    public Sprite? Picture(int index) => index >= 0 && index < Sprites.Length ? Sprites[index] : null;

    /// <summary>A stock picture by name, or null.</summary>
    public Sprite? Named(string name) => Array.Find(Sprites, p => p.Name == name);

    /// <summary>A remote picture by name, or null (always null before the bundle is loaded).</summary>
    public Sprite? RemotePicture(string name) => remoteSprites.GetValueOrDefault(name);

    public void SetRemoteSprites(Dictionary<string, Sprite> sprites) => remoteSprites = sprites;
}
