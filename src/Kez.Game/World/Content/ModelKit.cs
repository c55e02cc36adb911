using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;

namespace Kez.Game.World.Content;

/// <summary>
/// Small helpers for the world's procedural templates: one merged, vertex-coloured mesh per model, a box
/// collider fitted to it, and placements written as offsets, turns and scales.
/// </summary>
public static class ModelKit
{
    /// <summary>A template object named and tagged, holding one renderer of the shapes <paramref name="build"/> adds.</summary>
    public static SceneObject Model(EngineRuntime rt, SceneObject parent, string name, string tag, Action<MeshBuilder> build,
        float specular = 0.15f, bool collider = true)
    {
        var o = rt.CreateObject(name, parent);
        o.Tag = tag;
        var b = new MeshBuilder(512, 1024);
        build(b);
        var mesh = b.ToMesh(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadow = true;
        r.Material = new Material(Color.White) { Name = name, Specular = specular };
        if (collider)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = Vector3.Max(mesh.Bounds.Size, new Vector3(0.12f));
            box.Center = mesh.Bounds.Center;
        }
        return o;
    }

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Turned by Euler degrees (x, then y, then z) and then moved.</summary>
    public static Matrix4x4 At(float x, float y, float z, float rx, float ry = 0, float rz = 0) =>
        Matrix4x4.CreateFromQuaternion(MathX.Euler(rx, ry, rz)) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A cylinder lying along Z, centred at the point.</summary>
    public static void Rod(MeshBuilder b, Vector3 centre, float radius, float length, Color c, int segments = 8) =>
        b.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre), radius, radius, length, c, segments);

    /// <summary>A robed keeper standing on the origin, facing +Z, about 1.8 m tall: robe, arms, head and hair.</summary>
    public static void KeeperBody(MeshBuilder b, Color robe, Color skin, Color hair)
    {
        b.AddCylinder(At(0, 0.625f, 0), 0.42f, 0.26f, 1.25f, robe);
        b.AddSphere(At(0, 1.48f, 0), 0.22f, skin);
        b.AddSphere(At(0, 1.56f, -0.04f), 0.2f, hair);
        b.AddBox(At(0, 1.1f, 0), new Vector3(0.95f, 0.14f, 0.16f), robe);
    }

    /// <summary>A ring of beads in the ground plane: a chain, a ring, a belt.</summary>
    public static void Ring(MeshBuilder b, Vector3 centre, float radius, float bead, int beads, Color c)
    {
        for (var i = 0; i < beads; i++)
        {
            var a = i * MathF.PI * 2 / beads;
            b.AddSphere(At(centre.X + MathF.Cos(a) * radius, centre.Y, centre.Z + MathF.Sin(a) * radius), bead, c, 6, 4);
        }
    }
}
