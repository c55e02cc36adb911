/*
 * Checks that the skinned humanoid body holds together at rest and when bent. A vertex stores its
 * position in the space of one bone, and a blended vertex stores a second position in the space of
 * another, so multiplying by bone world matrices poses the mesh. Both tests build a figure, take
 * those matrices through Skin and compare the points that come out.
 */
using System.Numerics;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;

namespace Kez.Engine.Tests.World;

public class SkinTests : EngineTest
{
    /// <summary>
    /// A snapshot in the renderer's bone order, which the mesh's bone indices refer to; take it
    /// again after turning a bone.
    /// </summary>
    static Matrix4x4[] Skin(SkinnedMeshRenderer r) => r.Bones.Select(b => b.WorldMatrix).ToArray();

    [Theory]
    [InlineData(BodyType.Male)]
    [InlineData(BodyType.Female)]
    public void The_rig_rests_where_its_mesh_was_shaped_and_both_bones_of_a_joint_agree(BodyType type)
    {
        var body = HumanoidRig.BuildBody(Rt.CreateObject("Figure"), "Body", type);
        var rest = HumanoidRig.RestPositions(type);
        for (var i = 0; i < body.Renderer.Bones.Length; i++)
            Assert.True(Vector3.Distance(rest[i], body.Renderer.Bones[i].Position) < 1e-4f, body.Renderer.Bones[i].SceneObject.Name);
        foreach (var mesh in new[] { body.Renderer.Mesh!, body.Renderer.LodMesh! })
        {
            Assert.NotNull(mesh.BlendWeights);
            var skin = Skin(body.Renderer);
            var blended = 0;
            for (var v = 0; v < mesh.VertexCount; v++)
            {
                if (mesh.BlendWeights![v] == 0) continue;
                blended++;
                var first = Vector3.Transform(mesh.Positions[v], skin[mesh.BoneIndices![v]]);
                var second = Vector3.Transform(mesh.BlendPositions![v], skin[mesh.BlendBones![v]]);
                Assert.True(Vector3.Distance(first, second) < 1e-4f, $"{mesh.Name}: vertex {v} rests in one place for both its bones");
            }
            // Without this, a mesh with no blended vertices would skip the whole loop and pass.
            Assert.True(blended > mesh.VertexCount / 10, $"{mesh.Name}: the joints blend ({blended} of {mesh.VertexCount})");
        }
    }

    [Fact]
    public void Bent_elbows_knees_and_a_turned_head_stretch_no_triangle_apart()
    {
        var body = HumanoidRig.BuildBody(Rt.CreateObject("Figure"), "Body", BodyType.Female);
        var mesh = body.Renderer.Mesh!;
        // ToArray measures the points now; a lazy query would run after the rotations below and
        // see the bent pose.
        var before = Enumerable.Range(0, mesh.VertexCount).Select(v => mesh.SkinnedPosition(v, Skin(body.Renderer), Matrix4x4.Identity)).ToArray();
        body.LeftForearm.LocalRotation = MathX.Euler(-110, 0, 0);
        body.RightUpperArm.LocalRotation = MathX.Euler(-150, 0, 30);
        body.LeftLowerLeg.LocalRotation = MathX.Euler(100, 0, 0);
        body.RightUpperLeg.LocalRotation = MathX.Euler(-80, 0, 0);
        body.Head.LocalRotation = MathX.Euler(0, 60, 0);
        body.Spine.LocalRotation = MathX.Euler(30, 0, 0);
        var skin = Skin(body.Renderer);
        var after = Enumerable.Range(0, mesh.VertexCount).Select(v => mesh.SkinnedPosition(v, skin, Matrix4x4.Identity)).ToArray();
        var worst = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
            for (var e = 0; e < 3; e++)
            {
                // The remainder closes the triangle: for e = 2 the edge runs from the third corner
                // back to the first.
                int a = mesh.Indices[t + e], b = mesh.Indices[t + (e + 1) % 3];
                var was = Vector3.Distance(before[a], before[b]);
                var now = Vector3.Distance(after[a], after[b]);
                // With the 0.02 limit below, a 4 cm edge must stay under 2.5 * 4 + 2 = 12 cm.
                // Edges that shrink give a negative value and leave worst as it was.
                worst = MathF.Max(worst, now - 2.5f * was);
            }
        Assert.True(worst < 0.02f, $"an edge stretched {worst * 100:0.0} cm past two and a half times its length");
    }
}
