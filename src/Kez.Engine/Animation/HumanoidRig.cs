using System.Numerics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Animation;

public enum BodyType { Male, Female }

/// <summary>Colours of a procedural figure's body and clothes.</summary>
public sealed record FigureLook(Color Skin, Color Hair, Color Shirt, Color Trousers, Color Boots, Color Belt)
{
    public static readonly FigureLook Male = new(new(0.87f, 0.68f, 0.55f), new(0.28f, 0.18f, 0.1f),
        new(0.52f, 0.42f, 0.30f), new(0.30f, 0.28f, 0.34f), new(0.30f, 0.2f, 0.13f), new(0.38f, 0.25f, 0.14f));
    public static readonly FigureLook Female = new(new(0.92f, 0.75f, 0.63f), new(0.55f, 0.32f, 0.16f),
        new(0.45f, 0.55f, 0.40f), new(0.40f, 0.33f, 0.28f), new(0.32f, 0.22f, 0.15f), new(0.45f, 0.3f, 0.18f));
}

/// <summary>
/// One body of a procedural humanoid: its bones (Hips, Spine, Chest, Neck, Head, Left/Right UpperArm,
/// Forearm, Hand, UpperLeg, LowerLeg, Foot), drawn as one skinned mesh, and the connectors a game adds to
/// its bones to hold things. Clips address the bones by name.
/// </summary>
public sealed class HumanoidBody : Component
{
    public BodyType Type;
    /// <summary>The body's size against the rig's measures (the female body is a little smaller).</summary>
    public float Scale = 1f;
    public Transform Hips = null!, Spine = null!, Chest = null!, Neck = null!, Head = null!;
    public Transform LeftUpperArm = null!, LeftForearm = null!, LeftHand = null!;
    public Transform RightUpperArm = null!, RightForearm = null!, RightHand = null!;
    public Transform LeftUpperLeg = null!, LeftLowerLeg = null!, LeftFoot = null!;
    public Transform RightUpperLeg = null!, RightLowerLeg = null!, RightFoot = null!;

    public SkinnedMeshRenderer Renderer = null!;

    List<SceneObject> connectors = new();

    /// <summary>The connectors added so far, in the order they were added.</summary>
    public IReadOnlyList<SceneObject> Connectors => connectors;

    /// <summary>
    /// Adds an attachment point under a bone, placed in the rig's measures (scaled with the body) and turned
    /// by Euler degrees. Whatever is put under it follows the bone.
    /// </summary>
    public SceneObject AddConnector(string name, Transform bone, Vector3 localPosition, Vector3 localEulerDegrees)
    {
        var o = bone.SceneObject.CreateChild(name);
        o.Transform.LocalPosition = localPosition * Scale;
        o.Transform.LocalEulerAngles = localEulerDegrees;
        connectors.Add(o);
        return o;
    }

    /// <summary>The connector of that name, or null.</summary>
    public SceneObject? Connector(string name)
    {
        for (var i = 0; i < connectors.Count; i++)
            if (connectors[i].Name == name && !connectors[i].IsDestroyed) return connectors[i];
        return null;
    }
}

/// <summary>
/// Builds procedural humanoid bodies: bones and a skinned body mesh. A game puts one or more bodies under a
/// figure object, adds its connectors and gives the figure an <see cref="Animator"/> with its own controller.
/// </summary>
public static class HumanoidRig
{
    /// <summary>The hips' rest height above the body's origin, in the rig's measures (times the body's scale).</summary>
    public const float HipsHeight = 0.98f;

    static readonly Dictionary<(BodyType, FigureLook, bool), Mesh> MeshCache = new();

    /// <summary>Builds one body (bones and mesh) as a child of parent, named as given.</summary>
    public static HumanoidBody BuildBody(SceneObject parent, string name, BodyType type, FigureLook? look = null)
    {
        look ??= type == BodyType.Male ? FigureLook.Male : FigureLook.Female;
        var female = type == BodyType.Female;
        var s = female ? 0.95f : 1f;
        var shoulder = female ? 0.165f : 0.2f;
        var root = parent.CreateChild(name);
        var body = root.AddComponent<HumanoidBody>();
        body.Type = type;
        body.Scale = s;

        var bones = new List<Transform>();
        Transform Bone(string n, Transform? p, Vector3 at)
        {
            var o = (p?.SceneObject ?? root).CreateChild(n);
            o.Transform.LocalPosition = at * s;
            bones.Add(o.Transform);
            return o.Transform;
        }

        body.Hips = Bone("Hips", null, new(0, HipsHeight, 0));
        body.Spine = Bone("Spine", body.Hips, new(0, 0.1f, 0));
        body.Chest = Bone("Chest", body.Spine, new(0, 0.18f, 0));
        body.Neck = Bone("Neck", body.Chest, new(0, 0.22f, 0));
        body.Head = Bone("Head", body.Neck, new(0, 0.08f, 0));
        body.LeftUpperArm = Bone("LeftUpperArm", body.Chest, new(-shoulder, 0.17f, 0));
        body.LeftForearm = Bone("LeftForearm", body.LeftUpperArm, new(0, -0.29f, 0));
        body.LeftHand = Bone("LeftHand", body.LeftForearm, new(0, -0.26f, 0));
        body.RightUpperArm = Bone("RightUpperArm", body.Chest, new(shoulder, 0.17f, 0));
        body.RightForearm = Bone("RightForearm", body.RightUpperArm, new(0, -0.29f, 0));
        body.RightHand = Bone("RightHand", body.RightForearm, new(0, -0.26f, 0));
        var hip = female ? 0.11f : 0.1f;
        body.LeftUpperLeg = Bone("LeftUpperLeg", body.Hips, new(-hip, -0.04f, 0));
        body.LeftLowerLeg = Bone("LeftLowerLeg", body.LeftUpperLeg, new(0, -0.44f, 0));
        body.LeftFoot = Bone("LeftFoot", body.LeftLowerLeg, new(0, -0.44f, 0));
        body.RightUpperLeg = Bone("RightUpperLeg", body.Hips, new(hip, -0.04f, 0));
        body.RightLowerLeg = Bone("RightLowerLeg", body.RightUpperLeg, new(0, -0.44f, 0));
        body.RightFoot = Bone("RightFoot", body.RightLowerLeg, new(0, -0.44f, 0));

        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.Bones = bones.ToArray();
        r.Mesh = BodyMesh(type, look);
        r.LodMesh = BodyMesh(type, look, coarse: true);
        r.Material = new Material { Name = "figure", Specular = 0.15f };
        r.BoundsRadius = 1.3f;
        body.Renderer = r;
        return body;
    }

    /// <summary>The body mesh (or its coarse copy for distant figures), built once per body type and look and shared.</summary>
    public static Mesh BodyMesh(BodyType type, FigureLook look, bool coarse = false)
    {
        lock (MeshCache)
        {
            if (MeshCache.TryGetValue((type, look, coarse), out var m)) return m;
            m = BuildMesh(type, look, coarse);
            MeshCache[(type, look, coarse)] = m;
            return m;
        }
    }

    // Bone indices in the order BuildBody creates them.
    const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4, LUpper = 5, LFore = 6, LHand = 7, RUpper = 8, RFore = 9, RHand = 10,
        LThigh = 11, LShin = 12, LFoot = 13, RThigh = 14, RShin = 15, RFoot = 16;

    static Mesh BuildMesh(BodyType type, FigureLook look, bool coarse)
    {
        var female = type == BodyType.Female;
        var s = female ? 0.95f : 1f;
        var b = new MeshBuilder(4096, 8192);
        b.UseBones();
        var seg = coarse ? 6 : 12;
        var limb = coarse ? 5 : 10;
        var rings = coarse ? 1 : 3;
        var small = coarse ? 4 : 10;
        Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x * s, y * s, z * s);
        Matrix4x4 Sc(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);
        void Part(int bone, Action draw) { b.CurrentBone = bone; draw(); }

        // Pelvis and belly.
        Part(Hips, () =>
        {
            var w = female ? 1.12f : 1f;
            b.AddCapsule(Sc(w * 1.35f, 1f, 0.95f) * At(0, -0.02f, 0), 0.12f * s, 0.13f * s, 0.3f * s, look.Trousers, seg, rings);
            b.AddCylinder(Sc(w * 1.33f, 1f, 0.93f) * At(0, 0.05f, 0), 0.135f * s, 0.133f * s, 0.05f * s, look.Belt, seg);
        });
        Part(Spine, () => b.AddCapsule(Sc(female ? 1.2f : 1.3f, 1f, 0.85f) * At(0, 0.08f, 0), 0.13f * s, 0.12f * s, 0.3f * s, look.Shirt, seg, rings));
        Part(Chest, () =>
        {
            var w = female ? 1.18f : 1.45f;
            b.AddCapsule(Sc(w, 1f, 0.8f) * At(0, 0.09f, 0), 0.16f * s, 0.13f * s, 0.36f * s, look.Shirt, seg, rings);
            if (female)
            {
                b.AddSphere(Sc(1f, 0.9f, 1f) * At(-0.06f, 0.1f, 0.085f), 0.062f * s, look.Shirt, small, coarse ? 3 : 6);
                b.AddSphere(Sc(1f, 0.9f, 1f) * At(0.06f, 0.1f, 0.085f), 0.062f * s, look.Shirt, small, coarse ? 3 : 6);
            }
            // Shoulders.
            var sh = female ? 0.165f : 0.2f;
            b.AddSphere(At(-sh, 0.16f, 0), 0.065f * s, look.Shirt, small, coarse ? 3 : 6);
            b.AddSphere(At(sh, 0.16f, 0), 0.065f * s, look.Shirt, small, coarse ? 3 : 6);
        });
        Part(Neck, () => b.AddCylinder(At(0, 0.05f, 0), 0.05f * s, 0.045f * s, 0.12f * s, look.Skin, limb));
        Part(Head, () =>
        {
            b.AddSphere(Sc(0.9f, 1.05f, 1f) * At(0, 0.11f, 0.005f), 0.115f * s, look.Skin, coarse ? 8 : 16, coarse ? 5 : 10);
            // Hair: a cap over the back and top; longer and tied for the female body.
            b.AddSphere(Sc(0.95f, 0.9f, 1f) * At(0, 0.145f, -0.018f), 0.118f * s, look.Hair, coarse ? 8 : 16, coarse ? 5 : 10);
            if (female)
            {
                b.AddCapsule(At(0, 0.03f, -0.1f), 0.055f * s, 0.035f * s, 0.26f * s, look.Hair, limb, rings);
            }
            if (!coarse)
            {
                var eye = new Color(0.12f, 0.1f, 0.1f);
                b.AddSphere(At(-0.04f, 0.125f, 0.1f), 0.014f * s, eye, 6, 4);
                b.AddSphere(At(0.04f, 0.125f, 0.1f), 0.014f * s, eye, 6, 4);
                b.AddBox(At(0, 0.095f, 0.112f), new Vector3(0.022f, 0.04f, 0.03f) * s, look.Skin * 0.95f);
            }
        });
        void Arm(int upper, int fore, int hand)
        {
            Part(upper, () => b.AddCapsule(At(0, -0.14f, 0), 0.058f * s, 0.047f * s, 0.34f * s, look.Shirt, limb, rings));
            Part(fore, () => b.AddCapsule(At(0, -0.13f, 0), 0.045f * s, 0.036f * s, 0.3f * s, look.Skin, limb, rings));
            Part(hand, () => b.AddCapsule(Sc(0.9f, 1f, 1.25f) * At(0, -0.06f, 0.005f), 0.04f * s, 0.035f * s, 0.14f * s, look.Skin, limb, rings));
        }
        Arm(LUpper, LFore, LHand);
        Arm(RUpper, RFore, RHand);
        void Leg(int thigh, int shin, int foot)
        {
            var t = female ? 0.078f : 0.075f;
            Part(thigh, () => b.AddCapsule(At(0, -0.21f, 0), t * s, 0.056f * s, 0.5f * s, look.Trousers, limb, rings));
            Part(shin, () =>
            {
                b.AddCapsule(At(0, -0.2f, 0), 0.054f * s, 0.042f * s, 0.46f * s, look.Trousers, limb, rings);
                b.AddCylinder(At(0, -0.34f, 0.0f), 0.05f * s, 0.056f * s, 0.16f * s, look.Boots, limb);
            });
            Part(foot, () => b.AddBox(At(0, -0.035f, 0.05f), new Vector3(0.09f, 0.07f, 0.24f) * s, look.Boots));
        }
        Leg(LThigh, LShin, LFoot);
        Leg(RThigh, RShin, RFoot);

        var mesh = b.ToMesh((female ? "woman" : "man") + (coarse ? " far" : ""));
        mesh.Bounds = new Bounds(new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 1.9f, 0.6f));
        return mesh;
    }
}
