/*
 * Pins the order in which the runtime calls a component's lifecycle methods, and when it withholds
 * them. Most tests attach a Recorder, which appends the name of a callback to Calls as it runs,
 * then step frames through Host and compare the list. The list only grows, so a test clears it
 * before a phase it wants to judge alone. FixedUpdate depends on accumulated time: setting
 * FixedDeltaTime to 100 keeps it out of the expected lists, since the stepped time stays far below
 * that.
 */
using System.Collections;

namespace Kez.Engine.Tests;

public class LifecycleTests : EngineTest
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Calls_come_in_lifecycle_order()
    {
        // No frame has been stepped yet: on an active object, Awake and OnEnable run inside
        // AddComponent, while Start waits for the next frame.
        var rec = Rt.CreateObject("A").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Calls);

        // With the fixed step equal to the frame time, 0.02 / 0.02 gives exactly one FixedUpdate
        // in the frame.
        Rt.Clock.FixedDeltaTime = 0.02f;
        Host.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, rec.Calls);

        rec.Calls.Clear();
        rec.SceneObject.Destroy();
        // Destruction takes effect within the Destroy call, with no step in between, and the
        // component object stays readable afterwards.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, rec.Calls);
        Assert.True(rec.SceneObject.IsDestroyed);
        Assert.True(rec.IsDestroyed);
        Assert.Null(Rt.Find("/A"));
    }

    [Fact]
    public void Inactive_objects_neither_start_nor_tick_and_wake_on_activation()
    {
        Rt.Clock.FixedDeltaTime = 100f;
        var parent = Rt.CreateObject("P");
        parent.SetActive(false);
        // The child's own flag stays true, but its inactive parent makes it inactive in the
        // hierarchy, which holds back even Awake.
        var rec = parent.CreateChild("C").AddComponent<Recorder>();
        Host.StepFrames(3);
        Assert.Empty(rec.Calls);
        Assert.False(rec.SceneObject.ActiveInHierarchy);
        Assert.True(rec.SceneObject.ActiveSelf);

        parent.SetActive(true);
        Host.Step(0.01f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, rec.Calls);

        rec.Calls.Clear();
        parent.SetActive(false);
        Host.Step(0.01f);
        // Deactivating again only disables the component: the step that follows adds nothing, and
        // OnDestroy is not called.
        Assert.Equal(new[] { "OnDisable" }, rec.Calls);
    }

    [Fact]
    public void Disabled_component_does_not_tick_but_keeps_its_object()
    {
        Rt.Clock.FixedDeltaTime = 100f;
        var rec = Rt.CreateObject("A").AddComponent<Recorder>();
        Host.Step(0.01f);
        rec.Enabled = false;
        rec.Calls.Clear();
        Host.StepFrames(2, 0.01f);
        Assert.Empty(rec.Calls);
        rec.Enabled = true;
        Host.Step(0.01f);
        // Start is missing because it already ran in the first step; enabling again repeats
        // OnEnable only.
        Assert.Equal(new[] { "OnEnable", "Update", "LateUpdate" }, rec.Calls);
    }

    [Fact]
    public void Physics_steps_use_an_accumulator_capped_per_frame()
    {
        var rec = Rt.CreateObject("A").AddComponent<Recorder>();
        Rt.Clock.FixedDeltaTime = 0.02f;
        // Neither frame is long enough alone, but 0.01 + 0.01 reaches the 0.02 step once.
        Host.Step(0.01f);
        Host.Step(0.01f);
        Assert.Equal(1, rec.Calls.Count(c => c == "FixedUpdate"));

        rec.Calls.Clear();
        Host.Step(0.05f); // two and a half steps
        Assert.Equal(2, rec.Calls.Count(c => c == "FixedUpdate"));

        rec.Calls.Clear();
        Host.Step(10f); // a stall: clamped to the frame limit and the per-frame step cap
        Assert.Equal(EngineRuntime.MaxPhysicsStepsPerFrame, rec.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(GameClock.MaxFrameTime, Rt.Clock.DeltaTime);

        rec.Calls.Clear();
        Host.Step(0.02f); // the dropped backlog does not come back
        Assert.Equal(1, rec.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Exception_in_update_is_logged_and_other_components_still_run()
    {
        ExpectError("Boom.Update failed");
        Rt.CreateObject("bad").AddComponent<Boom>();
        var rec = Rt.CreateObject("good").AddComponent<Recorder>();
        Host.Step(0.01f);
        // Looks for one entry instead of the whole list, because this test leaves FixedDeltaTime
        // alone and FixedUpdate does not matter here.
        Assert.Contains("Update", rec.Calls);
        Assert.True(Logged(LogLevel.Error, "Boom.Update failed"));
    }

    sealed class Boom : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        Rt.Clock.FixedDeltaTime = 100f;
        var spawner = Rt.CreateObject("S").AddComponent<Spawner>();
        Host.Step(0.01f);
        var child = spawner.Spawned!;
        // The child was created inside the spawner's Update, so it woke at once but got neither
        // Start nor LateUpdate in that same frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, child.Calls);
        Host.Step(0.01f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, child.Calls);
    }

    sealed class Spawner : Component
    {
        public Recorder? Spawned;
        /// <summary>
        /// The null check makes it spawn once, so the second step still looks at the same child.
        /// </summary>
        protected override void Update() => Spawned ??= Runtime.CreateObject("spawned").AddComponent<Recorder>();
    }
}
