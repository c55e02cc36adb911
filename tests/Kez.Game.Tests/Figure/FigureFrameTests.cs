/*
 * Runs built figures in a stepped engine to check two things: a settled world of walking figures
 * allocates next to nothing per frame, and an instantiated figure animates its own skeleton and
 * leaves its template alone. The allocation test fills one scene with terrain, a trigger, figures,
 * particles, sound and a camera, warms it up, then measures the same frame step over again. Mover
 * drives the figures from inside the engine's update, so its work counts towards the measured
 * bytes.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Tests;
using Kez.Engine.Animation;
using Kez.Engine.Audio;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Figure;

namespace Kez.Game.Tests.Figure;

public class FigureFrameTests : EngineTest
{
    /// <summary>
    /// Walks its figure in a circle: 2 units a second forward while turning 30 degrees a second
    /// closes a lap in 12 seconds, about 3.8 units in radius. Both public fields must be set before
    /// the first step, as Update uses them unchecked.
    /// </summary>
    sealed class Mover : Component
    {
        public CharacterController Cc = null!;
        public Animator Anim = null!;
        float vy;
        protected override void Update()
        {
            // The fall speed builds up only in the air (half a second of falling gives -10) and
            // drops to zero on the ground, so it does not pile up while walking.
            vy = Cc.IsGrounded ? 0 : vy - 20 * Time.DeltaTime;
            Cc.Move((Transform.Forward * 2 + new Vector3(0, vy, 0)) * Time.DeltaTime);
            Transform.Rotate(new Vector3(0, 30 * Time.DeltaTime, 0));
            Anim.SetFloat("Speed", Cc.Velocity.Length(), 0.1f, Time.DeltaTime);
        }
    }

    [Fact]
    public void A_steady_world_frame_allocates_nothing()
    {
        var ground = Rt.CreateObject("ground");
        var field = Heightfield.Hills(33, 64, 2, seed: 1);
        ground.Transform.Position = new Vector3(-32, 0, -32);
        ground.AddComponent<HeightfieldCollider>().Heightfield = field;
        var zone = Rt.CreateObject("zone").AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 3;
        for (var i = 0; i < 6; i++)
        {
            var fig = Figures.Create(Rt, "f", i % 2 == 0 ? BodyType.Male : BodyType.Female);
            var cc = fig.AddComponent<CharacterController>();
            // The figures start 3 units up and 2 apart (x from -6 to 4), so the warm-up also
            // covers their fall and landing.
            cc.Teleport(new Vector3(i * 2 - 6, 3, 0));
            var m = fig.AddComponent<Mover>();
            m.Cc = cc;
            m.Anim = fig.GetComponent<Animator>()!;
        }
        var fx = Rt.CreateObject("fx").AddComponent<ParticleEmitter>();
        fx.Rate = 50;
        var src = Rt.CreateObject("snd").AddComponent<AudioSource>();
        src.Clip = ClipSynth.WindLoop("w", 1, 1);
        src.Loop = true;
        src.Spatial = true;
        src.Play();
        Rt.CreateObject("cam").AddComponent<Camera>();
        // One list serves every sweep, so it grows during the warm-up and not in a measured
        // window.
        var hits = new List<RaycastHit>();
        var world = PhysicsWorld.Of(Rt);

        void Frame()
        {
            Host.Step();
            world.SphereCastAll(new Vector3(0, 5, -5), 0.5f, Vector3.UnitZ, hits, 20);
            world.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _);
        }
        // First-time costs, such as compiling methods and growing buffers, are paid here before
        // anything is counted.
        for (var i = 0; i < 120; i++) Frame();
        // Up to three windows: the runtime's own tier-up work on a loaded machine can land in one of them, while
        // a real per-frame allocation shows in every one.
        var allocated = long.MaxValue;
        // The start value lets the first window run, and the loop ends at the first window below
        // the limit: 5000 bytes and then 0 passes after two.
        for (var window = 0; window < 3 && allocated >= 1024; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++) Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // 1024 bytes over 120 frames is under 9 a frame, less than any single object takes, so one
        // allocation in each frame fails.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 120 frames");
    }

    [Fact]
    public void Instantiated_figures_animate_on_their_own_bones()
    {
        var template = Figures.Create(Rt, "template", BodyType.Male);
        var copy = Rt.Instantiate(template);
        var a = copy.GetComponent<Animator>()!;
        // The copy's animator must point into the copy's own hierarchy, or the trigger below would
        // pose the template.
        Assert.Same(copy.Find("Man"), a.AvatarRoot);
        a.SetTrigger("Die");
        Host.StepSeconds(2f);
        Assert.Equal("Death", a.CurrentStateName);
        Assert.Equal("Locomotion", template.GetComponent<Animator>()!.CurrentStateName);
        // Head heights tell the poses apart: the copy lies down while the template still stands.
        Assert.True(copy.FindDeep("Head")!.Transform.Position.Y < 0.6f);
        Assert.True(template.FindDeep("Head")!.Transform.Position.Y > 1.4f);
        var skin = copy.Find("Man")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.True(skin.Bones.All(b => b.SceneObject.IsChildOf(copy)));

        // A glove holder follows a bone after animation.
        var glove = Rt.CreateObject("glove").AddComponent<BoneFollower>();
        glove.Target = copy.FindDeep("LeftHand")!.Transform;
        // The follower takes its bone's place during a step, so one frame must pass after the
        // target is set.
        Host.Step();
        Assert.True(Vector3.Distance(glove.Transform.Position, glove.Target.Position) < 1e-4f);
    }
}
