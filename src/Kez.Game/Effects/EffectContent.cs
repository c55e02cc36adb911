using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using Kez.Shared;

namespace Kez.Game.Effects;

/// <summary>
/// The effect objects the world places, made by code: water and underwater surfaces with their scrolling layers,
/// torches, lanterns and fires with flickering lights, drifting and spinning things, and details kept only at
/// quality level 4.
/// </summary>
public static class EffectContent
{
    /// <summary>Samples the object's texture at finer mip levels, so a surface seen at a low angle stays sharp.</summary>
    public static void SharpenMipmaps(SceneObject o) => o.AddComponent<MipmapBias>();

    /// <summary>Turns the object about the vertical axis while the player drags with the primary mouse button held.</summary>
    public static void SpinWithMouse(SceneObject o) => o.AddComponent<MouseSpin>();

    /// <summary>Keeps the object turned to the main camera: every frame, or once when it starts.</summary>
    public static void FaceCamera(SceneObject o, bool onlyAtStart = false) => o.AddComponent<LookAtCamera>().FaceOnlyAtStart = onlyAtStart;

    /// <summary>The object's light pulses between two intensities at a rate, dark for a moment at the start when asked.</summary>
    public static void Pulse(SceneObject light, float min, float max, float rate, bool darkAtStart = false)
    {
        var pulse = light.AddComponent<ScriptedLight>();
        pulse.DarkAtStart = darkAtStart;
        pulse.Pulsing = true;
        pulse.PulseMin = min;
        pulse.PulseMax = max;
        pulse.Rate = rate;
    }

    /// <summary>The figure's limbs lag behind its movement by their heaviness, the skin's bones held in place.</summary>
    public static void HeavyLimbs(SceneObject figure, SceneObject[] limbs, float heaviness, SkinnedMeshRenderer? skin)
    {
        var heavy = figure.AddComponent<HeavyLimb>();
        heavy.Limbs = limbs;
        heavy.Heaviness = heaviness;
        figure.AddComponent<PreserveBonePositions>().SkinnedMesh = skin;
    }

    static readonly Color waterTint = new(0.55f, 0.78f, 0.9f, 0.8f);
    static readonly Color flameTint = new(1f, 0.7f, 0.25f), flameEnd = new(1f, 0.2f, 0.05f, 0f);
    static readonly Color wood = new(0.35f, 0.23f, 0.13f), iron = new(0.22f, 0.22f, 0.24f), stoneRim = new(0.45f, 0.44f, 0.42f);

    /// <summary>The water program's material: two colour layers, two bump maps and two distortion maps.</summary>
    public static Material WaterMaterial(float tiles, Color tint)
    {
        var m = Material.ForShader(MaterialShader.Water, tint);
        m.Name = "water surface";
        m.Transparent = true;
        m.DoubleSided = true;
        m.Specular = 0.9f;
        m.DistortionStrength = 0.04f;
        SetLayer(m, WaterShaderProperties.Texture1, Texture.Noise(128, new Color(0.08f, 0.26f, 0.4f), new Color(0.45f, 0.72f, 0.8f), 21, 6f), tiles);
        SetLayer(m, WaterShaderProperties.Texture2, Texture.Noise(128, new Color(0.15f, 0.38f, 0.42f), new Color(0.5f, 0.75f, 0.8f), 22, 4f), tiles * 0.7f);
        SetLayer(m, WaterShaderProperties.BumpMap1, Texture.Noise(128, new Color(0.3f, 0.3f, 0.3f), new Color(0.7f, 0.7f, 0.7f), 23, 8f), tiles * 1.3f);
        SetLayer(m, WaterShaderProperties.BumpMap2, Texture.Noise(128, new Color(0.3f, 0.7f, 0.3f), new Color(0.7f, 0.3f, 0.7f), 24, 8f), tiles * 0.9f);
        SetLayer(m, WaterShaderProperties.DistortionMap1, Texture.Noise(64, new Color(0.2f, 0.8f, 0f), new Color(0.8f, 0.2f, 0f), 25, 4f), tiles * 0.5f);
        SetLayer(m, WaterShaderProperties.DistortionMap2, Texture.Noise(64, new Color(0.25f, 0.25f, 0f), new Color(0.75f, 0.75f, 0f), 26, 4f), tiles * 0.4f);
        m.MainTexture = m.Layer(WaterShaderProperties.Texture1)!.Texture;
        return m;
    }

    /// <summary>The underwater program's material: light moving over a bed, two colour layers and two distortion maps.</summary>
    public static Material UnderwaterMaterial(float tiles)
    {
        var m = Material.ForShader(MaterialShader.Underwater, new Color(0.7f, 0.95f, 1f, 0.45f));
        m.Name = "underwater light";
        m.Transparent = true;
        m.Unlit = true;
        m.DistortionStrength = 0.08f;
        SetLayer(m, WaterShaderProperties.Texture1, Caustics(27), tiles);
        SetLayer(m, WaterShaderProperties.Texture2, Caustics(28), tiles * 0.8f);
        SetLayer(m, WaterShaderProperties.DistortionMap1, Texture.Noise(64, new Color(0.2f, 0.8f, 0f), new Color(0.8f, 0.2f, 0f), 29, 4f), tiles * 0.5f);
        SetLayer(m, WaterShaderProperties.DistortionMap2, Texture.Noise(64, new Color(0.25f, 0.25f, 0f), new Color(0.75f, 0.75f, 0f), 30, 4f), tiles * 0.3f);
        return m;
    }

    /// <summary>Bright veins on a dark bed: the lines where noise crosses its middle.</summary>
    static Texture Caustics(int seed)
    {
        var noise = Texture.Noise(128, Color.Black, Color.White, seed, 6f);
        var px = noise.Pixels!;
        var out_ = new Rgba32[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            var v = px[i].R / 255f;
            var vein = MathF.Max(0f, 1f - MathF.Abs(v - 0.5f) * 9f);
            out_[i] = Rgba32.From(new Color(0.6f + 0.4f * vein, 0.8f + 0.2f * vein, 1f, 0.15f + 0.85f * vein));
        }
        return Texture.FromPixels(128, 128, out_);
    }

    static void SetLayer(Material m, string name, Texture t, float tiles)
    {
        var layer = m.Layer(name)!;
        layer.Texture = t;
        layer.Scale = new Vector2(tiles, tiles);
    }

    /// <summary>The lake's scrolling layers; speeds in texture units per ten seconds, as scenes store them.</summary>
    public static WaterSurfaceScroll AddLakeScroll(SceneObject surface)
    {
        var s = surface.AddComponent<WaterSurfaceScroll>();
        s.Texture1Speed = new Vector2(0.9f, 0.35f);
        s.Texture2Speed = new Vector2(-0.7f, 0.6f);
        s.BumpMap1Speed = new Vector2(2f, 0.8f);
        s.BumpMap2Speed = new Vector2(-1.2f, 1.5f);
        s.Distortion1Speed = new Vector2(0.6f, -0.4f);
        s.Distortion2Speed = new Vector2(-0.4f, 0.7f);
        return s;
    }

    public static UnderwaterSurfaceScroll AddUnderwaterScroll(SceneObject surface)
    {
        var s = surface.AddComponent<UnderwaterSurfaceScroll>();
        s.Texture1Speed = new Vector2(0.6f, 0.2f);
        s.Texture2Speed = new Vector2(-0.4f, 0.5f);
        s.Distortion1Speed = new Vector2(0.3f, -0.2f);
        s.Distortion2Speed = new Vector2(-0.2f, 0.35f);
        return s;
    }

    /// <summary>A square water surface with an underwater bed below it, centred on the object.</summary>
    public static SceneObject Pool(EngineRuntime rt, SceneObject parent, string name, Vector3 at, float size, float depth, float tiles)
    {
        var pool = rt.CreateObject(name, parent);
        pool.Transform.LocalPosition = at;

        var bed = rt.CreateObject("Underwater", pool);
        bed.Transform.LocalPosition = new Vector3(0, -depth, 0);
        var br = bed.AddComponent<MeshRenderer>();
        br.Mesh = Mesh.Plane(size, size, 2);
        br.Material = UnderwaterMaterial(tiles);
        br.SortOrder = 1;
        AddUnderwaterScroll(bed);

        var surface = rt.CreateObject("Water", pool);
        var sr = surface.AddComponent<MeshRenderer>();
        sr.Mesh = Mesh.Plane(size, size, 2);
        sr.Material = WaterMaterial(tiles, waterTint);
        sr.SortOrder = 2;
        AddLakeScroll(surface);
        surface.AddComponent<MipmapBias>();
        return pool;
    }

    /// <summary>Flames rising from a point, for torches and fires.</summary>
    static ParticleEmitter Flames(SceneObject at, float size, float rate)
    {
        var f = at.AddComponent<ParticleEmitter>();
        f.Texture = Texture.SoftCircle(32);
        f.Rate = rate; f.MaxParticles = 64; f.LifetimeMin = 0.35f; f.LifetimeMax = 0.7f;
        f.SpeedMin = 0.5f; f.SpeedMax = 1f; f.SizeMin = 0.12f * size; f.SizeMax = 0.26f * size; f.EmitRadius = 0.08f * size;
        f.StartColor = flameTint; f.EndColor = flameEnd;
        return f;
    }

    static Light PointLight(SceneObject at, Color color, float intensity, float range)
    {
        var l = at.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        return l;
    }

    /// <summary>A flame light's flicker, with bounds for its size (torch, lantern or fire).</summary>
    public static FlickerLight Flicker(SceneObject at, float minIntensity, float maxIntensity, float minRange, float maxRange)
    {
        var f = at.AddComponent<FlickerLight>();
        f.MinIntensity = minIntensity;
        f.MaxIntensity = maxIntensity;
        f.MinRange = minRange;
        f.MaxRange = maxRange;
        f.FlickerColor1 = new Color(1f, 0.78f, 0.4f);
        f.FlickerColor2 = new Color(1f, 0.5f, 0.2f);
        f.CurrentColor = new Color(1f, 0.7f, 0.35f);
        return f;
    }

    /// <summary>A torch: a pole (or a wall bracket) with a flame and a flickering light on top.</summary>
    public static SceneObject Torch(EngineRuntime rt, SceneObject parent, string name, Vector3 at, float height, bool onWall = false)
    {
        var torch = rt.CreateObject(name, parent);
        torch.Transform.LocalPosition = at;
        var pole = rt.CreateObject("Pole", torch);
        pole.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        pole.Transform.LocalScale = new Vector3(0.1f, height, 0.1f);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Shape = PrimitiveShape.Cylinder;
        pr.Material = new Material(onWall ? iron : wood) { Name = "torch pole" };
        var flame = rt.CreateObject("Flame", torch);
        flame.Transform.LocalPosition = new Vector3(0, height + 0.1f, 0);
        var glow = rt.CreateObject("Glow", flame);
        glow.Transform.LocalScale = new Vector3(0.16f, 0.22f, 0.16f);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Shape = PrimitiveShape.Sphere;
        gr.Material = new Material(new Color(1f, 0.75f, 0.3f)) { Name = "torch glow", Unlit = true, Emission = new Color(0.6f, 0.3f, 0.05f) };
        Flames(flame, 0.8f, 22f);
        PointLight(flame, new Color(1f, 0.7f, 0.35f), 1f, 6f);
        Flicker(flame, 0.5f, 1.2f, 4.5f, 7f);
        return torch;
    }

    /// <summary>A camp fire: crossed logs, tall flames, swirling sparks and a strongly flickering light.</summary>
    public static SceneObject CampFire(EngineRuntime rt, SceneObject parent, string name, Vector3 at)
    {
        var fire = rt.CreateObject(name, parent);
        fire.Transform.LocalPosition = at;
        for (var i = 0; i < 4; i++)
        {
            var log = rt.CreateObject("Log " + (i + 1), fire);
            log.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
            log.Transform.LocalEulerAngles = new Vector3(0, i * 45f, 90f);
            log.Transform.LocalScale = new Vector3(0.16f, 1.1f, 0.16f);
            var lr = log.AddComponent<MeshRenderer>();
            lr.Shape = PrimitiveShape.Cylinder;
            lr.Material = new Material(wood) { Name = "log" };
        }
        var flame = rt.CreateObject("Flame", fire);
        flame.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        Flames(flame, 2f, 40f);
        PointLight(flame, new Color(1f, 0.6f, 0.3f), 2f, 10f);
        Flicker(flame, 1.2f, 3.5f, 7f, 13.5f);

        // Sparks from an emitter that spins, so they swirl up instead of rising in a column.
        var sparks = rt.CreateObject("Sparks", fire);
        sparks.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var s = sparks.AddComponent<ParticleEmitter>();
        s.Rate = 10f; s.MaxParticles = 40; s.LifetimeMin = 1f; s.LifetimeMax = 1.8f; s.SpeedMin = 1.2f; s.SpeedMax = 2.2f;
        s.SizeMin = 0.04f; s.SizeMax = 0.07f; s.ConeAngle = 35f; s.StartColor = new Color(1f, 0.85f, 0.4f); s.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        sparks.Transform.LocalEulerAngles = new Vector3(-90f, 0, 0);
        var spin = sparks.AddComponent<ParticleMotion>();
        spin.SpinRate = new Vector3(0, 0, 120f);
        sparks.AddComponent<ParticleBurstSettings>();
        return fire;
    }

    /// <summary>A glowing mote that circles: it spins about its vertical axis while moving forward.</summary>
    public static SceneObject Mote(EngineRuntime rt, SceneObject parent, string name, Vector3 at, float yawRate, float speed, Color color)
    {
        var mote = rt.CreateObject(name, parent);
        mote.Transform.LocalPosition = at;
        mote.Transform.LocalScale = new Vector3(0.12f);
        var r = mote.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Material = new Material(color) { Name = "mote", Unlit = true, Emission = color * 0.6f };
        var m = mote.AddComponent<ParticleMotion>();
        m.SpinRate = new Vector3(0, yawRate, 0);
        m.MoveForward = true;
        m.ForwardSpeed = speed;
        return mote;
    }

    /// <summary>A crystal turning slowly over a place, at a rate drawn once within the bound.</summary>
    public static SceneObject Crystal(EngineRuntime rt, SceneObject parent, string name, Vector3 at)
    {
        var crystal = rt.CreateObject(name, parent);
        crystal.Transform.LocalPosition = at;
        crystal.Transform.LocalScale = new Vector3(0.35f, 0.7f, 0.35f);
        crystal.Transform.LocalEulerAngles = new Vector3(0, 0, 20f);
        var r = crystal.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cone(0.5f, 1f, 6);
        r.Material = new Material(new Color(0.5f, 0.85f, 1f)) { Name = "crystal", Specular = 1f, Emission = new Color(0.1f, 0.25f, 0.35f) };
        var spin = crystal.AddComponent<ParticleMotion>();
        spin.SpinRate = new Vector3(0, 90f, 0);
        spin.RandomSpin = true;
        return crystal;
    }

    /// <summary>A lantern float or a log that drifts straight across the water, rolling as it goes, and starts over.</summary>
    public static SceneObject Drifter(EngineRuntime rt, SceneObject parent, string name, Vector3 at, float yaw, bool rolling)
    {
        var drifter = rt.CreateObject(name, parent);
        drifter.Transform.LocalPosition = at;
        drifter.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = drifter.AddComponent<MeshRenderer>();
        if (rolling)
        {
            r.Shape = PrimitiveShape.Cylinder;
            drifter.Transform.LocalScale = new Vector3(0.3f, 1.6f, 0.3f);
            r.Material = new Material(wood) { Name = "log" };
            // Rolls about its forward axis; the movement ignores the roll, so it still goes straight.
            drifter.Transform.LocalEulerAngles = new Vector3(90f, yaw, 0);
            var roll = drifter.AddComponent<ParticleMotion>();
            roll.SpinRate = new Vector3(0, 0, 40f);
        }
        else
        {
            drifter.Transform.LocalScale = new Vector3(0.35f, 0.25f, 0.35f);
            r.Material = new Material(new Color(1f, 0.8f, 0.45f)) { Name = "lantern float", Emission = new Color(0.5f, 0.3f, 0.1f) };
            var glow = rt.CreateObject("Light", drifter);
            PointLight(glow, new Color(1f, 0.75f, 0.4f), 0.8f, 4f);
        }
        var move = drifter.AddComponent<ConstantMovement>();
        move.Direction = rolling ? new Vector3(0, 1, 0) : new Vector3(0, 0, 1);
        move.Speed = 0.6f;
        drifter.AddComponent<DriftLoop>().Distance = 18f;
        return drifter;
    }

    /// <summary>Wildflowers of a colour drawn from shared materials, kept only at quality level 4, numbered by name.</summary>
    public static SceneObject Flowers(EngineRuntime rt, SceneObject parent, Vector3 at, List<Material> petals, int seed)
    {
        var patch = rt.CreateObject("Flowers", parent);
        patch.Transform.LocalPosition = at;
        patch.AddComponent<QualityLevelOnly>();
        patch.AddComponent<NumberedName>();
        var random = new Random(seed);
        for (var i = 0; i < 6; i++)
        {
            var stem = rt.CreateObject("Bloom", patch);
            stem.Transform.LocalPosition = new Vector3((float)random.NextDouble() * 1.6f - 0.8f, 0.25f, (float)random.NextDouble() * 1.6f - 0.8f);
            stem.Transform.LocalScale = new Vector3(0.18f, 0.12f, 0.18f);
            var r = stem.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Sphere;
            r.Material = petals[0];
            var pick = stem.AddComponent<RandomMaterial>();
            pick.TargetRenderer = r;
            pick.Materials = petals;
        }
        return patch;
    }

    public static SceneObject StoneRimBox(EngineRuntime rt, SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Material = new Material(stoneRim) { Name = "pool rim" };
        return o;
    }
}
