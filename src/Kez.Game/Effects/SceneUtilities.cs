using Kez.Engine;
using Kez.Engine.Rendering;

namespace Kez.Game.Effects;

/// <summary>Sets the mip-map bias of its renderer's main texture once, at the start (the bias is the texture's own).</summary>
public sealed class MipmapBias : Component
{
    /// <summary>Below 0 finer mip levels (sharper), above 0 coarser.</summary>
    public float Bias { get; set; } = -0.5f;

    protected override void Start()
    {
        var texture = GetComponent<MeshRenderer>()?.InstanceMaterial?.MainTexture;
        if (texture is null)
        {
            Log.Warning($"MipmapBias on \"{SceneObject.Name}\": there is no renderer with a main texture.");
            return;
        }
        texture.MipBias = Bias;
    }
}

/// <summary>
/// Keeps its object only at graphics quality level 4 (the stored "quality", 1 when absent): at every other
/// level, higher ones included, the object is deactivated once at the start and never shown again by this.
/// </summary>
public sealed class QualityLevelOnly : Component
{
    public const string QualityKey = "quality";
    public const int KeptAtLevel = 4;

    protected override void Start()
    {
        if (Settings.GetInt(QualityKey, 1) != KeptAtLevel) SceneObject.SetActive(false);
    }
}

/// <summary>Gives a renderer one material picked at random from a list, shared as it is (no copy), at the start.</summary>
public sealed class RandomMaterial : Component
{
    public MeshRenderer? TargetRenderer { get; set; }
    public List<Material> Materials { get; set; } = new();

    protected override void Start()
    {
        if (TargetRenderer is null || Materials.Count == 0)
        {
            Log.Warning($"RandomMaterial on \"{SceneObject.Name}\": it needs a renderer and at least one material.");
            return;
        }
        TargetRenderer.Material = Materials[Runtime.Random.Range(0, Materials.Count)];
    }
}

/// <summary>
/// Numbers its object among like-named siblings: the name becomes "N k", where k counts the parent's direct
/// children whose names contain N (itself included, so "Rock 2" and "RockLarge" count for "Rock"). It then
/// removes itself. Siblings that start in the same frame all count each other and end with the same number.
/// </summary>
public sealed class NumberedName : Component
{
    protected override void Start()
    {
        var name = SceneObject.Name;
        var count = 0;
        if (SceneObject.Parent is { } parent)
        {
            foreach (var child in parent.Children)
                if (child.Name.Contains(name, StringComparison.Ordinal)) count++;
        }
        else
        {
            // A root object counts the other roots as its siblings.
            foreach (var root in Runtime.Roots)
                if (root.Name.Contains(name, StringComparison.Ordinal)) count++;
        }
        SceneObject.Name = name + " " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        DestroyComponent();
    }
}
