using System.Globalization;
using System.Numerics;
using Kez.Engine;

namespace Kez.Demos;

/// <summary>Where a preview scene's camera stands: KEZ_PREVIEW_CAMERA="x,y,z,lookX,lookY,lookZ" moves it (a close look at one figure).</summary>
public static class PreviewCamera
{
    public const string Variable = "KEZ_PREVIEW_CAMERA";

    /// <summary>Puts the camera at the place the variable names, if it names six numbers; otherwise leaves it.</summary>
    public static void PlaceFromEnvironment(Transform camera)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } placed) return;
        var v = placed.Split(',');
        if (v.Length != 6) return;
        var f = new float[6];
        for (var i = 0; i < 6; i++)
            if (!float.TryParse(v[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i])) return;
        camera.Position = new Vector3(f[0], f[1], f[2]);
        camera.LookAt(new Vector3(f[3], f[4], f[5]));
    }
}
