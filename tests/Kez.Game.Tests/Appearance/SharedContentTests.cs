/*
 * Checks by reference, not by content, which meshes, animator controllers and bones are shared.
 * Figures made by DressedFigure, and monster copies next to their templates, must use the same
 * mesh and controller objects within one runtime while each poses bones of its own. A second
 * headless host then repeats the build and must share nothing with the first except the engine's
 * primitive shapes. Meshes flattens a figure into a list whose order lets two figures be compared
 * index by index.
 */
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Hosting;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Appearance;
using Kez.Game.Figure;
using Kez.Game.Monsters.Content;

namespace Kez.Game.Tests.Appearance;

/// <summary>
/// Figures and monsters draw meshes built once in their game's content: a figure or a spawned copy owns only
/// its bones' pose, and a second game in the same process builds content of its own.
/// </summary>
public class SharedContentTests : EngineTest
{
    /// <summary>Every mesh a figure may draw (shown or not), near and far, in the order of its renderers.</summary>
    static List<Mesh> Meshes(SceneObject o)
    {
        // Inactive renderers count too, so models not worn and the hidden body are compared as
        // well. A far mesh is added only where there is one.
        var list = new List<Mesh>();
        foreach (var s in o.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            list.Add(s.Mesh!);
            if (s.LodMesh is { } far) list.Add(far);
        }
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            list.Add(r.DrawnMesh);
            if (r.LodMesh is { } far) list.Add(far);
        }
        return list;
    }

    /// <summary>
    /// Null sword and shield tables: no bundle models are hung on the figure, leaving what the game
    /// builds itself.
    /// </summary>
    static SceneObject DressedFigure(EngineRuntime rt, string name, string mark)
    {
        var figure = Figures.Create(rt, name);
        FigureDressing.AddTo(figure).Setup(mark, null, null);
        return figure;
    }

    [Theory]
    [InlineData("M")]
    [InlineData("W")]
    public void Figures_of_one_game_share_every_mesh_and_controller_and_own_only_their_bones(string mark)
    {
        var a = DressedFigure(Rt, "A", mark);
        var b = DressedFigure(Rt, "B", mark);
        var (ma, mb) = (Meshes(a), Meshes(b));
        // Guards the loop below, which would pass on two empty lists.
        Assert.True(ma.Count > 20, $"a dressed figure has {ma.Count} meshes");
        Assert.Equal(ma.Count, mb.Count);
        for (var i = 0; i < ma.Count; i++) Assert.Same(ma[i], mb[i]);
        Assert.Same(a.GetComponent<Animator>()!.Controller, b.GetComponent<Animator>()!.Controller);
        var (ba, bb) = (a.GetComponentsInChildren<HumanoidBody>(true), b.GetComponentsInChildren<HumanoidBody>(true));
        for (var i = 0; i < ba.Count; i++)
        {
            // Neither the array nor any bone in it may be common, or posing one figure would move
            // the other.
            Assert.NotSame(ba[i].Renderer.Bones, bb[i].Renderer.Bones);
            Assert.DoesNotContain(ba[i].Renderer.Bones, bone => bb[i].Renderer.Bones.Contains(bone));
        }
    }

    [Fact]
    public void Copies_of_a_monster_template_share_its_meshes_and_controller_on_bones_of_their_own()
    {
        var parent = Rt.CreateObject("Templates");
        parent.SetActive(false);
        foreach (var template in MonsterModels.Build(Rt, parent))
        {
            var copy = Rt.Instantiate(template);
            var (t, c) = (template.GetComponent<SkinnedMeshRenderer>()!, copy.GetComponent<SkinnedMeshRenderer>()!);
            Assert.Same(t.Mesh, c.Mesh);
            Assert.Same(t.LodMesh, c.LodMesh);
            Assert.Same(template.GetComponent<Animator>()!.Controller, copy.GetComponent<Animator>()!.Controller);
            Assert.Equal(t.Bones.Length, c.Bones.Length);
            for (var i = 0; i < t.Bones.Length; i++)
            {
                Assert.NotSame(t.Bones[i], c.Bones[i]);
                // A bone left under the template would make the copy's mesh follow the template's
                // pose instead of its own.
                Assert.True(c.Bones[i].SceneObject.IsChildOf(copy), $"{template.Name}: bone {i} lies outside its copy");
            }
        }
    }

    [Fact]
    public void A_second_game_in_the_process_builds_its_own_figure_content()
    {
        using var other = new HeadlessHost();
        foreach (var mark in new[] { "M", "W" })
        {
            var here = DressedFigure(Rt, "Here", mark);
            var there = DressedFigure(other.Runtime, "There", mark);
            // Compared by identity: two games may build meshes with equal content, and only the
            // same object counts as shared.
            var ours = new HashSet<Mesh>(Meshes(here), ReferenceEqualityComparer.Instance);
            // The engine's unit primitives (a cube's nasal guard, a buckle) are fixed shapes; what the game builds is its own.
            Assert.DoesNotContain(Meshes(there), m => ours.Contains(m) && !IsPrimitive(m));
            Assert.NotSame(here.GetComponent<Animator>()!.Controller, there.GetComponent<Animator>()!.Controller);
        }
        // Shows that the second runtime holds content itself.
        Assert.True(other.Runtime.Content.Count > 0);
    }

    /// <summary>
    /// Looks for the mesh among the full and coarse version of each primitive shape, again by
    /// reference.
    /// </summary>
    static bool IsPrimitive(Mesh m)
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
            if (ReferenceEquals(m, MeshRenderer.PrimitiveMesh(shape)) || ReferenceEquals(m, MeshRenderer.CoarsePrimitiveMesh(shape))) return true;
        return false;
    }
}
