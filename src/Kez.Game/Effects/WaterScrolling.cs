using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;

namespace Kez.Game.Effects;

/// <summary>
/// Scrolls named texture layers of the material on its own object's renderer, each at its own constant speed, so
/// the layers slide over each other and the surface seems to flow. Scenes give the speeds in texture units per
/// ten seconds; the start turns them into units per second once. Each offset is the game clock times the speed,
/// so nothing accumulates and two surfaces with equal speeds always agree. The first write gives the renderer
/// its own copy of a shared material, so other surfaces using it stay put.
/// </summary>
public abstract class ScrollingTextureLayers : Component
{
    MeshRenderer? surface;
    Material? instance;
    bool missingWarned;
    ulong missingLayerWarned;

    /// <summary>The shader's texture property of each layer, in the order the offsets are written.</summary>
    protected abstract string[] LayerNames { get; }
    protected abstract ref Vector2 Speed(int layer);
    protected abstract ref Vector2 Offset(int layer);

    protected override void Start()
    {
        for (var i = 0; i < LayerNames.Length; i++) Speed(i) /= 10f;
        surface = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        var t = (float)Time.Time;
        var names = LayerNames;
        for (var i = 0; i < names.Length; i++) Offset(i) = Speed(i) * t;
        if (surface is null || surface.IsDestroyed || surface.Material is null)
        {
            // A surface without a renderer or material keeps its offsets and draws as the scene made it.
            if (!missingWarned) Log.Warning($"{GetType().Name} on \"{SceneObject.Name}\": there is no renderer with a material to scroll.");
            missingWarned = true;
            return;
        }
        instance ??= surface.InstanceMaterial!;
        for (var i = 0; i < names.Length; i++)
        {
            var layer = instance.Layer(names[i]);
            if (layer is null)
            {
                if ((missingLayerWarned & (1UL << i)) == 0)
                    Log.Warning($"{GetType().Name} on \"{SceneObject.Name}\": the material \"{instance.Name}\" has no layer \"{names[i]}\".");
                missingLayerWarned |= 1UL << i;
                continue;
            }
            layer.Offset = Offset(i);
        }
    }
}

/// <summary>A water surface seen from above: two colour layers, two bump maps and two distortion maps.</summary>
public sealed class WaterSurfaceScroll : ScrollingTextureLayers
{
    static readonly string[] layerNames = WaterShaderProperties.Water;

    readonly Vector2[] speeds = new Vector2[6], offsets = new Vector2[6];

    public Vector2 Texture1Speed { get => speeds[0]; set => speeds[0] = value; }
    public Vector2 Texture2Speed { get => speeds[1]; set => speeds[1] = value; }
    public Vector2 BumpMap1Speed { get => speeds[2]; set => speeds[2] = value; }
    public Vector2 BumpMap2Speed { get => speeds[3]; set => speeds[3] = value; }
    public Vector2 Distortion1Speed { get => speeds[4]; set => speeds[4] = value; }
    public Vector2 Distortion2Speed { get => speeds[5]; set => speeds[5] = value; }
    public Vector2 Texture1Offset { get => offsets[0]; set => offsets[0] = value; }
    public Vector2 Texture2Offset { get => offsets[1]; set => offsets[1] = value; }
    public Vector2 BumpMap1Offset { get => offsets[2]; set => offsets[2] = value; }
    public Vector2 BumpMap2Offset { get => offsets[3]; set => offsets[3] = value; }
    public Vector2 Distortion1Offset { get => offsets[4]; set => offsets[4] = value; }
    public Vector2 Distortion2Offset { get => offsets[5]; set => offsets[5] = value; }

    protected override string[] LayerNames => layerNames;

    protected override ref Vector2 Speed(int layer) => ref speeds[Math.Min(layer, 5)];

    protected override ref Vector2 Offset(int layer) => ref offsets[Math.Min(layer, 5)];
}

/// <summary>An underwater surface: two colour layers and two distortion maps, no bump maps.</summary>
public sealed class UnderwaterSurfaceScroll : ScrollingTextureLayers
{
    static readonly string[] layerNames = WaterShaderProperties.Underwater;

    readonly Vector2[] speeds = new Vector2[4], offsets = new Vector2[4];

    public Vector2 Texture1Speed { get => speeds[0]; set => speeds[0] = value; }
    public Vector2 Texture2Speed { get => speeds[1]; set => speeds[1] = value; }
    public Vector2 Distortion1Speed { get => speeds[2]; set => speeds[2] = value; }
    public Vector2 Distortion2Speed { get => speeds[3]; set => speeds[3] = value; }
    public Vector2 Texture1Offset { get => offsets[0]; set => offsets[0] = value; }
    public Vector2 Texture2Offset { get => offsets[1]; set => offsets[1] = value; }
    public Vector2 Distortion1Offset { get => offsets[2]; set => offsets[2] = value; }
    public Vector2 Distortion2Offset { get => offsets[3]; set => offsets[3] = value; }

    protected override string[] LayerNames => layerNames;

    protected override ref Vector2 Speed(int layer) => ref speeds[Math.Min(layer, 3)];

    protected override ref Vector2 Offset(int layer) => ref offsets[Math.Min(layer, 3)];
}
