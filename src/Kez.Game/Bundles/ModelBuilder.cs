using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Shared.Bundles;

namespace Kez.Game.Bundles;

/// <summary>
/// Makes scene objects of a bundle's model templates. The parts of a node are merged into one mesh per
/// material (colours ride on the vertices), so a model costs a few draws however many parts it has. Each merged
/// mesh has a coarse twin of six-sided primitives that the renderer draws from afar.
/// </summary>
public static class ModelBuilder
{
    const int flushAtVertices = 60000;

    /// <summary>An object holding the node's placement and its merged parts, with an object per child node.</summary>
    public static SceneObject Build(EngineRuntime rt, ModelNode node, SceneObject? parent, IReadOnlyDictionary<string, BundleMaterial> materials)
    {
        var o = rt.CreateObject(node.Name, parent);
        if (node.Tag.Length > 0) o.Tag = node.Tag;
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalEulerAngles = node.Rotation;
        o.Transform.LocalScale = node.Scale;

        // Parts naming a known material share its surface, the others a plain one; surfaces that differ only in
        // colour (which rides on the vertices) share one mesh, so a model is as few draws as its kinds of surface.
        var groups = new Dictionary<string, (MeshBuilder Builder, MeshBuilder Coarse, BundleMaterial? Material)>(StringComparer.Ordinal);
        var renderers = 0;
        foreach (var part in node.Parts)
        {
            var mat = part.Material is { } m && materials.TryGetValue(m, out var found) ? found : null;
            var key = SurfaceKey(mat);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = (new MeshBuilder(), new MeshBuilder(), mat);
            var color = mat?.Color ?? part.Color;
            var placement = Matrix4x4.CreateFromQuaternion(MathX.Euler(part.Rotation)) * Matrix4x4.CreateTranslation(part.Offset);
            foreach (var (shape, size, offset) in ModelShapes.Expand(part))
            {
                var kind = shape switch
                {
                    "sphere" => PrimitiveShape.Sphere,
                    "cylinder" => PrimitiveShape.Cylinder,
                    _ => PrimitiveShape.Cube,
                };
                var primitive = MeshRenderer.PrimitiveMesh(kind);
                if (g.Builder.VertexCount + primitive.VertexCount > flushAtVertices)
                {
                    AddRenderer(rt, o, g.Builder, g.Coarse, g.Material, renderers++);
                    groups[key] = g = (new MeshBuilder(), new MeshBuilder(), mat);
                }
                var at = Matrix4x4.CreateScale(Vector3.Max(size, new Vector3(1e-3f))) * Matrix4x4.CreateTranslation(offset) * placement;
                g.Builder.AddMesh(primitive, at, color);
                g.Coarse.AddMesh(MeshRenderer.CoarsePrimitiveMesh(kind), at, color);
            }
        }
        foreach (var (_, g) in groups) AddRenderer(rt, o, g.Builder, g.Coarse, g.Material, renderers++);
        foreach (var child in node.Children) Build(rt, child, o, materials);
        return o;
    }

    static float SpecularOf(BundleMaterial? material) => material is null ? 0.1f : 0.1f + 0.7f * material.Metallic * material.Smoothness;

    static string SurfaceKey(BundleMaterial? material)
    {
        var e = material?.Emission ?? Color.Black;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{SpecularOf(material):R} {e.R:R} {e.G:R} {e.B:R} {e.A:R}");
    }

    static void AddRenderer(EngineRuntime rt, SceneObject o, MeshBuilder builder, MeshBuilder coarse, BundleMaterial? material, int index)
    {
        if (builder.VertexCount == 0) return;
        var holder = rt.CreateObject(material is null ? "Mesh" : "Mesh " + material.Name, o);
        var r = holder.AddComponent<MeshRenderer>();
        r.Mesh = builder.ToMesh(o.Name + "#" + Numbers.Format(index));
        if (coarse.TriangleCount < builder.TriangleCount) r.LodMesh = coarse.ToMesh(o.Name + "#" + Numbers.Format(index) + " coarse");
        r.CastShadow = true;
        r.Material = new Material(Color.White)
        {
            Name = material?.Name ?? "plain",
            Specular = SpecularOf(material),
            Emission = material?.Emission ?? Color.Black,
        };
    }

    /// <summary>Every vertex colour of an object's meshes (tests and tools).</summary>
    public static HashSet<Rgba32> VertexColors(SceneObject o)
    {
        var set = new HashSet<Rgba32>();
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is { } m) foreach (var c in m.Colors) set.Add(c);
        return set;
    }
}
