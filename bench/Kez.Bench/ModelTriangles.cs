using System.Globalization;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Hosting;
using Kez.Engine.Rendering;
using Kez.Game.Appearance;
using Kez.Game.Figure;
using Kez.Game.Monsters.Content;

namespace Kez.Bench;

/// <summary>
/// The triangles of every model a figure or a monster draws, near and far (the coarse copy beyond its detail
/// distance): the bare bodies, each worn model on each body, each monster kind. Headless; prints a table.
///   --triangles
/// </summary>
static class ModelTriangles
{
    public static int Run()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        Console.WriteLine("| model | near | far |");
        Console.WriteLine("| --- | ---: | ---: |");
        void Row(string name, (int Near, int Far) t) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {t.Near:N0} | {t.Far:N0} |"));
        foreach (var (mark, who) in new[] { ("M", "man"), ("W", "woman") })
        {
            var figure = Figures.Create(rt, who);
            var look = FigureAppearance.AddTo(figure);
            look.Setup(mark, null, null);
            host.Step();
            var body = (mark == "M" ? look.Man : look.Woman)!.GetComponent<HumanoidBody>()!;
            Row($"{who}: body", (body.Renderer.Mesh!.TriangleCount, body.Renderer.LodMesh!.TriangleCount));
            var armour = mark == "M" ? look.ManArmor! : look.WomanArmor!;
            foreach (var holder in new[] { armour, look.Helmet!, look.Gloves!, look.Belt! })
                for (var i = 0; i < holder.ChildCount; i++)
                    Row($"{who}: {holder.GetChild(i).Name}", Of(holder.GetChild(i)));
        }
        var templates = rt.CreateObject("Templates");
        templates.SetActive(false);
        foreach (var monster in MonsterModels.Build(rt, templates)) Row($"monster: {monster.Name}", Of(monster));
        return 0;
    }

    /// <summary>Every mesh under a model, shown or not, near and far.</summary>
    static (int Near, int Far) Of(SceneObject model)
    {
        int near = 0, far = 0;
        foreach (var s in model.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            near += s.Mesh?.TriangleCount ?? 0;
            far += (s.LodMesh ?? s.Mesh)?.TriangleCount ?? 0;
        }
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            near += r.DrawnMesh.TriangleCount;
            far += r.MeshAt(1000f, 1f).TriangleCount;
        }
        return (near, far);
    }
}
