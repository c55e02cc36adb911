using System.Numerics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Animation;

public enum BodyType { Male, Female }

/// <summary>Colours of a procedural figure's body and clothes.</summary>
public sealed record FigureLook(Color Skin, Color Hair, Color Shirt, Color Trousers, Color Boots, Color Belt)
{
    public static readonly FigureLook Male = new(new(0.87f, 0.68f, 0.55f), new(0.28f, 0.18f, 0.1f),
        new(0.33f, 0.41f, 0.55f), new(0.30f, 0.27f, 0.24f), new(0.30f, 0.2f, 0.13f), new(0.38f, 0.25f, 0.14f));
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
        var content = parent.Runtime.Content;
        r.Mesh = BodyMesh(content, type, look);
        r.LodMesh = BodyMesh(content, type, look, coarse: true);
        r.Material = new Material { Name = "figure", Specular = 0.15f };
        r.BoundsRadius = 1.3f;
        body.Renderer = r;
        return body;
    }

    /// <summary>
    /// The body mesh (or its coarse copy for distant figures), built once per body type and look in the
    /// runtime's content and shared by every body of it: a body's own state is its bones' pose.
    /// </summary>
    public static Mesh BodyMesh(ContentCache content, BodyType type, FigureLook look, bool coarse = false) =>
        content.Get(("humanoid body", type, look, coarse), k => BuildMesh(k.Item2, k.Item3, k.Item4));

    // Bone indices in the order BuildBody creates them.
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4, LUpper = 5, LFore = 6, LHand = 7, RUpper = 8, RFore = 9, RHand = 10,
        LThigh = 11, LShin = 12, LFoot = 13, RThigh = 14, RShin = 15, RFoot = 16;
    public const int BoneCount = 17;

    /// <summary>Each bone's rest position in the body's space (the bones rest unrotated), by bone index.</summary>
    public static Vector3[] RestPositions(BodyType type)
    {
        var female = type == BodyType.Female;
        var s = female ? 0.95f : 1f;
        var sh = female ? 0.165f : 0.2f;
        var hip = female ? 0.11f : 0.1f;
        Vector3 V(float x, float y) => new Vector3(x, y, 0) * s;
        var hy = HipsHeight;
        return
        [
            V(0, hy), V(0, hy + 0.1f), V(0, hy + 0.28f), V(0, hy + 0.5f), V(0, hy + 0.58f),
            V(-sh, hy + 0.45f), V(-sh, hy + 0.16f), V(-sh, hy - 0.1f),
            V(sh, hy + 0.45f), V(sh, hy + 0.16f), V(sh, hy - 0.1f),
            V(-hip, hy - 0.04f), V(-hip, hy - 0.48f), V(-hip, hy - 0.92f),
            V(hip, hy - 0.04f), V(hip, hy - 0.48f), V(hip, hy - 0.92f),
        ];
    }

    /// <summary>A cross-section of the torso at a height: half width, front and back depth, centre's forward offset.</summary>
    public readonly record struct Section(float Y, float HalfWidth, float Front, float Back, float Z);

    // The torso from the crotch to the base of the neck, in the rig's measures (before the body's scale). The
    // man is broad in the chest and straight at the waist; the woman narrow at the waist, wide at the hips.
    static readonly Section[] maleTorso =
    [
        new(0.845f, 0.075f, 0.05f, 0.055f, 0), new(0.88f, 0.158f, 0.088f, 0.1f, 0), new(0.95f, 0.168f, 0.097f, 0.11f, 0),
        new(1.02f, 0.158f, 0.1f, 0.1f, 0), new(1.1f, 0.152f, 0.1f, 0.09f, 0.005f), new(1.18f, 0.163f, 0.11f, 0.09f, 0.01f),
        new(1.27f, 0.182f, 0.12f, 0.1f, 0.01f), new(1.35f, 0.196f, 0.122f, 0.105f, 0.005f), new(1.42f, 0.2f, 0.1f, 0.1f, 0),
        new(1.465f, 0.18f, 0.078f, 0.082f, -0.005f), new(1.505f, 0.08f, 0.05f, 0.055f, -0.005f),
    ];
    static readonly Section[] femaleTorso =
    [
        new(0.845f, 0.08f, 0.05f, 0.06f, 0), new(0.88f, 0.175f, 0.088f, 0.115f, 0), new(0.95f, 0.192f, 0.096f, 0.13f, 0),
        new(1.02f, 0.172f, 0.09f, 0.11f, 0), new(1.1f, 0.128f, 0.08f, 0.08f, 0.005f), new(1.17f, 0.132f, 0.085f, 0.082f, 0.01f),
        new(1.25f, 0.15f, 0.095f, 0.088f, 0.01f), new(1.32f, 0.16f, 0.1f, 0.092f, 0.005f), new(1.39f, 0.165f, 0.085f, 0.088f, 0),
        new(1.435f, 0.15f, 0.07f, 0.076f, -0.005f), new(1.475f, 0.07f, 0.045f, 0.05f, -0.005f),
    ];

    /// <summary>The torso's sections from bottom to top (rig measures; times the body's scale in the mesh).</summary>
    public static ReadOnlySpan<Section> TorsoSections(BodyType type) => type == BodyType.Female ? femaleTorso : maleTorso;

    /// <summary>The torso's section at a height (rig measures), between the nearest two.</summary>
    public static Section TorsoAt(BodyType type, float y)
    {
        var t = TorsoSections(type);
        if (y <= t[0].Y) return t[0] with { Y = y };
        for (var i = 0; i < t.Length - 1; i++)
        {
            if (y > t[i + 1].Y) continue;
            var u = (y - t[i].Y) / (t[i + 1].Y - t[i].Y);
            u = u * u * (3 - 2 * u);
            return new Section(y, MathX.LerpUnclamped(t[i].HalfWidth, t[i + 1].HalfWidth, u), MathX.LerpUnclamped(t[i].Front, t[i + 1].Front, u),
                MathX.LerpUnclamped(t[i].Back, t[i + 1].Back, u), MathX.LerpUnclamped(t[i].Z, t[i + 1].Z, u));
        }
        return t[^1] with { Y = y };
    }

    static float Smooth(float a, float b, float x)
    {
        var u = MathX.Clamp01((x - a) / (b - a));
        return u * u * (3 - 2 * u);
    }

    /// <summary>The bones a point of the torso at a height follows (rig measures): hips, spine and chest, blended between.</summary>
    public static (int Bone, int Bone2, float Weight2) TorsoBones(float y)
    {
        if (y < 1.0f) return (Hips, Hips, 0);
        if (y < 1.12f) return (Hips, Spine, Smooth(1.0f, 1.12f, y));
        if (y < 1.2f) return (Spine, Spine, 0);
        if (y < 1.32f) return (Spine, Chest, Smooth(1.2f, 1.32f, y));
        return (Chest, Chest, 0);
    }

    /// <summary>A ring of the torso's shape at a height, grown by a margin (armour over the body), in the body's space.</summary>
    public static SkinRing TorsoRing(BodyType type, float y, float grow, Color color, float widen = 1f)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var k = TorsoAt(type, y);
        var (b1, b2, w) = TorsoBones(y);
        return new SkinRing(new Vector3(0, y, k.Z) * s, (k.HalfWidth * widen + grow) * s, (k.Front + grow) * s, (k.Back + grow) * s, color, b1, b2, w, 2.3f);
    }

    static Mesh BuildMesh(BodyType type, FigureLook look, bool coarse)
    {
        var female = type == BodyType.Female;
        var s = female ? 0.95f : 1f;
        var rest = RestPositions(type);
        var b = new SkinBuilder(rest);
        var torsoSeg = coarse ? 8 : 18;
        var limbSeg = coarse ? 5 : 10;
        var headSeg = coarse ? 7 : 16;

        // Torso: trousers up to the belt, the belt, the shirt.
        var torso = new List<SkinRing>();
        foreach (var k in TorsoSections(type))
        {
            if (coarse && (k.Y is > 0.86f and < 0.9f or > 1.0f and < 1.05f or > 1.15f and < 1.2f or > 1.3f and < 1.4f)) continue;
            var c = k.Y < 0.99f ? look.Trousers : k.Y < 1.05f ? look.Belt : look.Shirt;
            torso.Add(TorsoRing(type, k.Y, 0, c) with { Square = 2.2f });
            if (!coarse && k.Y is > 0.96f and < 1.03f) torso.Add(TorsoRing(type, 0.99f, 0.004f, look.Belt) with { Square = 2.2f });
        }
        torso.Sort((x, y) => x.Centre.Y.CompareTo(y.Centre.Y));
        b.Loft(torso.ToArray(), torsoSeg);
        if (female)
        {
            var bust = new Vector3(0.065f, 1.305f, 0.085f) * s;
            var r = new Vector3(0.06f, 0.058f, 0.05f) * s;
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
            b.Ellipsoid(bust with { X = -bust.X }, r, tilt, look.Shirt, Chest, coarse ? 6 : 10, coarse ? 3 : 6);
            b.Ellipsoid(bust, r, tilt, look.Shirt, Chest, coarse ? 6 : 10, coarse ? 3 : 6);
        }

        // Neck.
        var nr = (female ? 0.042f : 0.05f) * s;
        b.Loft(new[]
        {
            new SkinRing(new Vector3(0, 1.44f, -0.005f) * s, nr * 1.2f, nr, nr * 1.1f, look.Skin, Chest),
            new SkinRing(new Vector3(0, 1.5f, 0) * s, nr, nr, nr, look.Skin, Neck, Chest, 0.3f),
            new SkinRing(new Vector3(0, 1.58f, 0.0f) * s, nr * 0.95f, nr * 0.95f, nr, look.Skin, Neck, Head, 0.6f),
        }, limbSeg, false, false);

        BuildHead(b, type, look, s, headSeg, coarse);

        // Arms hang at rest: shoulder cap, upper arm, elbow, forearm, wrist, a mitten of a hand (palm in).
        void Arm(int side, int upper, int fore, int hand)
        {
            var sh = rest[upper];
            var f = female ? 0.86f : 1f;
            var sleeveEnd = female ? 1.3f : 1.05f;
            SkinRing R(float y, float ox, float hw, float front, float back, int b1, int b2, float w) =>
                new(new Vector3(sh.X + side * ox * s, y * s, 0), hw * f * s, front * f * s, back * f * s,
                    y * s > sleeveEnd * s ? look.Shirt : look.Skin, b1, b2, w);
            var rings = new List<SkinRing>
            {
                R(1.485f, -0.01f, 0.02f, 0.02f, 0.02f, upper, Chest, 0.5f),
                R(1.465f, -0.004f, 0.052f, 0.05f, 0.05f, upper, Chest, 0.35f),
                R(1.41f, 0.004f, 0.062f, 0.058f, 0.058f, upper, Chest, 0.12f),
                R(1.34f, 0.002f, 0.057f, 0.055f, 0.055f, upper, upper, 0),
                R(1.24f, 0, 0.05f, 0.05f, 0.048f, upper, upper, 0),
                R(1.17f, 0, 0.045f, 0.045f, 0.045f, upper, fore, 0.25f),
                R(1.14f, 0, 0.043f, 0.042f, 0.046f, upper, fore, 0.5f),
                R(1.11f, 0, 0.045f, 0.045f, 0.043f, fore, upper, 0.25f),
                R(1.04f, 0, 0.044f, 0.043f, 0.04f, fore, fore, 0),
                R(0.96f, 0, 0.036f, 0.033f, 0.03f, fore, fore, 0),
                R(0.905f, 0, 0.03f, 0.026f, 0.025f, fore, hand, 0.5f),
                R(0.88f, 0, 0.024f, 0.03f, 0.026f, hand, fore, 0.2f),
                R(0.85f, 0, 0.023f, 0.045f, 0.034f, hand, hand, 0),
                R(0.8f, 0, 0.022f, 0.047f, 0.034f, hand, hand, 0),
                R(0.765f, 0, 0.018f, 0.036f, 0.027f, hand, hand, 0),
                R(0.742f, 0, 0.008f, 0.012f, 0.01f, hand, hand, 0),
            };
            if (coarse) { rings.RemoveAt(14); rings.RemoveAt(12); rings.RemoveAt(9); rings.RemoveAt(7); rings.RemoveAt(5); rings.RemoveAt(3); rings.RemoveAt(1); }
            b.Loft(rings.ToArray(), limbSeg);
        }
        Arm(-1, LUpper, LFore, LHand);
        Arm(1, RUpper, RFore, RHand);

        // Legs: the thigh starts inside the pelvis; the boot reaches up the shin; the foot runs forward.
        void Leg(int side, int thigh, int shin, int foot)
        {
            var top = rest[thigh];
            var t = female ? 1.06f : 1f;
            SkinRing R(float y, float ox, float hw, float front, float back, Color c, int b1, int b2, float w, float z = 0) =>
                new(new Vector3(top.X + side * ox * s, y * s, z * s), hw * s, front * s, back * s, c, b1, b2, w);
            var rings = new List<SkinRing>
            {
                R(0.99f, -0.01f, 0.06f, 0.06f, 0.06f, look.Trousers, Hips, Hips, 0),
                R(0.92f, -0.004f, 0.08f * t, 0.08f, 0.085f * t, look.Trousers, thigh, Hips, 0.45f),
                R(0.84f, 0.0f, 0.08f * t, 0.077f, 0.08f * t, look.Trousers, thigh, Hips, 0.1f),
                R(0.72f, 0, 0.071f * t, 0.07f, 0.068f, look.Trousers, thigh, thigh, 0),
                R(0.58f, 0, 0.056f, 0.058f, 0.054f, look.Trousers, thigh, shin, 0.15f),
                R(0.5f, 0, 0.051f, 0.056f, 0.05f, look.Trousers, thigh, shin, 0.5f),
                R(0.44f, 0, 0.052f, 0.05f, 0.056f, look.Trousers, shin, thigh, 0.18f),
                R(0.35f, 0, 0.05f, 0.047f, 0.06f, look.Trousers, shin, shin, 0, -0.005f),
                R(0.26f, 0, 0.052f, 0.053f, 0.058f, look.Boots, shin, shin, 0),
                R(0.15f, 0, 0.046f, 0.047f, 0.047f, look.Boots, shin, shin, 0),
                R(0.09f, 0, 0.044f, 0.046f, 0.046f, look.Boots, shin, foot, 0.5f),
                R(0.055f, 0, 0.04f, 0.042f, 0.042f, look.Boots, foot, foot, 0),
            };
            if (coarse) { rings.RemoveAt(10); rings.RemoveAt(9); rings.RemoveAt(6); rings.RemoveAt(4); rings.RemoveAt(2); }
            b.Loft(rings.ToArray(), limbSeg);
            var fx = top.X;
            SkinRing F(float z, float y, float hw, float up, float down) =>
                new(new Vector3(fx, y * s, z * s), hw * s, up * s, down * s, look.Boots, foot) { V = Vector3.UnitY };
            b.Loft(coarse
                ? new[] { F(-0.05f, 0.05f, 0.04f, 0.04f, 0.045f), F(0.02f, 0.048f, 0.047f, 0.045f, 0.05f), F(0.17f, 0.03f, 0.02f, 0.012f, 0.025f) }
                : new[] { F(-0.058f, 0.05f, 0.025f, 0.028f, 0.03f), F(-0.04f, 0.05f, 0.042f, 0.045f, 0.05f), F(0.01f, 0.05f, 0.048f, 0.048f, 0.05f),
                    F(0.09f, 0.04f, 0.05f, 0.03f, 0.04f), F(0.15f, 0.032f, 0.044f, 0.02f, 0.032f), F(0.178f, 0.03f, 0.018f, 0.01f, 0.02f) },
                limbSeg);
        }
        Leg(-1, LThigh, LShin, LFoot);
        Leg(1, RThigh, RShin, RFoot);

        return b.ToMesh((female ? "woman" : "man") + (coarse ? " far" : ""), new Bounds(new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 1.9f, 0.6f)));
    }

    /// <summary>A ring of the head's loft (rig measures, before the body's scale; widths before the head's narrowing).</summary>
    public readonly record struct HeadRing(float Y, float Z, float HalfWidth, float Front, float Back);

    static readonly HeadRing[] maleSkull =
    [
        new(1.565f, 0.04f, 0.02f, 0.02f, 0.015f), new(1.585f, 0.022f, 0.07f, 0.075f, 0.05f), new(1.62f, 0.01f, 0.083f, 0.092f, 0.085f),
        new(1.67f, 0, 0.094f, 0.1f, 0.105f), new(1.72f, -0.005f, 0.094f, 0.094f, 0.11f), new(1.76f, -0.01f, 0.08f, 0.075f, 0.095f),
        new(1.79f, -0.01f, 0.05f, 0.045f, 0.06f), new(1.803f, -0.01f, 0.012f, 0.01f, 0.014f),
    ];
    static readonly HeadRing[] femaleSkull = [maleSkull[0], maleSkull[1] with { HalfWidth = 0.06f }, .. maleSkull[2..]];
    static readonly HeadRing[] hairCap =
    [
        new(1.65f, -0.03f, 0.1f, 0.015f, 0.09f), new(1.68f, -0.01f, 0.103f, 0.03f, 0.115f), new(1.705f, -0.008f, 0.104f, 0.065f, 0.12f),
        new(1.75f, -0.01f, 0.098f, 0.093f, 0.113f), new(1.785f, -0.012f, 0.08f, 0.076f, 0.096f), new(1.812f, -0.012f, 0.045f, 0.04f, 0.056f),
        new(1.823f, -0.012f, 0.006f, 0.005f, 0.007f),
    ];
    static readonly HeadRing[] maleHair = [new(1.6f, -0.055f, 0.082f, 0.012f, 0.06f), .. hairCap];
    static readonly HeadRing[] femaleHair =
    [
        new(1.4f, -0.085f, 0.085f, 0.012f, 0.03f), new(1.45f, -0.08f, 0.1f, 0.02f, 0.04f), new(1.53f, -0.07f, 0.108f, 0.025f, 0.05f),
        new(1.61f, -0.05f, 0.11f, 0.03f, 0.08f), .. hairCap,
    ];

    /// <summary>The woman's hair knot at the back of her head: its centre and radii (rig measures, before the body's scale).</summary>
    public static readonly Vector3 HairKnot = new(0, 1.71f, -0.13f), HairKnotRadii = new(0.05f, 0.045f, 0.04f);

    /// <summary>How much narrower the woman's head is than the man's.</summary>
    public static float HeadNarrowing(BodyType type) => type == BodyType.Female ? 0.93f : 1f;

    public static ReadOnlySpan<HeadRing> SkullRings(BodyType type) => type == BodyType.Female ? femaleSkull : maleSkull;
    public static ReadOnlySpan<HeadRing> HairRings(BodyType type) => type == BodyType.Female ? femaleHair : maleHair;

    /// <summary>
    /// The head's outline at a height (rig measures, before the body's scale), skull and hair together (and the
    /// woman's knot): its half width, and how far it reaches in front of and behind the body's centre line.
    /// What is worn on the head is shaped over it.
    /// </summary>
    public static (float HalfWidth, float Front, float Back) HeadOutline(BodyType type, float y)
    {
        var w = HeadNarrowing(type);
        float hw = 0, front = 0, back = 0;
        void Over(ReadOnlySpan<HeadRing> rings)
        {
            if (y < rings[0].Y || y > rings[^1].Y) return;
            for (var i = 0; i < rings.Length - 1; i++)
            {
                if (y > rings[i + 1].Y) continue;
                var (a, c) = (rings[i], rings[i + 1]);
                var u = (y - a.Y) / MathF.Max(c.Y - a.Y, 1e-6f);
                hw = MathF.Max(hw, MathX.LerpUnclamped(a.HalfWidth, c.HalfWidth, u) * w);
                front = MathF.Max(front, MathX.LerpUnclamped(a.Z + a.Front * w, c.Z + c.Front * w, u));
                back = MathF.Max(back, MathX.LerpUnclamped(a.Back * w - a.Z, c.Back * w - c.Z, u));
                return;
            }
        }
        Over(SkullRings(type));
        Over(HairRings(type));
        if (type == BodyType.Female)
        {
            var d = (y - HairKnot.Y) / HairKnotRadii.Y;
            if (MathF.Abs(d) < 1f) back = MathF.Max(back, -HairKnot.Z + HairKnotRadii.Z * MathF.Sqrt(1f - d * d));
        }
        return (hw, front, back);
    }

    /// <summary>The head: skull and jaw, a face (eyes, brows, nose, mouth, ears) and hair, short for the man, long down the back for the woman.</summary>
    static void BuildHead(SkinBuilder b, BodyType type, FigureLook look, float s, int seg, bool coarse)
    {
        var female = type == BodyType.Female;
        var w = female ? 0.93f : 1f;
        SkinRing R(float y, float z, float hw, float front, float back, Color c, int bone = Head, int bone2 = Head, float wt = 0) =>
            new(new Vector3(0, y * s, z * s), hw * w * s, front * w * s, back * w * s, c, bone, bone2, wt);
        var skull = new List<SkinRing>();
        foreach (var k in SkullRings(type)) skull.Add(R(k.Y, k.Z, k.HalfWidth, k.Front, k.Back, look.Skin));
        if (coarse) { skull.RemoveAt(6); skull.RemoveAt(4); skull.RemoveAt(2); }
        b.Loft(skull.ToArray(), seg);

        // Hair: a cap that leaves the face open at the front (its front edge sits behind the face); the woman's
        // falls down the back of her neck.
        var hair = new List<SkinRing>();
        var rings = HairRings(type);
        for (var i = 0; i < rings.Length; i++)
        {
            var k = rings[i];
            var (bone, bone2, wt) = !female || i > 2 ? (Head, Head, 0f) : i == 0 ? (Chest, Neck, 0.3f) : i == 1 ? (Neck, Chest, 0.3f) : (Head, Neck, 0.35f);
            hair.Add(R(k.Y, k.Z, k.HalfWidth, k.Front, k.Back, look.Hair, bone, bone2, wt));
        }
        if (coarse) for (var i = hair.Count - 2; i > 0; i -= 2) hair.RemoveAt(i);
        b.Loft(hair.ToArray(), seg);
        if (female)
        {
            // Hair tied in a knot at the back of the head.
            b.Ellipsoid(HairKnot * s, HairKnotRadii * s, Quaternion.Identity, look.Hair, Head, coarse ? 6 : 10, coarse ? 3 : 5);
        }
        if (coarse) return;
        var skinShade = look.Skin * 0.93f;
        var eye = new Color(0.1f, 0.08f, 0.08f);
        var lip = female ? new Color(0.72f, 0.36f, 0.36f) : look.Skin * 0.8f;
        var ex = 0.036f * w;
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        b.Ellipsoid(P(-ex, 1.676f, 0.089f * w), new Vector3(0.013f, female ? 0.012f : 0.009f, 0.008f) * s, Quaternion.Identity, eye, Head, 6, 4);
        b.Ellipsoid(P(ex, 1.676f, 0.089f * w), new Vector3(0.013f, female ? 0.012f : 0.009f, 0.008f) * s, Quaternion.Identity, eye, Head, 6, 4);
        b.Ellipsoid(P(-ex, 1.697f, 0.093f * w), new Vector3(0.022f, 0.006f, 0.01f) * s, Quaternion.Identity, look.Hair, Head, 6, 3);
        b.Ellipsoid(P(ex, 1.697f, 0.093f * w), new Vector3(0.022f, 0.006f, 0.01f) * s, Quaternion.Identity, look.Hair, Head, 6, 3);
        b.Ellipsoid(P(0, 1.652f, 0.1f * w), new Vector3(0.013f, 0.025f, 0.018f) * s, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), skinShade, Head, 6, 4);
        b.Ellipsoid(P(0, 1.612f, 0.087f * w), new Vector3(0.024f, 0.006f, 0.008f) * s, Quaternion.Identity, lip, Head, 6, 3);
        b.Ellipsoid(P(-0.094f * w, 1.662f, -0.005f), new Vector3(0.012f, 0.026f, 0.018f) * s, Quaternion.Identity, skinShade, Head, 6, 4);
        b.Ellipsoid(P(0.094f * w, 1.662f, -0.005f), new Vector3(0.012f, 0.026f, 0.018f) * s, Quaternion.Identity, skinShade, Head, 6, 4);
    }
}
