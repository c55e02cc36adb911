using System.Numerics;

namespace Kez.Shared.Bundles;

/// <summary>
/// The unit primitives a model part is drawn with: a capsule becomes a cylinder with a sphere at each end,
/// a plane a flat box; sizes and offsets are in the part's own frame, before its rotation.
/// </summary>
public static class ModelShapes
{
    public static IEnumerable<(string Shape, Vector3 Size, Vector3 Offset)> Expand(ModelPart part)
    {
        var s = part.Size;
        switch (part.Shape)
        {
            case "capsule":
            {
                var d = MathF.Min(s.X, s.Z);
                var body = MathF.Max(0, s.Y - d);
                if (body > 0) yield return ("cylinder", new Vector3(s.X, body, s.Z), Vector3.Zero);
                yield return ("sphere", new Vector3(s.X, d, s.Z), new Vector3(0, body / 2, 0));
                yield return ("sphere", new Vector3(s.X, d, s.Z), new Vector3(0, -body / 2, 0));
                break;
            }
            case "plane":
                yield return ("box", new Vector3(s.X, 0.001f, s.Z), Vector3.Zero);
                break;
            default:
                yield return (part.Shape, s, Vector3.Zero);
                break;
        }
    }
}
