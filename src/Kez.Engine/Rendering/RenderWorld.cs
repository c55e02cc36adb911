namespace Kez.Engine.Rendering;

/// <summary>
/// What the renderer draws: the enabled cameras, lights, renderers, billboards and particle emitters, kept
/// as they enable and disable so a frame never walks the whole scene. Reach it with <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<SkinnedMeshRenderer> Skinned = new();
    internal readonly List<Billboard> Billboards = new();
    internal readonly List<ParticleEmitter> Emitters = new();

    public RenderSettings Settings { get; } = new();
    public QualitySettings Quality { get; } = new();

    public static RenderWorld Of(EngineRuntime runtime)
    {
        var w = runtime.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            runtime.SetService(w);
            runtime.SetService(w.Settings);
            runtime.SetService(w.Quality);
        }
        return w;
    }

    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<Light> AllLights => Lights;
    public IReadOnlyList<MeshRenderer> AllRenderers => Renderers;
    public IReadOnlyList<SkinnedMeshRenderer> AllSkinned => Skinned;
    public IReadOnlyList<Billboard> AllBillboards => Billboards;
    public IReadOnlyList<ParticleEmitter> AllEmitters => Emitters;

    /// <summary>The camera that draws to the screen: the enabled main camera without a target texture, lowest depth first.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.IsMain && c.TargetTexture is null && (best is null || c.Depth < best.Depth)) best = c;
            if (best is not null) return best;
            foreach (var c in Cameras)
                if (c.TargetTexture is null && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The sun: the settings' chosen light, else the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (Settings.Sun is { } s && s.IsActiveAndEnabled) return s;
            foreach (var l in Lights) if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    internal static void Add<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }
}
