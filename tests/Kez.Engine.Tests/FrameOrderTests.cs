/*
 * Steps a headless runtime by hand to check the order of work within a frame, how a parent's move
 * reaches its descendants, and how SendMessage chooses a handler. In the two order tests, the
 * Steps component and the test's own systems write to one list, so it shows how callbacks and
 * stages interleave. Both run a first frame to get the component started, clear the list and judge
 * the second. EngineTest supplies Host and Rt, and its Dispose fails a test on any engine error
 * not announced through ExpectError.
 */
using System.Collections;
using System.Numerics;

namespace Kez.Engine.Tests;

public class FrameOrderTests : EngineTest
{
    sealed class Steps : Component
    {
        /// <summary>
        /// Must be set before the first Host.Step, as the callbacks use it without a null check.
        /// </summary>
        public List<string>? Calls;
        protected override void Start()
        {
            StartTask(Task());
            StartOnce("timer", 0f, () => Calls!.Add("timer"));
        }
        IEnumerator Task()
        {
            while (true)
            {
                Calls!.Add("task");
                // Gives control back until the next frame, so each frame adds one "task"; without
                // it the loop would never return.
                yield return null;
            }
        }
        protected override void FixedUpdate() => Calls!.Add("FixedUpdate");
        protected override void Update() => Calls!.Add("Update");
        protected override void LateUpdate() => Calls!.Add("LateUpdate");
    }

    [Fact]
    public void Systems_run_in_the_declared_order_whatever_order_they_were_added()
    {
        var log = new List<string>();
        // Added last stage first: the frame must still run them in stage order.
        foreach (var stage in Enum.GetValues<FrameStage>().Reverse())
            Rt.AddSystem(stage, () => log.Add(stage.ToString()));
        var o = Rt.CreateObject("o").AddComponent<Steps>();
        o.Calls = log;
        // Equal to the length of the step below, so the judged frame holds exactly one
        // FixedUpdate.
        Rt.Clock.FixedDeltaTime = 0.02f;
        Host.Step(0.02f);   // the first frame starts the task and the timer
        log.Clear();
        Host.Step(0.02f);
        // Component callbacks fall between the stages: FixedUpdate comes before the FixedStep
        // systems, Update and then the task before Animation, LateUpdate between Animation and
        // Audio. The timer is filtered out, so the frame it fires in does not matter.
        Assert.Equal(new[]
        {
            "Events", "FixedUpdate", "FixedStep", "Update", "task", "Animation", "LateUpdate", "Audio", "Tweens", "Layout",
        }, log.Where(s => s != "timer"));
    }

    [Fact]
    public void Engine_systems_touched_in_any_order_keep_the_frame_order()
    {
        var log = new List<string>();
        // Audio and interface first, physics and animation last: first use must not decide the order.
        Kez.Engine.Audio.AudioSystem.Of(Rt);
        Kez.Engine.UI.UiSystem.Of(Rt);
        Kez.Engine.Animation.AnimationSystem.Of(Rt);
        Kez.Engine.Physics.PhysicsWorld.Of(Rt);
        // Registered after the engine's own systems, yet this one must still run before
        // LateUpdate, because the stage decides and not the time of registration.
        Rt.AddSystem(FrameStage.Animation, () => log.Add("after animation"));
        Rt.AddSystem(FrameStage.Layout, () => log.Add("after layout"));
        var o = Rt.CreateObject("o").AddComponent<Steps>();
        o.Calls = log;
        Host.Step(0.02f);
        log.Clear();
        Host.Step(0.02f);
        Assert.Equal(new[] { "FixedUpdate", "Update", "task", "after animation", "LateUpdate", "after layout" }, log.Where(s => s != "timer"));
    }

    [Fact]
    public void A_child_already_marked_moves_again_with_its_parent()
    {
        var parent = Rt.CreateObject("p");
        var child = Rt.CreateObject("c", parent);
        var grandchild = Rt.CreateObject("g", child);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(0, 0, 1), grandchild.Transform.Position);

        parent.Transform.LocalPosition = new Vector3(1, 0, 0);   // marks the subtree once
        var seen = grandchild.Transform.Version;                  // a cache keys on the version
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);    // the child is already marked
        // No position was read between the moves, so the child still carried its mark when the
        // parent moved again. Had the version stayed the same, a cache keyed on it would go on
        // serving the old place.
        Assert.NotEqual(seen, grandchild.Transform.Version);
        // The offsets add up along the chain: (5, 0, 0) + (0, 2, 0) + (0, 0, 1).
        Assert.Equal(new Vector3(5, 2, 1), grandchild.Transform.Position);

        seen = grandchild.Transform.Version;
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.NotEqual(seen, grandchild.Transform.Version);
        var p = grandchild.Transform.Position;
        // The half turn about Y takes the offset from the parent, (0, 2, 1), to (0, 2, -1); adding
        // the parent's (5, 0, 0) gives (5, 2, -1). Compared to four decimals, since a float PI
        // does not turn exactly.
        Assert.Equal(5f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(-1f, p.Z, 4);
    }

    class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void Hit(int damage) => Got.Add("int " + damage);
        public void Hit(string what) => Got.Add("text " + what);
        public void Fail() => throw new InvalidOperationException("broken handler");
        /// <summary>
        /// Protected and declared on the base class, so the lookup has to find non-public methods
        /// and climb past DerivedReceiver, which declares none itself.
        /// </summary>
        protected void Step() => Got.Add("base step");
    }

    sealed class DerivedReceiver : Receiver { }

    [Fact]
    public void Messages_pick_the_handler_by_argument_type_and_reach_base_class_methods()
    {
        var o = Rt.CreateObject("o");
        var r = o.AddComponent<DerivedReceiver>();
        Assert.True(o.SendMessage("Hit", 5));
        Assert.True(o.SendMessage("Hit", "arrow"));
        Assert.True(o.SendMessage("Step"));
        Assert.True(o.SendMessage("Step", 3));   // a parameterless handler takes any argument
        Assert.False(o.SendMessage("Hit"));       // no handler without an argument
        // The two "base step" entries come from the calls with and without an argument; the
        // refused Hit leaves no entry.
        Assert.Equal(new[] { "int 5", "text arrow", "base step", "base step" }, r.Got);

        ExpectError("DerivedReceiver.Fail failed");
        // True means that a handler was found, not that it succeeded: its exception ends up in the
        // log and does not reach the sender.
        Assert.True(o.SendMessage("Fail"));
        Assert.True(Logged(LogLevel.Error, "DerivedReceiver.Fail failed"));
    }
}
