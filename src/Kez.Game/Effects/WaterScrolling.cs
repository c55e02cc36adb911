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
    static readonly string[] Names = WaterShaderProperties.Water;

    public Vector2 Texture1Speed, Texture2Speed, BumpMap1Speed, BumpMap2Speed, Distortion1Speed, Distortion2Speed;
    public Vector2 Texture1Offset, Texture2Offset, BumpMap1Offset, BumpMap2Offset, Distortion1Offset, Distortion2Offset;

    protected override string[] LayerNames => Names;

    protected override ref Vector2 Speed(int layer)
    {
        switch (layer)
        {
            case 0: return ref Texture1Speed;
            case 1: return ref Texture2Speed;
            case 2: return ref BumpMap1Speed;
            case 3: return ref BumpMap2Speed;
            case 4: return ref Distortion1Speed;
            default: return ref Distortion2Speed;
        }
    }

    protected override ref Vector2 Offset(int layer)
    {
        switch (layer)
        {
            case 0: return ref Texture1Offset;
            case 1: return ref Texture2Offset;
            case 2: return ref BumpMap1Offset;
            case 3: return ref BumpMap2Offset;
            case 4: return ref Distortion1Offset;
            default: return ref Distortion2Offset;
        }
    }
}

/// <summary>An underwater surface: two colour layers and two distortion maps, no bump maps.</summary>
public sealed class UnderwaterSurfaceScroll : ScrollingTextureLayers
{
    static readonly string[] Names = WaterShaderProperties.Underwater;

    public Vector2 Texture1Speed, Texture2Speed, Distortion1Speed, Distortion2Speed;
    public Vector2 Texture1Offset, Texture2Offset, Distortion1Offset, Distortion2Offset;

    protected override string[] LayerNames => Names;

    protected override ref Vector2 Speed(int layer)
    {
        switch (layer)
        {
            case 0: return ref Texture1Speed;
            case 1: return ref Texture2Speed;
            case 2: return ref Distortion1Speed;
            default: return ref Distortion2Speed;
        }
    }

    protected override ref Vector2 Offset(int layer)
    {
        switch (layer)
        {
            case 0: return ref Texture1Offset;
            case 1: return ref Texture2Offset;
            case 2: return ref Distortion1Offset;
            default: return ref Distortion2Offset;
        }
    }
}
