using System.Numerics;

namespace Kez.Engine.Tests;

public class SceneObjectTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Finds_by_name_path_root_path_and_tag()
    {
        var canvas = Rt.CreateObject("Canvas");
        var panel = canvas.CreateChild("Panel");
        var star = panel.CreateChild("Star1");
        var empty = star.CreateChild("EmptyImage");
        empty.Tag = "Icon";
        star.SetActive(false);

        Assert.Same(panel, canvas.Find("Panel"));
        Assert.Same(empty, panel.Find("Star1/EmptyImage")); // inactive ones are found by path
        Assert.Same(empty, Rt.Find("/Canvas/Panel/Star1/EmptyImage"));
        Assert.Same(canvas, Rt.Find("/Canvas"));
        Assert.Null(Rt.Find("/Canvas/Nope"));
        Assert.Null(Rt.FindWithTag("Icon")); // tag search skips inactive objects
        star.SetActive(true);
        Assert.Same(empty, Rt.FindWithTag("Icon"));
        Assert.Equal("/Canvas/Panel/Star1/EmptyImage", empty.Path);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = Rt.CreateObject("P");
        var a = p.CreateChild("a"); var b = p.CreateChild("b"); var c = p.CreateChild("c");
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, p.Children.Select(x => x.Name));
        c.SiblingIndex = 1;
        Assert.Equal(new[] { "a", "c", "b" }, p.Children.Select(x => x.Name));
        a.SetAsLastSibling();
        Assert.Equal(2, a.SiblingIndex);
        _ = b;
    }

    [Fact]
    public void World_and_local_placement_through_parents()
    {
        var parent = Rt.CreateObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("C");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Parent yaw 90 turns +Z to +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(-Vector3.UnitZ, child.Transform.Right);

        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_or_local_placement()
    {
        var a = Rt.CreateObject("A");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = Rt.CreateObject("B");
        b.Transform.Position = new Vector3(0, 0, 3);
        var c = Rt.CreateObject("C");
        c.Transform.Position = new Vector3(1, 1, 1);

        c.SetParent(a);
        Near(new Vector3(1, 1, 1), c.Transform.Position);
        Near(new Vector3(-4, 1, 1), c.Transform.LocalPosition);

        c.SetParent(b, keepWorldPlacement: false);
        Near(new Vector3(-4, 1, 1), c.Transform.LocalPosition);
        Near(new Vector3(-4, 1, 4), c.Transform.Position);

        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 200, 0)]
    [InlineData(0, 270, 90)]
    [InlineData(80, 10, -30)]
    public void Euler_degrees_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.01f, $"{MathX.ToEuler(q)}");
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var o = Rt.CreateObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(4, 2, 3));
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(new Vector3(0, 90, 0), o.Transform.EulerAngles, 0.01f);
    }

    sealed class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Peer;
        public SceneObject? Outside;
        public List<string> Names = new();
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var outside = Rt.CreateObject("Outside");
        var template = Rt.CreateObject("Slot");
        var icon = template.CreateChild("Icon");
        var hidden = template.CreateChild("Hidden");
        hidden.SetActive(false);
        var h = template.AddComponent<Holder>();
        var ih = icon.AddComponent<Holder>();
        h.Target = icon; h.Peer = ih; h.Outside = outside; h.Names.Add("a");

        var copy = Rt.Instantiate(template, outside);
        copy.Name = "Slot7";
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(copy.Find("Icon"), ch.Target);
        Assert.Same(copy.Find("Icon")!.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Names, ch.Names);
        Assert.Equal(new[] { "a" }, ch.Names);
        Assert.Equal(h.Awakes + 1, ch.Awakes); // fields are copied, then the copy wakes
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copy, outside.Find("Slot7"));
        Assert.Same(ih, icon.GetComponent<Holder>());
    }

    [Fact]
    public void Components_are_found_on_the_object_and_its_children()
    {
        var root = Rt.CreateObject("R");
        var kid = root.CreateChild("K");
        var h = kid.AddComponent<Holder>();
        Assert.Null(root.GetComponent<Holder>());
        Assert.Same(h, root.GetComponentInChildren<Holder>());
        kid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.Same(h, root.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Same(h, kid.GetComponentInParent<Holder>());
    }

    sealed class Listener : Component
    {
        public string? Got;
        public void Step() => Got = "step";
        public void Hit(string what) => Got = what;
    }

    [Fact]
    public void Send_message_calls_a_named_method()
    {
        var o = Rt.CreateObject("o");
        var l = o.AddComponent<Listener>();
        Assert.True(o.SendMessage("Step"));
        Assert.Equal("step", l.Got);
        Assert.True(o.SendMessage("Hit", "ouch"));
        Assert.Equal("ouch", l.Got);
        Assert.False(o.SendMessage("Nothing"));
    }
}
