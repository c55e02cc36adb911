using System.Numerics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Tests.World;

/// <summary>What the world pass leaves out or draws coarse far away: fog-hidden things and coarse meshes.</summary>
public class DistanceDetailTests : EngineTest
{
    [Theory]
    [InlineData(FogMode.Linear)]
    [InlineData(FogMode.Exponential)]
    [InlineData(FogMode.ExponentialSquared)]
    public void Beyond_the_fogs_opaque_distance_the_fog_covers_all_but_a_trace(FogMode mode)
    {
        var fog = new RenderSettings { Fog = mode, FogDensity = 0.008f, FogStart = 30f, FogEnd = 300f };
        var far = fog.FogOpaqueDistance;
        Assert.True(float.IsFinite(far));
        Assert.InRange(fog.FogFactor(far), 0.998f, 1f);
        Assert.True(fog.FogFactor(far * 0.8f) < 0.998f, "the distance is not needlessly far");
    }

    [Fact]
    public void Without_fog_or_with_no_density_nothing_is_hidden()
    {
        Assert.Equal(float.PositiveInfinity, new RenderSettings { Fog = FogMode.Off }.FogOpaqueDistance);
        Assert.Equal(float.PositiveInfinity, new RenderSettings { Fog = FogMode.ExponentialSquared, FogDensity = 0f }.FogOpaqueDistance);
        Assert.Equal(float.PositiveInfinity, new RenderSettings { Fog = FogMode.Linear, FogStart = 50f, FogEnd = 50f }.FogOpaqueDistance);
    }

    [Fact]
    public void A_renderer_draws_its_coarse_mesh_beyond_its_distance_scaled_by_quality()
    {
        var fine = Mesh.Sphere(1f);
        var coarse = Mesh.Sphere(1f, 8, 6);
        var r = Rt.CreateObject("Model").AddComponent<MeshRenderer>();
        r.Mesh = fine;
        r.LodDistance = 20f;
        var q = RenderWorld.Of(Rt).Quality;
        q.Level = 2; // scale 1
        Assert.Same(fine, r.MeshAt(30f, q.LodScale)); // no coarse mesh: always the fine one
        r.LodMesh = coarse;
        Assert.Same(fine, r.MeshAt(20f, q.LodScale));
        Assert.Same(coarse, r.MeshAt(20.5f, q.LodScale));
        q.Level = 6; // scale 2: fine farther out
        Assert.Same(fine, r.MeshAt(39f, q.LodScale));
        Assert.Same(coarse, r.MeshAt(41f, q.LodScale));

        // A primitive without a mesh of its own draws the coarse primitive of its shape.
        var p = Rt.CreateObject("Ball").AddComponent<MeshRenderer>();
        p.Shape = PrimitiveShape.Sphere;
        Assert.Same(MeshRenderer.PrimitiveMesh(PrimitiveShape.Sphere), p.MeshAt(1f, 1f));
        var far = p.MeshAt(100f, 1f);
        Assert.Same(MeshRenderer.CoarsePrimitiveMesh(PrimitiveShape.Sphere), far);
        Assert.True(far.TriangleCount * 4 < p.DrawnMesh.TriangleCount);
        // About the same size: the coarse primitive nearly fills the fine one's bounds.
        Assert.True(Vector3.Distance(far.Bounds.Size, p.DrawnMesh.Bounds.Size) < 0.15f * p.DrawnMesh.Bounds.Size.Length());
        Assert.Same(MeshRenderer.PrimitiveMesh(PrimitiveShape.Cube), MeshRenderer.CoarsePrimitiveMesh(PrimitiveShape.Cube));
    }
}
