/*
 * Tests the animator from controller to bones: how often a body is posed, how states change, when
 * clip events fire and how names are bound again after a swap. Most tests build a controller from
 * Swing clips, hang it on a Figure and step the host, then read the state name, the arm's rotation
 * or the calls in EventLog. Parameters are set between steps and transitions are looked at during
 * a step, so a Host.Step has to come between setting a value and checking the state it leads to.
 * The last test covers the humanoid rig and its connectors.
 */
using System.Numerics;
using Kez.Engine.Animation;

namespace Kez.Engine.Tests.World;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Receives the clip events: an event names a method, and the animator calls it on this
    /// component of the same object. A renamed method would no longer match the names given to
    /// AddEvent.
    /// </summary>
    sealed class EventLog : Component
    {
        public readonly List<string> Calls = new();
        public Animator? Animator;
        public void Step() => Calls.Add("Step@" + Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        public void Say(string what) => Calls.Add(what);
        /// <summary>
        /// Counts the parameter of the same name down by one and stops at 0, which is the value
        /// that ends the chop state. The animator must be set before the event fires; Figure does
        /// that.
        /// </summary>
        public void Chop()
        {
            Calls.Add("Chop");
            Animator!.SetInteger("Chop", Math.Max(Animator.GetInteger("Chop") - 1, 0));
        }
    }

    static AnimationClip Swing(string name, float length, bool loop = true)
    {
        var c = new AnimationClip(name, length, loop);
        // Turns the arm to 90 degrees at half length and back to 0 at the end, so a loop joins
        // without a jump.
        c.Curve("Arm").Euler(0, 0, 0, 0).Euler(length / 2, 90, 0, 0).Euler(length, 0, 0, 0);
        return c;
    }

    (SceneObject o, Animator a, EventLog log, Transform arm) Figure(AnimatorController c)
    {
        // The arm sits two levels below the animator, under Body, while clips name it just "Arm";
        // binding has to search down the tree.
        var o = Rt.CreateObject("figure");
        var arm = o.CreateChild("Body").CreateChild("Arm").Transform;
        var log = o.AddComponent<EventLog>();
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        log.Animator = a;
        return (o, a, log, arm);
    }

    [Theory]
    [InlineData(0.5f, 12)]   // near: every frame
    [InlineData(1.5f, 6)]    // past the coarse-mesh distance: every second frame
    [InlineData(2.5f, 4)]    // past twice that: every third
    [InlineData(-1f, 0)]     // behind the camera: not at all
    public void A_body_is_posed_by_how_far_in_view_it_stands(float coarseDistances, int posesIn12Frames)
    {
        var c = new AnimatorController("test");
        c.AddState("Swing", Swing("swing", 3f));
        var (o, _, _, arm) = Figure(c);
        var body = o.AddComponent<Kez.Engine.Rendering.SkinnedMeshRenderer>();
        body.Mesh = Kez.Engine.Rendering.Mesh.Box(Vector3.One);
        body.Bones = [arm];
        var cam = Rt.CreateObject("camera").AddComponent<Kez.Engine.Rendering.Camera>();
        // The distance at which posing thins out depends on the quality level as well as on the
        // body, so the test scales by both instead of using fixed metres.
        var reach = body.LodDistance * Kez.Engine.Rendering.RenderWorld.Of(Rt).Quality.LodScale;
        o.Transform.Position = new Vector3(0, 0, coarseDistances * reach);
        // One step before counting gets the first pose out of the way.
        Host.Step();
        var poses = 0;
        for (var i = 0; i < 12; i++)
        {
            // The clip turns the arm all the time, so a frame that leaves the rotation as it was
            // did not pose the body.
            var before = arm.LocalRotation;
            Host.Step();
            if (arm.LocalRotation != before) poses++;
        }
        Assert.Equal(posesIn12Frames, poses);
    }

    [Fact]
    public void Transitions_follow_parameters_and_consume_triggers()
    {
        var c = new AnimatorController("test").AddFloat("Speed").AddBool("Sit").AddTrigger("Strike");
        var idle = c.AddState("Idle", Swing("idle", 1));
        var walk = c.AddState("Walk", Swing("walk", 1));
        var sit = c.AddState("Sit", Swing("sit", 1));
        var strike = c.AddState("Strike", Swing("strike", 0.5f, loop: false));
        idle.To(walk).When("Speed", ConditionMode.Greater, 0.5f).Fade(0.1f);
        walk.To(idle).When("Speed", ConditionMode.Less, 0.5f);
        idle.To(sit).If("Sit");
        sit.To(idle).IfNot("Sit");
        // A transition from any state with no fade takes over at once, whichever state is current.
        c.AnyState.To(strike).If("Strike").Fade(0);
        // Exit time is a share of the clip, so 1 means its end, here 0.5 seconds. That is why the
        // state still holds after 0.4 seconds and is gone 0.2 seconds later.
        strike.To(idle).AfterExitTime(1f).Fade(0);
        var (_, a, _, _) = Figure(c);

        Host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("Speed", 2);
        Host.Step();
        // The name switches to the target as soon as the fade begins, while IsInTransition stays
        // true until it ends.
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.True(a.IsInTransition);
        Host.StepSeconds(0.2f);
        Assert.False(a.IsInTransition);
        a.SetFloat("Speed", 0);
        Host.Step();
        Assert.Equal("Idle", a.CurrentStateName);

        // A transition finishes its fade before the new state's own transitions are looked at.
        a.SetBool("Sit", true);
        Host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        Host.StepSeconds(0.25f);
        Assert.Equal("Sit", a.CurrentStateName);
        a.SetTrigger("Strike");
        Host.Step();
        Assert.Equal("Strike", a.CurrentStateName);
        // Taking the transition uses the trigger up; otherwise the strike would start again from
        // any state.
        Assert.False(a.GetBool("Strike"));
        Host.StepSeconds(0.4f);
        Assert.Equal("Strike", a.CurrentStateName);
        Host.StepSeconds(0.2f);
        Assert.Equal("Sit", a.CurrentStateName); // back through Idle, where Sit still holds
    }

    [Fact]
    public void Damped_float_closes_in_over_the_damp_time()
    {
        var c = new AnimatorController("d").AddFloat("Speed");
        c.AddState("Only", Swing("x", 1));
        var (_, a, _, _) = Figure(c);
        var values = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            // Damping is worked out per call from the frame time passed in, so the value moves
            // only when SetFloat is called again.
            a.SetFloat("Speed", 6f, 0.1f, 1f / 60f);
            values.Add(a.GetFloat("Speed"));
            Host.Step();
        }
        Assert.InRange(values[0], 0.1f, 3f);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First), "rises steadily");
        // Thirty calls of 1/60 second make 0.5 seconds, five damp times, by which the value must
        // be within five percent of 6. The short overload below sets its value at once.
        Assert.InRange(values[^1], 5.7f, 6.01f);
        a.SetFloat("Speed", 1f);
        Assert.Equal(1f, a.GetFloat("Speed"));
    }

    [Fact]
    public void Clip_events_call_methods_at_their_time_every_loop()
    {
        var c = new AnimatorController("e").AddInt("Chop");
        // The events are added out of time order on purpose of the check: calls must come by clip
        // time, 0.25, 0.5, 0.75.
        var walkClip = Swing("walk", 1f).AddEvent(0.25f, "Step").AddEvent(0.75f, "Step").AddEvent(0.5f, "Say", "mid");
        var walk = c.AddState("Walk", walkClip);
        var chop = c.AddState("Chop", Swing("chop", 0.5f).AddEvent(0.3f, "Chop"));
        walk.To(chop).When("Chop", ConditionMode.Greater, 0).Fade(0);
        chop.To(walk).When("Chop", ConditionMode.Equals, 0).Fade(0);
        var (_, a, log, arm) = Figure(c);

        // 2.1 seconds cover two whole loops and a bit of a third that ends before its first event,
        // hence six calls. The arm is then on its way up, so it is not at rest.
        Host.StepSeconds(2.1f, 0.05f);
        Assert.Equal(new[] { "Step@0.25", "mid", "Step@0.75", "Step@1.25", "mid", "Step@1.75" }, log.Calls);
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);

        log.Calls.Clear();
        a.SetInteger("Chop", 3);
        // The chop clip lasts 0.5 seconds with its event at 0.3, so three chops need about 1.3
        // seconds. The count then reaches 0 and the walk returns well within the 3 seconds, adding
        // its own calls to the log, so only "Chop" is counted.
        Host.StepSeconds(3f, 0.05f);
        Assert.Equal(3, log.Calls.Count(x => x == "Chop"));
        Assert.Equal(0, a.GetInteger("Chop"));
        Assert.Equal("Walk", a.CurrentStateName);
    }

    [Fact]
    public void Swapping_the_controller_or_avatar_rebinds_and_unknown_parameters_warn_once()
    {
        var c1 = new AnimatorController("one").AddFloat("Speed");
        c1.AddState("A", Swing("a", 1));
        var c2 = new AnimatorController("two").AddBool("Jump");
        var bClip = new AnimationClip("b", 1);
        // A single key holds the arm at 45 degrees about Y, so the pose is the same whenever it is
        // read.
        bClip.Curve("Arm").Euler(0, 0, 45, 0);
        c2.AddState("B", bClip);
        var (o, a, _, arm) = Figure(c1);
        a.SetFloat("Speed", 3);
        Host.Step();
        a.Controller = c2;
        // The new controller's first state is current at once, before any step.
        Assert.Equal("B", a.CurrentStateName);
        Host.Step();
        Assert.Equal(45f, MathX.ToEuler(arm.LocalRotation).Y, 1);

        var other = o.CreateChild("Other").CreateChild("Arm").Transform;
        // Bones are now looked up below Other, so the second arm gets the pose.
        a.AvatarRoot = o.Find("Other");
        Host.Step();
        Assert.Equal(45f, MathX.ToEuler(other.LocalRotation).Y, 1);

        // The second controller has only Jump, so both calls miss, yet the log must hold a single
        // warning and not one per call.
        a.SetFloat("Speed", 1);
        a.SetFloat("Speed", 2);
        Assert.Equal(1, Host.Captured.Entries.Count(e => e.Message.Contains("no parameter 'Speed'")));
    }

    [Fact]
    public void The_rig_builds_named_bones_and_places_connectors_on_them()
    {
        var holder = Rt.CreateObject("Figure");
        var body = HumanoidRig.BuildBody(holder, "Body", BodyType.Female);
        Assert.Same(body.SceneObject, holder.Find("Body"));
        foreach (var bone in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "LeftUpperArm", "LeftForearm", "LeftHand", "RightUpperArm",
                     "RightForearm", "RightHand", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot" })
            Assert.NotNull(body.SceneObject.FindDeep(bone));
        // The list above has 17 names, so this also rules out extra bones.
        Assert.Equal(17, body.Renderer.Bones.Length);
        Assert.Empty(body.Connectors);

        var grip = body.AddConnector("Grip", body.RightHand, new Vector3(0, -0.1f, 0), new Vector3(0, 90, 0));
        Assert.Same(body.RightHand.SceneObject, grip.Parent);
        // The offset is given for an unscaled body and is multiplied by the body's scale.
        Assert.Equal(-0.1f * body.Scale, grip.Transform.LocalPosition.Y, 5);
        Assert.Same(grip, body.Connector("Grip"));
        Assert.Null(body.Connector("Nothing"));

        var copy = Rt.Instantiate(holder).Find("Body")!.GetComponent<HumanoidBody>()!;
        // A copied body must find the connector among its own children; a reference kept to the
        // source's would attach things to the wrong figure.
        Assert.NotSame(grip, copy.Connector("Grip"));
        Assert.True(copy.Connector("Grip")!.IsChildOf(copy.SceneObject));
    }
}
