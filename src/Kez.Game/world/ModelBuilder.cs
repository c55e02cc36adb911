/*
 * Turns a tree of ModelNode templates into a matching tree of scene objects: Build calls itself
 * for child nodes, and ModelShapes.Expand splits each part into primitives with a renderer each.
 */
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.World.Bundles;

namespace Kez.Game.World;

/// <summary>Makes scene objects of a bundle's model templates with the engine's primitive renderers.</summary>
public static class ModelBuilder
{
    /// <summary>A root object holding the node's placement, one child per part, and the child nodes.</summary>
    public static SceneObject Build(EngineRuntime rt, ModelNode node, SceneObject? parent, IReadOnlyDictionary<string, BundleMaterial> materials)
    {
        var o = rt.CreateObject(node.Name, parent);
        if (node.Tag.Length > 0) o.Tag = node.Tag;
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalEulerAngles = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        foreach (var part in node.Parts)
        {
            // A material found in the bundle wins; a missing or unknown one falls back to the
            // part's own colour.
            var color = part.Material is { } m && materials.TryGetValue(m, out var mat) ? mat.Color : part.Color;
            var p = rt.CreateObject(part.Name, o);
            p.Transform.LocalPosition = part.Offset;
            p.Transform.LocalEulerAngles = part.Rotation;
            foreach (var (shape, size, offset) in ModelShapes.Expand(part))
            {
                var piece = rt.CreateObject(shape, p);
                piece.Transform.LocalPosition = offset;
                // Scale goes on the leaf piece only, so a part's pieces do not stretch one
                // another.
                piece.Transform.LocalScale = size;
                var r = piece.AddComponent<MeshRenderer>();
                // Any shape name besides these two draws as a cube.
                r.Shape = shape switch { "sphere" => PrimitiveShape.Sphere, "cylinder" => PrimitiveShape.Cylinder, _ => PrimitiveShape.Cube };
                r.Color = color;
            }
        }
        // Passing o as parent makes child placements relative to this node, including its scale.
        foreach (var child in node.Children) Build(rt, child, o, materials);
        return o;
    }
}
