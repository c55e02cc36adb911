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
        if (v.Length != 6 || !Array.TrueForAll(v, x => float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out _))) return;
        float F(int i) => float.Parse(v[i], CultureInfo.InvariantCulture);
        camera.Position = new Vector3(F(0), F(1), F(2));
        camera.LookAt(new Vector3(F(3), F(4), F(5)));
    }
}
