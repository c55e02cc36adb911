using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Session;

namespace Kez.Game.FollowCamera;

/// <summary>What the stored graphics options ask of the renderer, worked out once when the world scene starts.</summary>
public readonly record struct GraphicsPlan(
    int QualityLevel,
    float ResolutionScale,
    bool MainCanvasPixelPerfect,
    bool PageCanvasPixelPerfect,
    int TextureLimit,
    AnisotropicMode Anisotropic,
    int VSyncCount,
    int TargetFrameRate,
    float FarClip,
    float ShadowDistance);

/// <summary>
/// The login screen's graphics options as the world applies them. The settings keys and their defaults are
/// the same on both screens, so an absent key means the same thing everywhere.
/// </summary>
public static class GraphicsOptions
{
    public const string Quality = LoginOptions.Quality;
    public const string QualityTexture = LoginOptions.QualityTexture;
    public const string Vsync = LoginOptions.Vsync;
    public const string CameraFar = LoginOptions.CameraFar;
    public const string ShadowDistance = LoginOptions.ShadowDistance;

    public const int DefaultQuality = LoginOptions.DefaultQuality, DefaultQualityTexture = LoginOptions.DefaultQualityTexture;
    public const int DefaultVsync = LoginOptions.DefaultVsync;
    public const int DefaultCameraFar = LoginOptions.DefaultCameraFar, DefaultShadowDistance = LoginOptions.DefaultShadowDistance;

    /// <summary>
    /// Frame cap where the display gives no blank to wait for (a virtual screen): the sync choices pace to
    /// a 60 Hz display's every blank or every second blank.
    /// </summary>
    public const int SyncEveryBlankFps = 60, SyncEverySecondBlankFps = 30;

    public static GraphicsPlan Read(ISettingsStore s)
    {
        // Quality: levels 1..6, anything below 2 is level 1, which also draws the world at half resolution.
        var q = Math.Clamp(s.GetInt(Quality, DefaultQuality), 1, 6);
        var t = Math.Clamp(s.GetInt(QualityTexture, DefaultQualityTexture), 1, 5);
        var v = Math.Clamp(s.GetInt(Vsync, DefaultVsync), 1, 4);
        var (vsync, fps) = v switch
        {
            1 => (0, 30),
            2 => (2, SyncEverySecondBlankFps),
            3 => (0, 60),
            _ => (1, SyncEveryBlankFps),
        };
        return new GraphicsPlan(
            QualityLevel: q,
            ResolutionScale: q == 1 ? 0.5f : 1f,
            MainCanvasPixelPerfect: q is 6 or 4,
            PageCanvasPixelPerfect: q == 4,
            TextureLimit: t switch { 1 => 2, 2 => 1, _ => 0 },
            Anisotropic: t switch { 4 => AnisotropicMode.Enable, 5 => AnisotropicMode.ForceEnable, _ => AnisotropicMode.Disable },
            VSyncCount: vsync,
            TargetFrameRate: fps,
            FarClip: Math.Clamp(s.GetInt(CameraFar, DefaultCameraFar), 150, 550),
            ShadowDistance: Math.Clamp(s.GetInt(ShadowDistance, DefaultShadowDistance), 25, 75));
    }

    /// <summary>Hands the plan to the renderer's quality settings and the camera's far clip.</summary>
    public static void Apply(in GraphicsPlan plan, QualitySettings quality, Camera? camera)
    {
        quality.Level = plan.QualityLevel;
        quality.ResolutionScale = plan.ResolutionScale;
        quality.TextureLimit = plan.TextureLimit;
        quality.Anisotropic = plan.Anisotropic;
        quality.VSyncCount = plan.VSyncCount;
        quality.TargetFrameRate = plan.TargetFrameRate;
        quality.ShadowDistance = plan.ShadowDistance;
        if (camera is not null) camera.FarClip = plan.FarClip;
    }
}

/// <summary>The free-look camera's stored settings, read when the rig is created.</summary>
public readonly record struct CameraOptions(int CameraType, float PreferredPitch, float ReturnSpeed, float Accuracy)
{
    public const string TypeKey = LoginOptions.CameraType, AngleKey = LoginOptions.CameraAngle;
    public const string SpeedKey = LoginOptions.CameraSpeed, AccuracyKey = LoginOptions.CameraAccuracy;
    public const int DefaultType = LoginOptions.DefaultCameraType, DefaultAngle = LoginOptions.DefaultCameraAngle;
    public const int DefaultSpeed = LoginOptions.DefaultCameraSpeed, DefaultAccuracy = 10;

    /// <summary>Type 1 never swings back; type 2 swings back behind the figure; type 3 also returns to the preferred pitch.</summary>
    public bool AutoPitch => CameraType == 3;
    public bool AutoYaw => CameraType >= 2;

    public static CameraOptions Read(ISettingsStore s) => new(
        CameraType: Math.Clamp(s.GetInt(TypeKey, DefaultType), 1, 3),
        PreferredPitch: Math.Clamp(s.GetInt(AngleKey, DefaultAngle), 0, 40),
        ReturnSpeed: Math.Clamp(s.GetInt(SpeedKey, DefaultSpeed), 1, 10),
        Accuracy: Math.Clamp(s.GetInt(AccuracyKey, DefaultAccuracy), 0, 50));
}
