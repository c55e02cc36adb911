/*
 * Builds sets of layers as ints and tests membership with one AND.
 */
namespace Kez.Engine;

/// <summary>Bit masks over <see cref="SceneObject.Layer"/> (0..31).</summary>
public static class LayerMask
{
    public const int All = -1;
    public static int Of(params int[] layers)
    {
        var m = 0;
        // Out-of-range layers are skipped because int shifts wrap: 1 << 32 would set bit 0.
        foreach (var l in layers) if (l is >= 0 and < 32) m |= 1 << l;
        return m;
    }
    public static int Except(params int[] layers) => ~Of(layers);
    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
