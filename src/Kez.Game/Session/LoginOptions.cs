using Kez.Engine;

namespace Kez.Game.Session;

/// <summary>
/// The login screen's options as settings: each setter clamps its value to the option's range, stores it
/// under the option's key and returns what it stored. The world scene applies them when it starts.
/// </summary>
public static class LoginOptions
{
    public const string Quality = "quality";
    public const string QualityTexture = "quality_texture";
    public const string Vsync = "vsync";
    public const string CameraFar = "cameraFar";
    public const string ShadowDistance = "shadowDistance";
    public const string CameraType = "camera_type";
    public const string CameraSpeed = "camera_speed";
    public const string CameraAngle = "camera_angle";
    public const string CameraAccuracy = "camera_accuracy";

    public const int DefaultCameraFar = 350, DefaultShadowDistance = 50, DefaultCameraSpeed = 3, DefaultCameraAngle = 10;

    /// <summary>What an absent key means, here and in the world (the world's camera and graphics read the same).</summary>
    public const int DefaultQuality = 1, DefaultQualityTexture = 3, DefaultVsync = 4, DefaultCameraType = 3;

    /// <summary>Quality levels carried by the three quality toggles, in toggle order.</summary>
    public static readonly int[] QualityToggleValues = [1, 6, 4];

    /// <summary>A slider's value as a whole number, halves to even (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundSlider(float value)
    {
        if (!float.IsFinite(value)) return 0;
        return (int)Math.Clamp(MathF.Round(value, MidpointRounding.ToEven), int.MinValue / 2, int.MaxValue / 2);
    }

    /// <summary>A 0..1 progress as a whole percentage text, halves to even: 0.125 shows "12%".</summary>
    public static string Percent(float progress) =>
        Numbers.Format(float.IsFinite(progress) ? (int)Math.Round(Math.Clamp((double)progress, 0, 1) * 100, MidpointRounding.ToEven) : 0) + "%";

    public static int SetQuality(ISettingsStore s, int value) => Store(s, Quality, value, 1, 6);

    /// <summary>0 (never chosen, or missing from a server reply) means the middle texture size.</summary>
    public static int SetQualityTexture(ISettingsStore s, int value) => Store(s, QualityTexture, value == 0 ? 3 : value, 1, 5);

    public static int SetVsync(ISettingsStore s, int value) => Store(s, Vsync, value, 1, 4);
    public static int SetCameraType(ISettingsStore s, int value) => Store(s, CameraType, value, 1, 3);
    public static int SetCameraFar(ISettingsStore s, float slider) => Store(s, CameraFar, RoundSlider(slider), 150, 550);
    public static int SetShadowDistance(ISettingsStore s, float slider) => Store(s, ShadowDistance, RoundSlider(slider), 25, 75);
    public static int SetCameraSpeed(ISettingsStore s, float slider) => Store(s, CameraSpeed, RoundSlider(slider), 1, 10);
    public static int SetCameraAngle(ISettingsStore s, float slider) => Store(s, CameraAngle, RoundSlider(slider), 0, 40);
    public static int SetCameraAccuracy(ISettingsStore s, float slider) => Store(s, CameraAccuracy, RoundSlider(slider), 0, 50);

    /// <summary>The index of the toggle that shows a stored value, or -1 when none does.</summary>
    public static int ToggleIndex(int[] toggleValues, int stored) => Array.IndexOf(toggleValues, stored);

    /// <summary>The text beside a distance slider.</summary>
    public static string Metres(int value) => Numbers.Format(value) + " m.";

    static int Store(ISettingsStore s, string key, int value, int min, int max)
    {
        value = Math.Clamp(value, min, max);
        s.SetInt(key, value);
        return value;
    }
}
