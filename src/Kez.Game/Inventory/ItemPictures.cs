using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Inventory;

/// <summary>
/// The item pictures by name: the shop pictures of the "lavkaitemimgs" bundle (one per model name) and the
/// aura glows "Aura_1".."Aura_3", drawn here. A name the table lacks gets the no-image picture, with one
/// warning per name. A service of the world scene's runtime; the shop's windows read the same table.
/// </summary>
public sealed class ItemPictures : Component, IItemPictures
{
    public const string BundleName = "lavkaitemimgs", NoImageName = "noitem", AuraPrefix = "Aura_";

    readonly Dictionary<string, Sprite> pictures = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Sprite> Pictures => pictures;

    /// <summary>The picture shown for a name that has none.</summary>
    public Sprite NoImage { get; private set; } = DrawNoImage();

    protected override void Awake()
    {
        for (var aura = 1; aura <= 3; aura++) pictures[AuraPrefix + Numbers.Format(aura)] = DrawAura(aura);
    }

    protected override void OnDestroy() => Runtime.RemoveService(this);

    /// <summary>Adds each picture whose name the table does not hold yet; the number added.</summary>
    public int AddMissing(IReadOnlyDictionary<string, Sprite> more)
    {
        var added = 0;
        foreach (var (name, sprite) in more)
            if (pictures.TryAdd(name, sprite)) added++;
        if (more.TryGetValue(NoImageName, out var none)) NoImage = none;
        return added;
    }

    /// <summary>The picture of a name, or the no-image picture (warned once per name).</summary>
    public Sprite GetItemPicture(string name)
    {
        if (pictures.TryGetValue(name, out var sprite)) return sprite;
        if (warned.Add(name)) Log.Warning($"Item pictures: no picture named '{name}'; the no-image picture stands in.");
        return NoImage;
    }

    static Sprite DrawNoImage()
    {
        var c = new PixelCanvas(48, 48);
        c.FillRoundedRect(4, 4, 40, 40, 6, new Color(0.3f, 0.26f, 0.22f, 0.9f));
        c.FillRect(14, 22, 20, 4, new Color(0.75f, 0.68f, 0.55f));
        return c.ToSprite(NoImageName);
    }

    /// <summary>A soft ring of light, stronger and warmer with the aura number.</summary>
    static Sprite DrawAura(int aura)
    {
        var tint = aura switch
        {
            1 => new Color(0.35f, 0.75f, 1f),
            2 => new Color(0.75f, 0.45f, 1f),
            _ => new Color(1f, 0.7f, 0.25f),
        };
        const int size = 64;
        return Sprite.Paint(AuraPrefix + Numbers.Format(aura), size, size, (x, y) =>
        {
            var dx = (x + 0.5f - size / 2f) / (size / 2f);
            var dy = (y + 0.5f - size / 2f) / (size / 2f);
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // Brightest on a ring near the edge, fading inwards and out.
            var glow = MathF.Max(0f, 1f - MathF.Abs(r - 0.78f) / 0.28f);
            return tint.WithAlpha(glow * (0.45f + 0.15f * aura));
        });
    }
}
