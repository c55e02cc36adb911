/*
 * Measures the figure's built geometry instead of comparing it with stored pictures or numbers.
 * One test dresses a body in each combination of armour, helmet, gloves and belt and holds its
 * triangles to a near and a far budget. Another compares hip, waist and shoulder widths of the
 * armour meshes, and the last checks that a helmet encloses the head yet stays above the eyes.
 * Each builds a new figure and reads vertices or triangle counts from its renderers; the measured
 * sizes go to the test output.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Appearance;
using Kez.Game.Figure;
using Xunit.Abstractions;

namespace Kez.Game.Tests.Appearance;

public class WornShapeTests(ITestOutputHelper output) : EngineTest
{
    // What one dressed figure may draw, near and far (the crowd's frame budget holds 50 of them).
    const int NearBudget = 6000, FarBudget = 1500;

    /// <summary>
    /// The leading "" stands for an empty slot, so the combinations include going without each
    /// piece.
    /// </summary>
    static readonly string[] Helmets = ["", .. FigureModels.Helmets];
    static readonly string[] Gloves = ["", .. FigureModels.GlovePairs];
    static readonly string[] Armours = ["", .. FigureModels.Armors];
    static readonly string[] Belts = ["", .. FigureModels.Belts];

    /// <summary>
    /// Counts active renderers only. A skinned mesh with no far version counts in full both times:
    /// 400 triangles add 400 to near and 400 to far.
    /// </summary>
    static (int Near, int Far) Triangles(SceneObject figure)
    {
        int near = 0, far = 0;
        foreach (var s in figure.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            if (!s.IsActiveAndEnabled || s.Mesh is null) continue;
            near += s.Mesh.TriangleCount;
            far += (s.LodMesh ?? s.Mesh).TriangleCount;
        }
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            near += r.DrawnMesh.TriangleCount;
            // The renderer itself is asked which mesh it would use far off, so its own choice is
            // what gets counted.
            far += r.MeshAt(1000f, 1f).TriangleCount;
        }
        return (near, far);
    }

    [Theory]
    [InlineData("M")]
    [InlineData("W")]
    public void Every_worn_combination_builds_on_the_shown_body_within_its_triangle_budget(string mark)
    {
        var figure = Figures.Create(Rt, "Player");
        var look = FigureAppearance.AddTo(figure);
        // No sword or shield models are passed, so the budget is checked without any in hand.
        look.Setup(mark, null, null);
        var body = (mark == "M" ? look.Man : look.Woman)!.GetComponent<HumanoidBody>()!;
        var (bareNear, bareFar) = Triangles(figure);
        output.WriteLine($"{mark} as set up: near {bareNear}, far {bareFar}");
        int worstNear = 0, worstFar = 0;
        foreach (var armour in Armours)
            foreach (var helmet in Helmets)
                foreach (var gloves in Gloves)
                    foreach (var belt in Belts)
                    {
                        // Each slot is set on each round, the empty ones with "", so nothing from
                        // the round before stays on.
                        look.ShowWorn(EquipmentSlots.Armor, armour, true);
                        look.ShowWorn("shlem", helmet, true);
                        look.ShowWorn("ruki", gloves, true);
                        look.ShowWorn("pojas", belt, true);
                        Host.Step();
                        var (near, far) = Triangles(figure);
                        worstNear = Math.Max(worstNear, near);
                        worstFar = Math.Max(worstFar, far);
                        var what = $"{mark}: '{armour}' '{helmet}' '{gloves}' '{belt}'";
                        Assert.True(near <= NearBudget, $"{what} draws {near} triangles near");
                        Assert.True(far <= FarBudget, $"{what} draws {far} triangles far");
                        // Whatever is worn over the body moves on the body's own bones, and only the body casts the figure's shadow.
                        foreach (var s in figure.GetComponentsInChildren<SkinnedMeshRenderer>())
                        {
                            if (!s.IsActiveAndEnabled) continue;
                            // The very same bone array, not an equal one: a worn piece with its
                            // own bones would stay behind when the body moves.
                            Assert.Same(body.Renderer.Bones, s.Bones);
                            Assert.Equal(s == body.Renderer, s.CastShadow);
                        }
                    }
        output.WriteLine($"{mark} dressed at most: near {worstNear}, far {worstFar}");
    }

    /// <summary>The widest the rest-pose mesh is across (x) in a band of heights.</summary>
    static float WidthAt(Mesh mesh, Matrix4x4[] skin, float from, float to)
    {
        // Gives the largest distance from the middle plane x = 0, which is half the width of a
        // symmetric mesh; callers only compare or divide these values, so the factor drops out. A
        // band with no vertex in it gives 0.
        var w = 0f;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.SkinnedPosition(v, skin, Matrix4x4.Identity);
            if (p.Y >= from && p.Y <= to && MathF.Abs(p.Z) < 0.25f) w = MathF.Max(w, MathF.Abs(p.X));
        }
        return w;
    }

    [Theory]
    [InlineData(EquipmentSlots.BareFemaleArmor)]
    [InlineData("armor_1")]
    [InlineData("armor_2")]
    public void The_woman_keeps_her_waist_and_hips_in_armour_and_the_man_does_not_gain_them(string model)
    {
        var figure = Figures.Create(Rt, "Player");
        var look = FigureAppearance.AddTo(figure);
        var shape = new Dictionary<bool, float>();
        foreach (var female in new[] { false, true })
        {
            // The bare model belongs to the woman only. The man is skipped, one ratio is stored,
            // and the comparison at the end does not run.
            if (!female && model == EquipmentSlots.BareFemaleArmor) continue;
            var holder = female ? look.WomanArmor! : look.ManArmor!;
            var renderer = holder.Find(model)!.GetComponent<SkinnedMeshRenderer>()!;
            var skin = renderer.Bones.Select(b => b.WorldMatrix).ToArray();
            // Lowers the height bands to fit the woman: the hips' 0.90 to 0.97 becomes 0.855 to
            // 0.9215.
            var s = female ? 0.95f : 1f;
            // Hips against waist, both across the armour: seen from behind she narrows at the waist and widens at the hips.
            var hips = WidthAt(renderer.Mesh!, skin, 0.9f * s, 0.97f * s);
            var waist = WidthAt(renderer.Mesh!, skin, 1.08f * s, 1.13f * s);
            var shoulders = WidthAt(renderer.Mesh!, skin, 1.38f * s, 1.44f * s);
            shape[female] = hips / waist;
            output.WriteLine($"{model} {(female ? "woman" : "man")}: shoulders {shoulders:0.000} waist {waist:0.000} hips {hips:0.000}");
            // For her, a waist of 0.16 needs hips above 0.20; for him it is enough that the
            // shoulders are wider than the hips.
            Assert.True(female ? hips > 1.25f * waist : shoulders > hips, $"{model}: waist {waist:0.000}, hips {hips:0.000}, shoulders {shoulders:0.000}");
        }
        // The ratios must differ by more than 0.15: if his hips are 1.10 times his waist, hers
        // must be over 1.25 times.
        if (shape.Count == 2) Assert.True(shape[true] > shape[false] + 0.15f, "her hips stand out from her waist more than his");
    }

    [Theory]
    [InlineData("M", "helmet_1", "Cap")]
    [InlineData("M", "helmet_2", "Dome")]
    [InlineData("W", "helmet_1", "Cap")]
    [InlineData("W", "helmet_2", "Dome")]
    public void A_helmet_is_shaped_over_the_shown_head_and_its_hair_and_leaves_the_eyes_open(string mark, string helmet, string shell)
    {
        var figure = Figures.Create(Rt, "Player");
        var look = FigureAppearance.AddTo(figure);
        look.Setup(mark, null, null);
        look.ShowWorn("shlem", helmet, true);
        Host.Step();
        var body = (mark == "M" ? look.Man : look.Woman)!.GetComponent<HumanoidBody>()!;
        var part = look.Helmet!.Find(helmet)!.Find(shell)!;
        var dome = part.GetComponent<MeshRenderer>()!;
        // Taken to world space, where the head's skinned points and the centre are measured too.
        var placed = dome.DrawnMesh.Positions.Select(p => Vector3.Transform(p, part.Transform.WorldMatrix)).ToList();
        // Above the brows, every point of the head and hair lies inside the shell, seen from the middle of the
        // head: in its direction the shell stands farther out. Nothing pokes through.
        var mesh = body.Renderer.Mesh!;
        var s = body.Scale;
        var eyes = 1.676f * s;
        var centre = body.HeadConnector.Transform.TransformPoint(new Vector3(0, 0.04f * s, 0));
        var covered = 0;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // Points that move with another bone are not part of the head and are left out.
            if (mesh.BoneIndices![v] != HumanoidRig.Head) continue;
            var p = body.Renderer.SkinnedPosition(v);
            if (p.Y < 1.73f * s) continue;
            var d = Vector3.Normalize(p - centre);
            // Takes the shell's points within 0.3 radians (about 17 degrees) of the direction to
            // the head's point and uses their average distance as the shell's radius there. With
            // shell points at 0.13, 0.14 and 0.15 the average is 0.14, so a head point at 0.12
            // passes and one at 0.145 fails.
            var around = placed.Where(q => Vector3.Dot(Vector3.Normalize(q - centre), d) > MathF.Cos(0.3f)).Select(q => Vector3.Distance(q, centre)).ToList();
            Assert.True(around.Count > 0, $"{mark} {helmet}: no shell towards the head's point {p}");
            Assert.True(Vector3.Distance(p, centre) < around.Average(), $"{mark} {helmet}: the head's point {p} lies outside the shell");
            covered++;
        }
        // Without this the loop could skip every vertex and still pass.
        Assert.True(covered > 50, $"{mark} {helmet}: only {covered} points of the head checked");
        // Over the eyes the shell's edge stays above them; at the back it comes lower.
        var front = placed.Where(q => q.Z > 0.06f && MathF.Abs(q.X) < 0.06f).Min(q => q.Y);
        var back = placed.Where(q => q.Z < -0.06f).Min(q => q.Y);
        // At scale 1 the eyes are at 1.676, so the front edge must stay above 1.691; with a front
        // edge at 1.70 the back must reach below 1.68.
        Assert.True(front > eyes + 0.015f, $"{mark} {helmet}: the shell comes down to {front:0.000} in front, the eyes are at {eyes:0.000}");
        Assert.True(back < front - 0.02f, $"{mark} {helmet}: the shell's back edge at {back:0.000} is no lower than its front at {front:0.000}");
    }
}
