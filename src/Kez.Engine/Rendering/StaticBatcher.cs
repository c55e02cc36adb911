using System.Numerics;

namespace Kez.Engine.Rendering;

/// <summary>
/// Joins the static scenery under a root into few meshes: renderers that share a material become one
/// renderer per material (split at the vertex limit), placed relative to the root; the originals stop drawing
/// but keep their objects and colliders. Software rendering pays per draw, so this matters.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Batches the enabled renderers under root; returns how many draws were saved.</summary>
    public static int Combine(SceneObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        if (!Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot)) return 0;
        var groups = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            if (!r.Enabled || r.Material.IsTransparent) continue;
            if (!groups.TryGetValue(r.Material, out var list)) groups[r.Material] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var saved = 0;
        var batchIndex = 0;
        foreach (var (material, list) in groups)
        {
            if (list.Count < 2) continue;
            var builder = new MeshBuilder(4096, 8192);
            var batches = 0;
            void Flush()
            {
                if (builder.VertexCount == 0) return;
                var o = root.CreateChild("Batch " + (batchIndex++).ToString(System.Globalization.CultureInfo.InvariantCulture));
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = builder.ToMesh("batch");
                mr.Material = material;
                builder = new MeshBuilder(4096, 8192);
                batches++;
            }
            foreach (var r in list)
            {
                var m = r.DrawnMesh;
                if (builder.VertexCount + m.VertexCount > Mesh.MaxVertices) Flush();
                builder.AddMesh(m, r.Transform.WorldMatrix * toRoot);
                r.Enabled = false;
            }
            Flush();
            saved += list.Count - batches;
        }
        return saved;
    }
}
