namespace Kez.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>
/// A light. Directional lights (the sun) shine along the object's +Z; point lights shine from the object's
/// position out to <see cref="Range"/>, fading smoothly to nothing there.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Lights, this);
    protected override void OnDisable() => RenderWorld.Of(Runtime).Lights.Remove(this);
}

public enum FogMode { Off, Linear, Exponential, ExponentialSquared }

/// <summary>The scene's ambient light, fog and sky, read by the renderer every frame.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor = new(0.42f, 0.45f, 0.52f);
    public float AmbientIntensity = 1f;
    /// <summary>Lights the scene from below with this colour, blended by the normal (ground bounce); black for none.</summary>
    public Color AmbientGroundColor = new(0.28f, 0.25f, 0.2f);
    public FogMode Fog = FogMode.ExponentialSquared;
    public Color FogColor = new(0.66f, 0.74f, 0.82f);
    /// <summary>Density for the exponential modes.</summary>
    public float FogDensity = 0.008f;
    public float FogStart = 30f;
    public float FogEnd = 300f;
    public Color SkyTopColor = new(0.32f, 0.52f, 0.82f);
    public Color SkyHorizonColor = new(0.70f, 0.79f, 0.88f);
    /// <summary>The light used as the sun; null picks the first enabled directional light.</summary>
    public Light? Sun;

    /// <summary>How much fog covers a point at a distance (0 clear, 1 fully fogged), as the shader computes it.</summary>
    public float FogFactor(float distance) => Fog switch
    {
        FogMode.Linear => MathX.Clamp01((distance - FogStart) / MathF.Max(FogEnd - FogStart, 1e-4f)),
        FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
        FogMode.ExponentialSquared => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        _ => 0f,
    };

    /// <summary>
    /// Beyond this distance the fog covers at least 99.8 % of a surface, so the world pass need not draw what
    /// lies wholly past it (the sky behind fades to the fog's colour); infinite without fog.
    /// </summary>
    public float FogOpaqueDistance => Fog switch
    {
        FogMode.Linear when FogEnd > FogStart => FogEnd,
        // 1 - exp(-x) = 0.998 at x = -ln(0.002) = 6.2146 (rounded up).
        FogMode.Exponential when FogDensity > 0f => 6.215f / FogDensity,
        FogMode.ExponentialSquared when FogDensity > 0f => 2.493f / FogDensity,
        _ => float.PositiveInfinity,
    };
}

public enum AnisotropicMode { Disable, Enable, ForceEnable }

/// <summary>
/// Graphics quality that the renderer honours where it can: level 1 to 6, texture size limit (0 full,
/// 1 half, 2 quarter), anisotropic filtering, vertical sync (0 off, 1 every blank, 2 every second), target
/// frame rate, shadow distance (the soft ground shadows), resolution scale of the 3D view, and how many point
/// lights a surface takes.
/// </summary>
public sealed class QualitySettings
{
    int level = 3, textureLimit, vsync = 1, targetFps = 60;
    float shadowDistance = 50f, resolutionScale = 1f;
    AnisotropicMode anisotropic = AnisotropicMode.Enable;

    /// <summary>Bumped on every change; the window applies the new values on the next frame.</summary>
    public int Version { get; private set; }

    public int Level { get => level; set { level = Math.Clamp(value, 1, 6); Version++; } }

    /// <summary>How far coarse meshes and bodies start, as a share of their own distance: farther at higher levels.</summary>
    public float LodScale => 0.5f + level * 0.25f;
    public int TextureLimit { get => textureLimit; set { textureLimit = Math.Clamp(value, 0, 3); Version++; } }
    public AnisotropicMode Anisotropic { get => anisotropic; set { anisotropic = value; Version++; } }
    public int VSyncCount { get => vsync; set { vsync = Math.Clamp(value, 0, 4); Version++; } }
    /// <summary>Frames per second the window paces to; 0 or less for no limit.</summary>
    public int TargetFrameRate { get => targetFps; set { targetFps = value; Version++; } }
    public float ShadowDistance { get => shadowDistance; set { shadowDistance = Math.Clamp(value, 0f, 1000f); Version++; } }
    /// <summary>Share of the window's resolution the 3D view is drawn at (0.25 .. 1), then stretched.</summary>
    public float ResolutionScale { get => resolutionScale; set { resolutionScale = Math.Clamp(value, 0.25f, 1f); Version++; } }

    /// <summary>
    /// Multisampling of the window: <see cref="AutomaticAntialiasing"/> (the default) follows the level and the
    /// renderer, 0 is off, anything above is 4x. Read once, when the window opens, so set it before.
    /// </summary>
    public int Antialiasing { get; set; } = AutomaticAntialiasing;

    public const int AutomaticAntialiasing = -1;

    /// <summary>
    /// The samples the window opens with. Automatic: off on a software renderer (there it costs about twice
    /// the frame), else 4x from level 3 up.
    /// </summary>
    public int ResolveAntialiasing(bool softwareRenderer)
    {
        if (Antialiasing == 0) return 0;
        if (Antialiasing > 0) return 4;
        return !softwareRenderer && level >= 3 ? 4 : 0;
    }

    /// <summary>
    /// Whether the window will most likely be drawn by a software rasterizer, judged before it opens: Mesa told
    /// to draw in software, a software Gallium driver named, or no GPU device node at all.
    /// </summary>
    public static bool LooksLikeSoftwareRenderer(Func<string, string?> environment, bool hasGpuDevice)
    {
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        var gallium = environment("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swr" or "lavapipe") return true;
        if (environment("MESA_LOADER_DRIVER_OVERRIDE") is "swrast" or "kms_swrast") return true;
        return !hasGpuDevice;
    }

    /// <summary>Point lights per surface: more at higher levels (2 at level 1, up to 8 at 6).</summary>
    public int MaxPointLights => level switch { 1 => 2, 2 => 3, 3 => 4, 4 => 6, _ => 8 };
}
