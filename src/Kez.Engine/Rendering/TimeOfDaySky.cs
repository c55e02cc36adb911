using System.Numerics;

namespace Kez.Engine.Rendering;

/// <summary>
/// A time-of-day sky: it runs its own day and night from <see cref="Hour"/>, moves its light along the sun's
/// path by day and the moon's by night, colours the sky gradient and the fog, greys both by its cloud
/// coverage, thickens the fog by its fogginess, draws a cloud layer over the camera and, every
/// <see cref="AmbientRefreshInterval"/> seconds, sets the scene's ambient light to match (a very long
/// interval leaves the ambient light to whoever sets it, for instance indoors). Coverage and fogginess run
/// from 0 (clear) to 1 (overcast, thick). Per frame it allocates nothing.
/// </summary>
public sealed class TimeOfDaySky : Component
{
    /// <summary>Hour of the day, 0 to 24; it advances by itself at <see cref="DayLengthSeconds"/> a day.</summary>
    public float Hour = 12f;

    /// <summary>Seconds of game time a whole day takes; the default keeps step with a clock.</summary>
    public float DayLengthSeconds = 86400f;

    public float CloudCoverage = 0.1f;
    public float AtmosphereFogginess;

    /// <summary>Seconds between updates of the scene's ambient light.</summary>
    public float AmbientRefreshInterval = 1f;

    /// <summary>The light this sky moves and colours: the sun by day, the moon by night.</summary>
    public Light? Sun;

    /// <summary>The sun's highest elevation, at noon, in degrees.</summary>
    public float NoonElevation = 62f;

    public Color DayTop = new(0.30f, 0.50f, 0.82f), DayHorizon = new(0.72f, 0.80f, 0.88f);
    public Color DuskHorizon = new(0.92f, 0.56f, 0.34f);
    public Color NightTop = new(0.015f, 0.025f, 0.07f), NightHorizon = new(0.07f, 0.09f, 0.16f);
    public Color Overcast = new(0.55f, 0.58f, 0.62f);
    public Color SunDay = new(1f, 0.95f, 0.86f), SunDusk = new(1f, 0.62f, 0.38f), Moon = new(0.55f, 0.62f, 0.8f);
    public float SunIntensity = 1.1f, MoonIntensity = 0.22f;
    public Color DayAmbient = new(0.44f, 0.47f, 0.54f), NightAmbient = new(0.08f, 0.09f, 0.14f);
    public Color DayGroundBounce = new(0.28f, 0.25f, 0.2f), NightGroundBounce = new(0.04f, 0.04f, 0.05f);
    public float ClearFogDensity = 0.0035f, FoggyFogDensity = 0.028f;

    /// <summary>The sun's elevation over the horizon now, in degrees (negative at night).</summary>
    public float SunElevation { get; private set; }

    /// <summary>The sky reports night while the sun is more than 3 degrees under the horizon.</summary>
    public bool IsNight => SunElevation < -3f;

    float sinceAmbient = float.PositiveInfinity;
    MeshRenderer? clouds;
    Vector2 cloudDrift;

    /// <summary>The most recently enabled sky of the runtime that is still active, or null.</summary>
    public static TimeOfDaySky? Current(EngineRuntime runtime) =>
        runtime.GetService<SkyList>() is { Skies.Count: > 0 } list ? list.Skies[^1] : null;

    sealed class SkyList
    {
        public readonly List<TimeOfDaySky> Skies = new();
    }

    protected override void Awake()
    {
        // A dome of clouds over the camera, drawn only where nothing nearer is; its alpha is the coverage.
        var dome = Runtime.CreateObject("Clouds", SceneObject);
        clouds = dome.AddComponent<MeshRenderer>();
        clouds.Mesh = CloudDome();
        clouds.SortOrder = -100;
        clouds.Material = new Material(Color.White)
        {
            Name = "clouds", Transparent = true, Unlit = true, DoubleSided = true, ReceivesFog = false,
            MainTexture = CloudTexture(),
        };
        clouds.Material.MainTextureScale = new Vector2(3f, 3f);
    }

    protected override void OnEnable()
    {
        var list = Runtime.GetService<SkyList>();
        if (list is null) Runtime.SetService(list = new SkyList());
        list.Skies.Remove(this);
        list.Skies.Add(this);
        sinceAmbient = float.PositiveInfinity;
    }

    protected override void OnDisable() => Runtime.GetService<SkyList>()?.Skies.Remove(this);

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances the hour by dt and applies the sky to the scene (the per-frame step).</summary>
    public void Step(float dt)
    {
        if (DayLengthSeconds > 0f) Hour = MathX.Repeat(Hour + dt * 24f / DayLengthSeconds, 24f);
        var settings = RenderWorld.Of(Runtime).Settings;
        var coverage = MathX.Clamp01(CloudCoverage);
        var fog = MathX.Clamp01(AtmosphereFogginess);

        // The sun rises at 6 in the east, stands highest at noon and sets at 18 in the west.
        var turn = (Hour - 6f) / 12f * MathF.PI;
        SunElevation = NoonElevation * MathF.Sin(turn);
        var azimuth = 90f + 180f * (Hour - 6f) / 12f;
        var day = SmoothStep(-6f, 8f, SunElevation);
        var dusk = MathX.Clamp01(1f - MathF.Abs(SunElevation - 2f) / 10f);

        var top = Color.Lerp(NightTop, DayTop, day);
        var horizon = Color.Lerp(Color.Lerp(NightHorizon, DayHorizon, day), DuskHorizon, dusk * 0.55f * (1f - coverage));
        var grey = (Overcast * (0.15f + 0.85f * day)).WithAlpha(1f);
        settings.SkyTopColor = Color.Lerp(top, grey, coverage * 0.75f);
        settings.SkyHorizonColor = Color.Lerp(horizon, grey, coverage * 0.6f);

        settings.FogDensity = MathX.LerpUnclamped(ClearFogDensity, FoggyFogDensity, fog) * (1f + 0.3f * coverage);
        settings.FogColor = Color.Lerp(settings.SkyHorizonColor, grey, fog * 0.5f);

        if (Sun is { } light)
        {
            settings.Sun = light;
            if (SunElevation > -2f)
            {
                light.Transform.EulerAngles = new Vector3(MathF.Max(SunElevation, 2f), azimuth + 180f, 0f);
                light.Color = Color.Lerp(SunDusk, SunDay, SmoothStep(0f, 20f, SunElevation));
                light.Intensity = SunIntensity * SmoothStep(-2f, 10f, SunElevation) * (1f - 0.65f * coverage);
            }
            else
            {
                // The moon stands where the sun stood twelve hours before.
                light.Transform.EulerAngles = new Vector3(MathF.Max(-SunElevation, 2f), azimuth, 0f);
                light.Color = Moon;
                light.Intensity = MoonIntensity * SmoothStep(-2f, -10f, SunElevation) * (1f - 0.5f * coverage);
            }
        }

        sinceAmbient += dt;
        if (sinceAmbient >= AmbientRefreshInterval)
        {
            sinceAmbient = 0f;
            var ambient = Color.Lerp(NightAmbient, DayAmbient, day);
            settings.AmbientColor = Color.Lerp(ambient, grey * 0.8f, coverage * 0.4f);
            settings.AmbientGroundColor = Color.Lerp(NightGroundBounce, DayGroundBounce, day);
            settings.AmbientIntensity = 1f;
        }

        if (clouds is not null)
        {
            var cloudColour = Color.Lerp(Color.White, grey, coverage * 0.8f) * (0.25f + 0.75f * day);
            clouds.Material.Color = cloudColour.WithAlpha(0.15f + 0.8f * coverage);
            cloudDrift.X = MathX.Repeat(cloudDrift.X + dt * 0.002f, 1f);
            cloudDrift.Y = MathX.Repeat(cloudDrift.Y + dt * 0.0007f, 1f);
            clouds.Material.MainTextureOffset = cloudDrift;
            if (Camera.Main(Runtime) is { } cam)
            {
                // Inside the camera's far clip, so the layer is never cut away.
                clouds.Transform.Position = cam.Transform.Position;
                var radius = MathF.Min(600f, cam.FarClip * 0.85f);
                if (clouds.Transform.LocalScale.X != radius) clouds.Transform.LocalScale = new Vector3(radius);
            }
        }
    }

    static float SmoothStep(float edge0, float edge1, float v)
    {
        var t = MathX.Clamp01((v - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>A flattened upper hemisphere of radius 1, seen from inside, fading out towards the horizon.</summary>
    static Mesh CloudDome()
    {
        const int segments = 24, rings = 8;
        var b = new MeshBuilder((segments + 1) * (rings + 1), segments * rings * 6);
        for (var r = 0; r <= rings; r++)
        {
            var up = r / (float)rings * (MathF.PI / 2f);
            for (var s = 0; s <= segments; s++)
            {
                var around = s / (float)segments * MathF.PI * 2f;
                var p = new Vector3(MathF.Cos(up) * MathF.Cos(around), MathF.Sin(up) * 0.35f + 0.02f, MathF.Cos(up) * MathF.Sin(around));
                var alpha = (byte)(255f * MathX.Clamp01(r / 3f));
                b.AddVertex(p, -Vector3.Normalize(p), new Vector2(p.X * 0.5f + 0.5f, p.Z * 0.5f + 0.5f), new Rgba32(255, 255, 255, alpha));
            }
        }
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var a = r * (segments + 1) + s;
            b.AddTriangle(a, a + 1, a + segments + 2);
            b.AddTriangle(a, a + segments + 2, a + segments + 1);
        }
        return b.ToMesh("cloud dome");
    }

    /// <summary>White texels whose alpha is soft, patchy noise: clouds with gaps between them.</summary>
    static Texture CloudTexture()
    {
        var noise = Texture.Noise(128, Color.Black, new Color(1f, 1f, 1f), seed: 17, scale: 6f);
        var pixels = noise.Pixels!;
        var clouds = new Rgba32[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            var v = MathX.Clamp01((pixels[i].R / 255f - 0.35f) / 0.5f);
            clouds[i] = new Rgba32(255, 255, 255, (byte)(v * v * 255f));
        }
        var t = Texture.FromPixels(noise.Width, noise.Height, clouds);
        t.Name = "clouds";
        return t;
    }
}
