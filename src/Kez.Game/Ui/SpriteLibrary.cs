using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Ui;

/// <summary>
/// The shared interface assets: fonts and pictures picked by index (or a skill picture by name), the
/// pictures of the remote sprite bundle by name, and the element templates the page builder copies.
/// </summary>
public sealed class SpriteLibrary : Component
{
    /// <summary>Indices that readers rely on.</summary>
    public const int PanelBackground = 4, PointsNone = 5, PointsWaiting = 7;

    public Font[] Fonts = [];
    public Sprite[] Sprites = [];

    /// <summary>Empty until the remote sprite bundle is loaded; then replaced as a whole.</summary>
    public Dictionary<string, Sprite> RemoteSprites = new(StringComparer.Ordinal);

    public SceneObject? InputFieldTemplate, DropdownTemplate, ItemImageTemplate, InvImageTemplate, ResImageTemplate,
        TextMoneyTemplate, TextMeshTemplate, ProgressBarTemplate;

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    /// <summary>The picture at an index, or null outside the array.</summary>
    public Sprite? Picture(int index) => index >= 0 && index < Sprites.Length ? Sprites[index] : null;

    /// <summary>A remote picture by name, or null (always null before the bundle is loaded).</summary>
    public Sprite? RemotePicture(string name) => RemoteSprites.GetValueOrDefault(name);
}
