using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;

namespace Kez.Game.Monsters.Content;

/// <summary>
/// The skeleton of one creature kind: named bones, each with its parent and its rest position in the model's
/// space (bones rest unrotated, as the skin builder wants), and the tubes of its skin laid along chains of
/// points. A template's body is built from it once; its copies share the mesh and the animator's controller.
/// </summary>
public sealed class CreatureRig
{
    readonly List<(string Name, int Parent, Vector3 At)> bones = new();

    public int Count => bones.Count;
    public string Name(int bone) => bones[bone].Name;
    public Vector3 Rest(int bone) => bones[bone].At;

    /// <summary>Adds a bone (its parent -1 for one under the model's root) and returns its index.</summary>
    public int Bone(string name, int parent, Vector3 rest)
    {
        if (bones.Count >= SkinnedMeshRenderer.MaxBones) throw new InvalidOperationException($"a creature has at most {SkinnedMeshRenderer.MaxBones} bones");
        bones.Add((name, parent, rest));
        return bones.Count - 1;
    }

    public Vector3[] RestPositions()
    {
        var r = new Vector3[bones.Count];
        for (var i = 0; i < r.Length; i++) r[i] = bones[i].At;
        return r;
    }

    /// <summary>The bones as objects under root and a skinned renderer on root drawing the mesh on them.</summary>
    public SkinnedMeshRenderer Attach(SceneObject root, Mesh mesh, Mesh lod, float boundsRadius, string material)
    {
        var objects = new Transform[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var (name, parent, rest) = bones[i];
            var o = (parent < 0 ? root : objects[parent].SceneObject).CreateChild(name);
            o.Transform.LocalPosition = parent < 0 ? rest : rest - bones[parent].At;
            objects[i] = o.Transform;
        }
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.Bones = objects;
        r.Mesh = mesh;
        r.LodMesh = lod;
        r.LodDistance = 14f;
        r.BoundsRadius = boundsRadius;
        r.Material = new Material { Name = material, Specular = 0.12f };
        return r;
    }

    /// <summary>One point of a tube: where it is, its half width and height across the tube, the bones it follows.</summary>
    public readonly record struct Knot(Vector3 At, float Width, float Height, Color Color, int Bone, int Bone2 = 0, float Weight2 = 0f, float Square = 2f)
    {
        public Knot(Vector3 at, float radius, Color color, int bone, int bone2 = 0, float weight2 = 0f) : this(at, radius, radius, color, bone, bone2, weight2) { }
    }

    /// <summary>
    /// A tube through the knots, its cross-sections square to the line (averaged at each bend), capped at both
    /// ends; a knot of nearly no size makes a rounded or pointed end.
    /// </summary>
    public static void Tube(SkinBuilder b, ReadOnlySpan<Knot> knots, int segments)
    {
        var n = knots.Length;
        if (n < 2) return;
        var overall = knots[n - 1].At - knots[0].At;
        var reference = MathF.Abs(Vector3.Normalize(overall).Y) > 0.7f ? Vector3.UnitZ : Vector3.UnitY;
        Span<SkinRing> rings = stackalloc SkinRing[n];
        for (var i = 0; i < n; i++)
        {
            var k = knots[i];
            var t = knots[Math.Min(i + 1, n - 1)].At - knots[Math.Max(i - 1, 0)].At;
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
            var u = Vector3.Cross(reference, t);
            u = u.LengthSquared() > 1e-8f ? Vector3.Normalize(u) : Vector3.UnitX;
            var v = Vector3.Normalize(Vector3.Cross(t, u));
            rings[i] = new SkinRing(k.At, k.Width, k.Height, k.Height, k.Color, k.Bone, k.Bone2, k.Weight2, k.Square) { U = u, V = v };
        }
        b.Loft(rings, segments);
    }
}

/// <summary>Keys for a creature's clips: rotations by angle about an axis, at times in the clip.</summary>
static class Keys
{
    public static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>A looping swing of a bone about an axis: amplitude times the cosine of the phase, sampled in steps.</summary>
    public static void Swing(AnimationClip clip, string bone, Vector3 axis, float amplitude, float phase, float offset = 0f, int steps = 8,
        Vector3 lift = default, float liftAmplitude = 0f)
    {
        var c = clip.Curve(bone);
        for (var i = 0; i <= steps; i++)
        {
            var u = i / (float)steps;
            var a = MathF.Tau * (u + phase);
            var q = Turn(axis, offset + amplitude * MathF.Sin(a));
            // The lift only while the limb swings forward (the foot off the ground).
            if (liftAmplitude != 0f) q = Turn(lift, liftAmplitude * MathF.Max(0f, MathF.Cos(a))) * q;
            c.Rotation(u * clip.Length, q);
        }
    }

    /// <summary>Keys at the given fractions of the clip, all about one axis.</summary>
    public static void Pose(AnimationClip clip, string bone, Vector3 axis, ReadOnlySpan<float> at, ReadOnlySpan<float> degrees)
    {
        var c = clip.Curve(bone);
        for (var i = 0; i < at.Length; i++) c.Rotation(at[i] * clip.Length, Turn(axis, degrees[i]));
    }

    /// <summary>Position keys (the bone's local position) at the given fractions of the clip.</summary>
    public static void Move(AnimationClip clip, string bone, ReadOnlySpan<float> at, ReadOnlySpan<Vector3> positions)
    {
        var c = clip.Curve(bone);
        for (var i = 0; i < at.Length; i++) c.Position(at[i] * clip.Length, positions[i]);
    }
}
