using System.Numerics;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using Kez.Engine;
using static Kez.Engine.Animation.HumanoidRig;

namespace Kez.Game.Appearance;

/// <summary>
/// The armour meshes, lofted over the rig's torso and limbs and skinned to the same bones. Content: built once
/// per body type, model and detail on first use in the runtime's content and shared by every figure of that
/// runtime, as the body meshes are (a figure's own state is its bones' pose).
/// </summary>
static class ArmourMeshes
{
    static readonly Color iron = new(0.6f, 0.63f, 0.68f);
    static readonly Color mail = new(0.62f, 0.65f, 0.7f);
    static readonly Color leather = new(0.42f, 0.27f, 0.15f);
    static readonly Color gold = new(0.92f, 0.72f, 0.3f);
    static readonly Color crimson = new(0.72f, 0.14f, 0.12f);
    static readonly Color dress = new(0.5f, 0.22f, 0.45f);
    static readonly Color dressSkirt = new(0.44f, 0.18f, 0.4f);

    /// <summary>A sphere of the unit primitive's size with few triangles, for the small round parts of worn models.</summary>
    public static Mesh SmallSphere(ContentCache content) => content.Get("worn small sphere", _ => Mesh.Sphere(0.5f, 14, 9));

    public static Mesh Get(ContentCache content, BodyType type, string name, bool coarse) =>
        content.Get(("armour", type, name, coarse), k => Build(k.Item2, k.Item3, k.Item4));

    /// <summary>The waist's front depth and half width where the belt sits (in the body's measures).</summary>
    public static (float Front, float HalfWidth) Waist(BodyType type)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var k = TorsoAt(type, BeltHeight);
        return ((k.Front + k.Z) * s, k.HalfWidth * s);
    }

    // The waist connector's height on the rig (the hips and its offset), where the belt is centred.
    public const float BeltHeight = HumanoidRig.HipsHeight + 0.02f;

    /// <summary>A belt's band round the waist of a body type, centred on the waist connector (tinted by its renderer).</summary>
    public static Mesh Belt(ContentCache content, BodyType type, float height, float grow, bool coarse = false) =>
        content.Get(("belt", type, height, grow, coarse), k => BuildBelt(k.Item2, k.Item3, k.Item4, k.Item5));

    static Mesh BuildBelt(BodyType type, float height, float grow, bool coarse)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var b = new SkinBuilder([Vector3.Zero]);
        SkinRing R(float dy, float g)
        {
            var r = TorsoRing(type, BeltHeight, g, Color.White);
            return r with { Centre = new Vector3(0, dy, r.Centre.Z), Bone = 0, Bone2 = 0, Weight2 = 0 };
        }
        var h = height * 0.5f;
        b.Loft(new[] { R(-h, grow - 0.004f), R(-h, grow), R(h, grow), R(h, grow - 0.004f) }, coarse ? 8 : 20, false, false);
        return b.ToMesh("belt", new Bounds(new Vector3(-0.3f, -0.1f, -0.3f) * s, new Vector3(0.3f, 0.1f, 0.3f) * s));
    }

    /// <summary>A glove over the hand and wrist of a body type, in the glove connector's space; a gauntlet has a flared cuff.</summary>
    public static Mesh Glove(ContentCache content, BodyType type, bool gauntlet, bool coarse = false) =>
        content.Get(("glove", type, gauntlet, coarse), k => BuildGlove(k.Item2, k.Item3, k.Item4));

    static Mesh BuildGlove(BodyType type, bool gauntlet, bool coarse)
    {
        var female = type == BodyType.Female;
        var s = female ? 0.95f : 1f;
        var f = (female ? 0.86f : 1f) * s;
        const float g = 0.007f;
        // The connector sits 0.05 below the hand bone, which rests at 0.88 on the rig.
        SkinRing R(float y, float hw, float front, float back) =>
            new(new Vector3(0, (y - 0.83f) * s, 0), hw * f + g, front * f + g, back * f + g, Color.White, 0);
        var rings = new List<SkinRing>();
        if (gauntlet) { rings.Add(R(1.0f, 0.054f, 0.052f, 0.05f)); rings.Add(R(0.95f, 0.046f, 0.044f, 0.041f)); }
        else rings.Add(R(0.935f, 0.037f, 0.035f, 0.032f));
        rings.Add(R(0.905f, 0.031f, 0.027f, 0.026f));
        rings.Add(R(0.88f, 0.025f, 0.031f, 0.027f));
        rings.Add(R(0.85f, 0.024f, 0.046f, 0.035f));
        rings.Add(R(0.8f, 0.023f, 0.048f, 0.035f));
        rings.Add(R(0.765f, 0.019f, 0.037f, 0.028f));
        rings.Add(R(0.74f, 0.008f, 0.012f, 0.01f));
        if (coarse) { rings.RemoveAt(rings.Count - 2); rings.RemoveAt(rings.Count - 4); rings.RemoveAt(rings.Count - 5); }
        var b = new SkinBuilder([Vector3.Zero]);
        b.Loft(rings.ToArray(), coarse ? 5 : 10, false, true);
        return b.ToMesh(gauntlet ? "gauntlet" : "glove", new Bounds(new Vector3(-0.1f, -0.15f, -0.1f), new Vector3(0.1f, 0.2f, 0.1f)));
    }

    /// <summary>The head connector's height on the rig (the head bone and its offset): a helmet's origin.</summary>
    public const float HelmetHeight = 1.66f;

    /// <summary>
    /// One part of a helmet over the head of a body type, in the head connector's space (tinted by its renderer):
    /// "Cap", "Rim" and "Crest" of the open helmet, "Dome", "Brow", "Nasal" and "Plume" of the closed one.
    /// </summary>
    public static Mesh Helmet(ContentCache content, BodyType type, string part, bool coarse = false) =>
        content.Get(("helmet", type, part, coarse), k => BuildHelmet(k.Item2, k.Item3, k.Item4));

    static Mesh BuildHelmet(BodyType type, string part, bool coarse)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var seg = coarse ? 7 : 16;
        var b = new SkinBuilder([Vector3.Zero]);
        var open = part is "Cap" or "Rim" or "Crest";
        var grow = open ? 0.016f : 0.019f;
        var shell = HelmetShell(type, open, grow, coarse);
        switch (part)
        {
            case "Cap" or "Dome":
                b.Loft(shell.ToArray(), seg, false, true);
                // The inside under the rim, seen when the head bows (too small to see from afar).
                if (!coarse) b.Lining(new[] { Shrunk(shell[0], 0.004f * s), Shrunk(shell[1], 0.004f * s) }, seg);
                break;
            case "Rim" or "Brow":
            {
                // A band round the shell's lower edge.
                var h = (open ? 0.012f : 0.015f) * s;
                var lower = Shrunk(shell[0], -0.002f * s);
                var outer = Shrunk(shell[0], -(open ? 0.008f : 0.006f) * s);
                var up = Vector3.UnitY * h;
                if (coarse) b.Loft(new[] { outer with { Centre = outer.Centre - up }, outer with { Centre = outer.Centre + up } }, seg, false, false);
                else b.Loft(new[] { lower with { Centre = lower.Centre - up }, outer with { Centre = outer.Centre - up },
                    outer with { Centre = outer.Centre + up }, lower with { Centre = lower.Centre + up } }, seg, false, false);
                break;
            }
            case "Crest":
            {
                // A fin along the crown from above the brow to the back of the head, tallest over the top.
                var path = new List<(Vector3 At, float Height)>();
                var steps = coarse ? 4 : 10;
                for (var i = 0; i <= steps; i++)
                {
                    var u = (float)i / steps;
                    var at = Midline(type, open, grow, MathX.LerpUnclamped(0.2f, 0.85f, u));
                    path.Add((at with { Y = at.Y - 0.004f * s }, (0.02f + 0.035f * MathF.Sin(u * MathF.PI)) * s));
                }
                Strip(b, path, 0.009f * s, coarse ? 4 : 6);
                break;
            }
            case "Nasal":
            {
                // A bar down the nose from the brow band.
                var rings = new List<SkinRing>();
                foreach (var y in coarse ? [1.712f, 1.665f, 1.63f] : new[] { 1.712f, 1.69f, 1.665f, 1.645f, 1.63f })
                {
                    var (_, front, _) = HeadOutline(type, y);
                    var z = MathF.Max(front + grow + 0.004f, y < 1.67f ? 0.126f * HeadNarrowing(type) : 0f);
                    rings.Add(new SkinRing(new Vector3(0, (y - HelmetHeight) * s, z * s), 0.012f * s, 0.004f * s, 0.004f * s, Color.White, 0, Square: 3f));
                }
                b.Loft(rings.ToArray(), coarse ? 4 : 8);
                break;
            }
            case "Plume":
            {
                // A horsehair plume from the crown sweeping back and down over the nape.
                var path = new List<(Vector3 At, float Height)>();
                var steps = coarse ? 3 : 6;
                var top = Midline(type, open, grow, 0.5f);
                for (var i = 0; i <= steps; i++)
                {
                    var u = (float)i / steps;
                    var a = u * 2.6f;
                    var at = top + new Vector3(0, (0.06f * MathF.Sin(a) - 0.012f) * s, (0.02f - 0.2f * u) * s);
                    path.Add((at, (0.006f + 0.04f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f))) * s));
                }
                Strip(b, path, 0.02f * s, coarse ? 4 : 7);
                break;
            }
        }
        return b.ToMesh("helmet " + part + (type == BodyType.Female ? " woman" : " man") + (coarse ? " far" : ""),
            new Bounds(new Vector3(-0.2f, -0.15f, -0.3f), new Vector3(0.2f, 0.3f, 0.2f)));
    }

    static SkinRing Shrunk(in SkinRing r, float by) => r with { HalfWidth = r.HalfWidth - by, Front = r.Front - by, Back = r.Back - by };

    // Where a helmet's lower band ends and its dome begins, on the rig.
    static float DomeBase(bool open) => open ? 1.74f : 1.745f;

    /// <summary>
    /// A helmet's shell, bottom to top, in the head connector's space: a band round the head (the open helmet's
    /// above the brows and over the ears' tops; the closed one's down to the brows in front and over the ears
    /// and the nape, its lower edge raised at the front), then a round dome over the crown and the hair.
    /// </summary>
    static List<SkinRing> HelmetShell(BodyType type, bool open, float grow, bool coarse)
    {
        (float Y, float Tilt)[] band = open ? [(1.688f, 0.3f), (1.715f, 0.14f)] : [(1.652f, 0.48f), (1.688f, 0.28f), (1.72f, 0.12f)];
        var rings = new List<SkinRing>();
        for (var i = 0; i < band.Length; i++)
            if (!coarse || i != 1) rings.Add(HelmetRing(type, band[i].Y, grow, band[i].Tilt));
        float[] angles = coarse ? [0, 45, 75, 90] : [0, 22, 42, 58, 71, 82, 90];
        foreach (var a in angles) rings.Add(DomeRing(type, open, grow, a * MathF.PI / 180f));
        return rings;
    }

    /// <summary>A ring of a helmet's dome at an angle over its base (0 the base, a right angle the crown's top point).</summary>
    static SkinRing DomeRing(BodyType type, bool open, float grow, float angle)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var y0 = DomeBase(open);
        var baseRing = HelmetRing(type, y0, grow, 0);
        var height = 1.823f + grow - y0;
        var (sin, cos) = MathF.SinCos(angle);
        var y = y0 + height * sin;
        var c = MathF.Max(cos, 0.03f);
        // Round over the crown, and never inside the head at that height.
        var fit = HelmetRing(type, y, grow, 0);
        return baseRing with
        {
            Centre = new Vector3(0, (y - HelmetHeight) * s, baseRing.Centre.Z),
            HalfWidth = MathF.Max(baseRing.HalfWidth * c, angle > 1.5f ? 0 : fit.HalfWidth),
            Front = MathF.Max(baseRing.Front * c, angle > 1.5f ? 0 : fit.Front + fit.Centre.Z - baseRing.Centre.Z),
            Back = MathF.Max(baseRing.Back * c, angle > 1.5f ? 0 : fit.Back - fit.Centre.Z + baseRing.Centre.Z),
        };
    }

    /// <summary>
    /// A point on the dome's middle line, from its front edge (0) over the crown (0.5) to its back edge (1), in the
    /// head connector's space.
    /// </summary>
    static Vector3 Midline(BodyType type, bool open, float grow, float along)
    {
        var angle = MathF.PI * MathX.Clamp01(along);
        var ring = DomeRing(type, open, grow, MathF.Min(angle, MathF.PI - angle));
        var z = along < 0.5f ? ring.Centre.Z + ring.Front : ring.Centre.Z - ring.Back;
        return new Vector3(0, ring.Centre.Y, along == 0.5f ? ring.Centre.Z : z);
    }

    /// <summary>
    /// A ring of a helmet's shell at a height on the rig, its front edge raised by a tilt (radians), standing out
    /// from the head's outline (the widest the head is across the heights the ring spans) by a margin.
    /// </summary>
    static SkinRing HelmetRing(BodyType type, float y, float grow, float tilt)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var rise = MathF.Tan(tilt);
        float hw = 0, front = 0, back = 0;
        for (var i = 0; i <= 4; i++)
        {
            var (w, f, k) = HeadOutline(type, y + rise * MathX.LerpUnclamped(-0.12f, 0.1f, i / 4f));
            (hw, front, back) = (MathF.Max(hw, w), MathF.Max(front, f), MathF.Max(back, k));
        }
        var v = Vector3.Normalize(new Vector3(0, rise, 1));
        // The ring is centred between its front and back edges so the tilt keeps both where they belong.
        var mid = (front - back) * 0.5f;
        var depth = (front + back) * 0.5f + grow;
        return new SkinRing(new Vector3(0, (y - HelmetHeight + rise * mid) * s, mid * s), (hw + grow) * s, depth / v.Z * s, depth / v.Z * s,
            Color.White, 0, Square: 2.2f) { V = v };
    }

    /// <summary>A flat strip along a path in the head's middle plane (a crest, a plume): thin across, tall outward from the head.</summary>
    static void Strip(SkinBuilder b, List<(Vector3 At, float Height)> path, float halfWidth, int seg)
    {
        var rings = new SkinRing[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            var t = Vector3.Normalize(path[Math.Min(i + 1, path.Count - 1)].At - path[Math.Max(i - 1, 0)].At);
            var up = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, t));
            var end = i == 0 || i == path.Count - 1;
            rings[i] = new SkinRing(path[i].At, halfWidth * (end ? 0.3f : 1f), path[i].Height, halfWidth * 0.4f, Color.White, 0) { U = Vector3.UnitX, V = up };
        }
        b.Loft(rings, seg);
    }

    static Mesh Build(BodyType type, string name, bool coarse)
    {
        var female = type == BodyType.Female;
        var s = female ? 0.95f : 1f;
        var b = new SkinBuilder(RestPositions(type));
        var seg = coarse ? 7 : 18;
        var small = coarse ? 5 : 10;
        switch (name)
        {
            case EquipmentSlots.BareFemaleArmor:
                Bodice(b, type, 1.0f, 1.43f, 0.008f, dress, seg, 2.2f);
                Band(b, type, 1.0f, 0.045f, 0.012f, gold, seg);
                Skirt(b, type, 1.0f, 0.52f, 0.012f, 0.1f, dressSkirt, seg, 0.75f);
                Bust(b, type, 0.01f, dress, small, spanning: false);
                break;
            case "armor_1":
                Bodice(b, type, 1.0f, 1.46f, 0.024f, iron, seg, 2.7f);
                if (female) Bust(b, type, 0.024f, iron, small);
                Band(b, type, 1.02f, 0.05f, 0.03f, gold, seg);
                Pauldron(b, type, -1, gold, small);
                Pauldron(b, type, 1, gold, small);
                if (female) Skirt(b, type, 1.0f, 0.62f, 0.035f, 0.07f, leather, seg, 0.6f);
                else Skirt(b, type, 1.0f, 0.8f, 0.035f, 0.035f, leather, seg, 0.45f);
                break;
            case "armor_2":
                Bodice(b, type, 0.98f, 1.47f, 0.016f, mail, seg, 2.3f);
                if (female) Bust(b, type, 0.016f, mail, small);
                Sleeve(b, type, -1, mail, small);
                Sleeve(b, type, 1, mail, small);
                Skirt(b, type, 0.99f, female ? 0.6f : 0.7f, 0.02f, female ? 0.08f : 0.04f, mail, seg, 0.65f);
                Collar(b, type, iron, seg);
                Tabard(b, type, 1f, crimson, coarse);
                Tabard(b, type, -1f, crimson, coarse);
                break;
        }
        var mesh = b.ToMesh(name + (female ? " woman" : " man") + (coarse ? " far" : ""), new Bounds(new Vector3(-0.6f, 0, -0.6f), new Vector3(0.6f, 1.9f, 0.6f)));
        _ = s;
        return mesh;
    }

    /// <summary>The torso's shell from one height to another, grown by a margin, closed round the neck at the top.</summary>
    static void Bodice(SkinBuilder b, BodyType type, float from, float to, float grow, Color c, int seg, float square)
    {
        var rings = new List<SkinRing>();
        var steps = seg > 8 ? 8 : 4;
        for (var i = 0; i <= steps; i++)
        {
            var y = from + (to - from) * i / steps;
            rings.Add(TorsoRing(type, y, grow, c) with { Square = square });
        }
        var s = type == BodyType.Female ? 0.95f : 1f;
        var top = TorsoRing(type, to, grow, c);
        rings.Add(top with { Centre = top.Centre + new Vector3(0, 0.03f * s, 0), HalfWidth = 0.085f * s, Front = 0.062f * s, Back = 0.068f * s, Square = 2f });
        b.Loft(rings.ToArray(), seg, false, false);
    }

    /// <summary>A band round the torso (a sash, a belt of the armour).</summary>
    static void Band(SkinBuilder b, BodyType type, float y, float height, float grow, Color c, int seg)
    {
        b.Loft(new[]
        {
            TorsoRing(type, y - height * 0.5f, grow, c),
            TorsoRing(type, y - height * 0.5f, grow + 0.008f, c),
            TorsoRing(type, y + height * 0.5f, grow + 0.008f, c),
            TorsoRing(type, y + height * 0.5f, grow, c),
        }, seg, false, false);
    }

    /// <summary>
    /// A skirt from the waist to a hem, flaring by a margin at the hem; its lower rings follow each thigh on its
    /// own side (up to part of the way), so it swings with the legs, and it is lined so its inside shows under the hem.
    /// </summary>
    static void Skirt(SkinBuilder b, BodyType type, float top, float hem, float grow, float flare, Color c, int seg, float legWeight)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var rings = new List<SkinRing>();
        var steps = seg > 8 ? 6 : 3;
        var hipTop = TorsoAt(type, 0.95f);
        for (var i = 0; i <= steps; i++)
        {
            var u = (float)i / steps;
            var y = top + (hem - top) * u;
            SkinRing r;
            if (y >= 0.95f) r = TorsoRing(type, y, grow, c);
            else
            {
                // Below the hips the skirt hangs from their widest section, opening towards the hem.
                var open = (0.95f - y) / MathF.Max(0.95f - hem, 0.01f);
                var g = grow + flare * open;
                r = new SkinRing(new Vector3(0, y, hipTop.Z) * s, (hipTop.HalfWidth + g + 0.01f) * s, (hipTop.Front + g + 0.02f) * s,
                    (hipTop.Back + g) * s, c, Hips);
            }
            var w = y >= 0.92f ? 0f : legWeight * MathX.Clamp01((0.92f - y) / MathF.Max(0.92f - hem, 0.01f));
            rings.Add(r with { Bone = Hips, Bone2 = LThigh, Weight2 = w, SplitBone = RThigh, Square = 2.2f });
        }
        b.Loft(rings.ToArray(), seg, false, false);
        // The lining: the lower half of the skirt, a little inside.
        var lining = new List<SkinRing>();
        for (var i = rings.Count / 2; i < rings.Count; i++)
        {
            var r = rings[i];
            lining.Add(r with { HalfWidth = r.HalfWidth - 0.004f, Front = r.Front - 0.004f, Back = r.Back - 0.004f });
        }
        b.Lining(lining.ToArray(), seg);
    }

    /// <summary>The female body's bust under what she wears: cloth follows each breast, a plate or mail spans both.</summary>
    static void Bust(SkinBuilder b, BodyType type, float grow, Color c, int seg, bool spanning = true)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
        if (spanning)
        {
            b.Ellipsoid(new Vector3(0, 1.3f, 0.075f) * s, (new Vector3(0.14f, 0.066f, 0.075f) + new Vector3(grow)) * s, tilt, c, HumanoidRig.Chest, seg + 2, seg / 2);
            return;
        }
        var bust = new Vector3(0.065f, 1.305f, 0.085f) * s;
        var r = (new Vector3(0.06f, 0.058f, 0.05f) + new Vector3(grow)) * s;
        b.Ellipsoid(bust with { X = -bust.X }, r, tilt, c, HumanoidRig.Chest, seg, seg / 2);
        b.Ellipsoid(bust, r, tilt, c, HumanoidRig.Chest, seg, seg / 2);
    }

    /// <summary>A shoulder plate: a dome over the top of the upper arm, held between the arm and the chest.</summary>
    static void Pauldron(SkinBuilder b, BodyType type, int side, Color c, int seg)
    {
        var rings = UpperArmRings(type, side, c, 0.85f, 0.95f,
            [(1.54f, -0.02f, 0.015f, 0.5f), (1.525f, -0.01f, 0.06f, 0.45f), (1.49f, 0.005f, 0.085f, 0.35f),
             (1.43f, 0.012f, 0.09f, 0.2f), (1.38f, 0.012f, 0.088f, 0.1f)]);
        b.Loft(rings, seg, true, false);
        b.Lining(rings[2..], seg);
    }

    /// <summary>A short sleeve of the mail over the upper arm.</summary>
    static void Sleeve(SkinBuilder b, BodyType type, int side, Color c, int seg) =>
        b.Loft(UpperArmRings(type, side, c, 0.86f, 1f,
            [(1.495f, -0.02f, 0.03f, 0.5f), (1.47f, -0.004f, 0.07f, 0.35f), (1.41f, 0.004f, 0.078f, 0.12f),
             (1.33f, 0.002f, 0.07f, 0f), (1.26f, 0, 0.066f, 0f)]), seg, true, false);

    /// <summary>
    /// Round rings over one upper arm, skinned between the arm and the chest: each at a height, out from the
    /// shoulder by an offset, of a half width and a weight; the female body's are narrower by her factor, and
    /// their depth is the width times the depth factor.
    /// </summary>
    static SkinRing[] UpperArmRings(BodyType type, int side, Color c, float femaleNarrow, float depth,
        ReadOnlySpan<(float Y, float Out, float HalfWidth, float Weight)> at)
    {
        var female = type == BodyType.Female;
        var s = female ? 0.95f : 1f;
        var k = female ? femaleNarrow : 1f;
        var arm = side < 0 ? LUpper : RUpper;
        var x = RestPositions(type)[arm].X;
        var rings = new SkinRing[at.Length];
        for (var i = 0; i < at.Length; i++)
        {
            var (y, ox, hw, w) = at[i];
            rings[i] = new(new Vector3(x + side * ox * s, y * s, 0), hw * k * s, hw * k * s * depth, hw * k * s * depth, c, arm, HumanoidRig.Chest, w);
        }
        return rings;
    }

    static void Collar(SkinBuilder b, BodyType type, Color c, int seg)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var n = type == BodyType.Female ? 0.9f : 1f;
        SkinRing R(float y, float hw, int bone, int bone2, float w) => new(new Vector3(0, y * s, -0.005f * s), hw * n * s, hw * n * s * 0.85f, hw * n * s * 0.9f, c, bone, bone2, w);
        b.Loft(new[] { R(1.46f, 0.115f, HumanoidRig.Chest, HumanoidRig.Chest, 0), R(1.475f, 0.12f, HumanoidRig.Chest, HumanoidRig.Chest, 0), R(1.53f, 0.078f, HumanoidRig.Chest, Neck, 0.3f), R(1.55f, 0.07f, HumanoidRig.Chest, Neck, 0.35f) },
            seg, false, false);
    }

    /// <summary>A cloth panel hanging over the front (side 1) or the back (side -1) of the mail, down between the legs.</summary>
    static void Tabard(SkinBuilder b, BodyType type, float side, Color c, bool coarse)
    {
        var s = type == BodyType.Female ? 0.95f : 1f;
        var rings = new List<SkinRing>();
        var hem = type == BodyType.Female ? 0.58f : 0.66f;
        var steps = coarse ? 3 : 7;
        // On the woman the front panel hangs from under her bust.
        var top = type == BodyType.Female && side > 0 ? 1.24f : 1.4f;
        for (var i = 0; i <= steps; i++)
        {
            var y = top + (hem - top) * i / steps;
            var k = TorsoAt(type, MathF.Max(y, 0.9f));
            var depth = side > 0 ? k.Front : k.Back;
            var flare = type == BodyType.Female ? 0.32f : 0.22f;
            var z = (k.Z + side * (depth + 0.045f + (y < 0.95f ? (0.95f - y) * flare : 0))) * s;
            var (b1, b2, w) = TorsoBones(y);
            rings.Add(new SkinRing(new Vector3(0, y * s, z), 0.09f * s, 0.006f * s, 0.006f * s, c, b1, b2, w, 3f));
        }
        b.Loft(rings.ToArray(), coarse ? 4 : 8, true, true);
    }
}
