/*
 * Measures how figures' bones move from one frame to the next: how far a planted foot slides, how
 * far a bone turns when the animation state changes, and how a strike's speed is spread over its
 * clip. The first two tests step a live figure, while the strike test samples the clips' curves
 * without stepping. FastestClipFrame supplies the limit for the state-change test from the same
 * body's clips. Turns are computed alike throughout, as twice the arc cosine of the absolute dot
 * product of two rotations.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Tests;
using Kez.Game.Figure;

namespace Kez.Game.Tests.Figure;

public class FigureMotionTests : EngineTest
{
    /// <summary>Carries the figure forward at a speed, as the movement does.</summary>
    sealed class Carry : Component
    {
        public float Speed;
        protected override void Update() => Transform.Position += Transform.Forward * Speed * Time.DeltaTime;
    }

    [Theory]
    [InlineData(BodyType.Male, 2f)]
    [InlineData(BodyType.Male, 4f)]
    [InlineData(BodyType.Male, 6f)]
    [InlineData(BodyType.Female, 2f)]
    [InlineData(BodyType.Female, 6f)]
    public void A_planted_foot_stays_put_at_the_walk_trot_and_run_speeds(BodyType type, float speed)
    {
        var fig = Figures.Create(Rt, "Walker", type);
        fig.Transform.EulerAngles = new Vector3(0, 30, 0);
        var carry = fig.AddComponent<Carry>();
        var a = fig.GetComponent<Animator>()!;
        var body = fig.Find(type == BodyType.Male ? "Man" : "Woman")!.GetComponent<HumanoidBody>()!;
        // The animation and the carrying get the same speed, so any slide found below comes from a
        // stride that does not match the ground covered.
        a.SetFloat("Speed", speed);
        carry.Speed = speed;
        // Lets the figure settle into its gait, so the start from standing is not part of the
        // track.
        Host.StepSeconds(1.5f);
        foreach (var foot in new[] { body.LeftFoot, body.RightFoot })
        {
            var track = new List<Vector3>();
            for (var i = 0; i < 120; i++) { Host.Step(); track.Add(foot.Position); }
            // The reference is the lowest point this foot reached in the track, so the ankle's own
            // height above the sole does not matter.
            var ground = track.Min(p => p.Y);
            var planted = 0;
            var worst = 0f;
            for (var i = 1; i < track.Count; i++)
            {
                // A frame where the ankle is down at its lowest on both ends is a planted frame.
                if (track[i].Y > ground + 0.01f || track[i - 1].Y > ground + 0.01f) continue;
                planted++;
                var slide = track[i] - track[i - 1];
                // Only sliding along the ground counts; the small rise or fall allowed above is
                // dropped.
                slide.Y = 0;
                worst = MathF.Max(worst, slide.Length());
            }
            // Without this check a foot that never came to rest would leave worst at 0 and pass
            // the slide check with nothing measured.
            Assert.True(planted >= 4, $"the foot is planted for a while each step ({planted} frames)");
            // The figure moves speed / 60 a frame (3.3 to 10 cm); the planted foot moves a few millimetres at most.
            Assert.True(worst < 0.006f, $"a planted foot slid {worst * 100:0.0} cm in a frame at {speed} m/s");
        }
    }

    [Theory]
    [InlineData(BodyType.Male)]
    [InlineData(BodyType.Female)]
    public void No_bone_jumps_when_the_figure_changes_what_it_does(BodyType type)
    {
        var fig = Figures.Create(Rt, "Player", type);
        var a = fig.GetComponent<Animator>()!;
        var bones = fig.Find(type == BodyType.Male ? "Man" : "Woman")!.GetComponent<HumanoidBody>()!.Renderer.Bones;
        // The starting pose is the first baseline. Local rotations are compared, so a turning
        // parent does not count again for each of its children.
        var last = bones.Select(b => b.LocalRotation).ToArray();
        var worst = 0f;
        var worstAt = "";
        var step = "";
        // Steps n frames and keeps the largest turn of any bone, with the step and state it
        // happened in. The callback runs before each step, so the parameters it sets apply to that
        // same frame. The baseline carries over between calls, so the first frame after a change
        // is measured too.
        void Frames(int n, Action? each = null)
        {
            for (var i = 0; i < n; i++)
            {
                each?.Invoke();
                Host.Step();
                for (var k = 0; k < bones.Length; k++)
                {
                    var q = bones[k].LocalRotation;
                    // A rotation and its negated quaternion are the same turn, hence the absolute
                    // value; the cap at 1 keeps rounding from giving acos a value it answers with
                    // NaN. A dot of 0.966 gives acos 15 degrees, so a turn of 30.
                    var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, last[k])))) * 180f / MathF.PI;
                    if (angle > worst) { worst = angle; worstAt = $"{bones[k].SceneObject.Name} in {step} ({a.CurrentStateName})"; }
                    last[k] = q;
                }
            }
        }
        step = "idle"; Frames(30);
        // The damped setter moves only part of the way to its target at each call, so it is
        // repeated every frame.
        step = "walk"; Frames(60, () => a.SetFloat("Speed", 2f, 0.1f, 1f / 60f));
        step = "run"; Frames(60, () => a.SetFloat("Speed", 6f, 0.1f, 1f / 60f));
        // The 15 frames of the jump and 6 of the landing are short on purpose for the next steps:
        // the strike has to begin before the landing's fade is over.
        step = "jump"; a.SetBool("Jump", true); Frames(15);
        step = "landing"; a.SetBool("Jump", false); Frames(6);
        // A strike begun while the landing still fades in, and a hit begun while the strike fades in.
        step = "strike in a fade"; a.SetFloat("Strike", 3); a.SetTrigger("StrikeEnd"); Frames(3);
        step = "hit in a fade"; a.SetFloat("Hit", 4); a.SetTrigger("HitEnd"); Frames(60);
        step = "stop"; Frames(30, () => a.SetFloat("Speed", 0f, 0.1f, 1f / 60f));
        step = "strike"; a.SetFloat("Strike", 1); a.SetTrigger("StrikeEnd"); Frames(70);
        step = "die"; a.SetTrigger("Die"); Frames(100);
        // Long enough to get up and return to Locomotion, which the next check confirms.
        step = "restart"; a.SetTrigger("Restart"); Frames(100);
        Assert.Equal("Locomotion", a.CurrentStateName);
        // A blend may move a bone no faster than the fastest clip moves it (a strike's blow), and a little more.
        var (fastest, where) = FastestClipFrame(type);
        // The clips themselves are bounded first, because a jerky clip would otherwise loosen the
        // limit below. With clips at 25 degrees at most, a blend has to stay under 31.
        Assert.True(fastest < 30f, $"{where} turns {fastest:0} degrees in one frame");
        Assert.True(worst < fastest + 6f, $"{worstAt} turned {worst:0} degrees in one frame (the clips at most {fastest:0}, {where})");
    }

    /// <summary>The most any clip of the body turns one bone between two frames at 60 frames a second.</summary>
    (float Degrees, string Where) FastestClipFrame(BodyType type)
    {
        var worst = 0f;
        var where = "";
        const float dt = 1f / 60f;
        foreach (var clip in FigureAnimations.Clips(Rt.Content, type).Values)
            foreach (var c in clip.Curves)
            {
                // Curves without rotation have no turn to measure.
                if (!c.HasRotation) continue;
                // Starting at dt keeps t - dt from going below zero. Only neighbouring samples
                // within a clip are compared, not its end with its start.
                for (var t = dt; t <= clip.Length; t += dt)
                {
                    var d = MathF.Abs(Quaternion.Dot(c.SampleRotation(t), c.SampleRotation(t - dt)));
                    var angle = 2f * MathF.Acos(MathF.Min(1f, d)) * 180f / MathF.PI;
                    if (angle > worst) { worst = angle; where = $"{clip.Name} {c.Bone} at {t:0.00} s"; }
                }
            }
        return (worst, where);
    }

    [Theory]
    [InlineData(BodyType.Male)]
    [InlineData(BodyType.Female)]
    public void A_strike_winds_up_slowly_lands_fast_at_its_hit_and_recovers(BodyType type)
    {
        for (var variant = 1; variant <= 5; variant++)
        {
            var clip = FigureAnimations.Clips(Rt.Content, type)["strike" + variant];
            // Single throws unless the clip has exactly one Hit event, so that is checked here as
            // well.
            var hit = clip.Events.Single(e => e.Method == "Hit").Time;
            // The angular speed of the clip's fastest bone over time, sampled at 120 a second.
            var dt = 1f / 120f;
            var speeds = new List<(float T, float Speed)>();
            for (var t = dt; t <= clip.Length; t += dt)
            {
                var fastest = 0f;
                foreach (var c in clip.Curves)
                {
                    if (!c.HasRotation) continue;
                    var d = MathF.Abs(Quaternion.Dot(c.SampleRotation(t), c.SampleRotation(t - dt)));
                    // Dividing by the sample's length turns degrees into degrees a second: 5
                    // degrees in one sample is 600.
                    fastest = MathF.Max(fastest, 2f * MathF.Acos(MathF.Min(1f, d)) * 180f / MathF.PI / dt);
                }
                speeds.Add((t, fastest));
            }
            var peak = speeds.MaxBy(x => x.Speed);
            Assert.True(MathF.Abs(peak.T - hit) < 0.09f, $"strike{variant}: the blow is fastest at {peak.T:0.00} s, its hit at {hit:0.00} s");
            // The last 0.12 s before the hit is left out, so the blow's own acceleration does not
            // raise the wind-up's average. Average throws on an empty sequence, so the hit must
            // come later than that. A wind-up of 200 degrees a second needs a peak above 500.
            var windUp = speeds.Where(x => x.T < hit - 0.12f).Average(x => x.Speed);
            Assert.True(peak.Speed > 2.5f * windUp, $"strike{variant}: the blow ({peak.Speed:0} deg/s) is much faster than the wind-up ({windUp:0} deg/s)");
            // In a clip of one second the hit must fall between 0.3 and 0.6 s.
            Assert.True(hit > 0.3f * clip.Length && hit < 0.6f * clip.Length, $"strike{variant}: wind-up before the hit and a recovery after it");
        }
    }
}
