/*
 * Builds models through ModelBuilder.Build and the ground through WorldGround.Build, then compares
 * the Mesh of the renderers found beneath with their LodMesh, the coarse twin. The model tests
 * describe a beast as a ModelNode of primitive parts and also check how parts are merged: by
 * surface, with colour kept in the vertices. The ground test holds its chunks to stricter rules,
 * since their edges have to match.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Bundles;
using Kez.Game.Terrain;
using Kez.Shared.Bundles;

namespace Kez.Game.Tests.World;

/// <summary>The coarse twins that the renderer draws from afar: of bundle models and of the ground's chunks.</summary>
public sealed class ModelDetailTests : EngineTest
{
    [Fact]
    public void A_built_model_has_a_coarse_twin_of_the_same_colours_and_size_per_merged_mesh()
    {
        var eye = new Color(1f, 0.8f, 0.2f);
        // Four different primitives in four different colours, so a coarse twin that dropped a
        // part would lose a colour or shrink the bounds.
        var node = new ModelNode("beast", "", Vector3.Zero, Vector3.Zero, Vector3.One,
        [
            new ModelPart("body", "capsule", new Vector3(0.5f, 1.2f, 0.5f), new Vector3(0, 0.7f, 0), new Vector3(90, 0, 0), new Color(0.4f, 0.4f, 0.4f), null),
            new ModelPart("eye", "sphere", new Vector3(0.06f, 0.06f, 0.06f), new Vector3(0.1f, 0.9f, 0.7f), Vector3.Zero, eye, null),
            new ModelPart("leg", "cylinder", new Vector3(0.1f, 0.5f, 0.1f), new Vector3(0.2f, 0.25f, 0.4f), Vector3.Zero, new Color(0.3f, 0.3f, 0.3f), null),
            new ModelPart("tag", "box", new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0, 1f, 0), Vector3.Zero, Color.White, null),
        ], []);
        var model = ModelBuilder.Build(Rt, node, null, new Dictionary<string, BundleMaterial>());
        var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var coarse = Assert.IsType<Mesh>(r.LodMesh);
            // The twin must have less than a third of the triangles: against 900 fine ones, 299
            // pass and 300 fail.
            Assert.True(coarse.TriangleCount * 3 < r.Mesh!.TriangleCount, $"{coarse.TriangleCount} against {r.Mesh.TriangleCount}");
            // Compared as sets, because the two meshes have different numbers of vertices but must
            // show the same colours.
            Assert.Equal(r.Mesh.Colors.ToHashSet(), coarse.Colors.ToHashSet());
            // The slack grows with the model: bounds with a diagonal of 2 m let each corner stray
            // by less than 0.3 m.
            var tolerance = 0.15f * r.Mesh.Bounds.Size.Length();
            Assert.True(Vector3.Distance(r.Mesh.Bounds.Min, coarse.Bounds.Min) < tolerance && Vector3.Distance(r.Mesh.Bounds.Max, coarse.Bounds.Max) < tolerance);
        }
        // A copy of the template keeps its coarse twin.
        var copy = Rt.Instantiate(model);
        Assert.All(copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.NotNull(r.LodMesh));
    }

    [Fact]
    public void Surfaces_that_differ_only_in_colour_share_one_mesh_and_others_keep_their_own()
    {
        // Fur and eye differ in colour alone. Steel differs in its two surface numbers as well,
        // and glow has an additional emission colour, so neither can join the shared mesh.
        var materials = new Dictionary<string, BundleMaterial>
        {
            ["fur"] = new("fur", new Color(0.4f, 0.4f, 0.4f), 0f, 0.2f),
            ["eye"] = new("eye", new Color(1f, 0.8f, 0.2f), 0f, 0.2f),
            ["steel"] = new("steel", new Color(0.8f, 0.8f, 0.85f), 0.9f, 0.7f),
            ["glow"] = new("glow", new Color(0.2f, 1f, 0.2f), 0f, 0.2f, new Color(0.2f, 0.8f, 0.2f)),
        };
        ModelPart Part(string material, float x) => new(material, "sphere", new Vector3(0.2f, 0.2f, 0.2f), new Vector3(x, 0.5f, 0), Vector3.Zero, Color.White, material);
        var node = new ModelNode("beast", "", Vector3.Zero, Vector3.Zero, Vector3.One, [Part("fur", 0), Part("eye", 0.3f), Part("steel", 0.6f), Part("glow", 0.9f)], []);
        var renderers = ModelBuilder.Build(Rt, node, null, materials).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(3, renderers.Count);
        // Two vertex colours in one mesh show that fur and eye were merged. Four parts thus give
        // three renderers.
        var shared = Assert.Single(renderers, r => r.Mesh!.Colors.ToHashSet().Count == 2);
        // The merged mesh goes by the material of fur, the first of the two parts in the node.
        Assert.Equal("fur", shared.Material.Name);
        Assert.Contains(Rgba32.From(materials["eye"].Color), shared.Mesh!.Colors);
        Assert.Contains(renderers, r => r.Material.Name == "steel" && r.Material.Specular > 0.4f);
        Assert.Contains(renderers, r => r.Material.Name == "glow" && r.Material.Emission == materials["glow"].Emission);
    }

    [Fact]
    public void Each_ground_chunk_has_a_coarse_twin_over_the_same_ground()
    {
        WorldGround.Build(Rt);
        var chunks = Rt.Find("/" + WorldGround.RootName + "/Terrain")!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(chunks);
        foreach (var c in chunks)
        {
            var coarse = c.LodMesh!;
            // Exactly a quarter of the triangles, as when every second grid line is dropped both
            // ways: 8 by 8 cells make 128 triangles, 4 by 4 make 32.
            Assert.Equal(c.Mesh!.TriangleCount, coarse.TriangleCount * 4);
            // The same footprint, so neighbours meet.
            Assert.Equal((c.Mesh.Bounds.Min.X, c.Mesh.Bounds.Min.Z, c.Mesh.Bounds.Max.X, c.Mesh.Bounds.Max.Z),
                (coarse.Bounds.Min.X, coarse.Bounds.Min.Z, coarse.Bounds.Max.X, coarse.Bounds.Max.Z));
            // Every coarse vertex is a vertex of the fine chunk: the far ground is the near ground, sampled less.
            var fine = c.Mesh.Positions.ToHashSet();
            Assert.All(coarse.Positions, p => Assert.Contains(p, fine));
        }
    }
}
