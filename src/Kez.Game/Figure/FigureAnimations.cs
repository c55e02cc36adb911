using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;

namespace Kez.Game.Figure;

/// <summary>
/// The figure's clips and its animator controller, over the engine's humanoid rig. Parameters: "Speed" (float, locomotion
/// blend: 0 idle, 2 walk, 4 trot, 6 run), "Jump" (bool), "Strike" and "Hit" (floats choosing variants 1..5)
/// with the triggers "StrikeEnd" and "HitEnd", "StartSit"/"EndSit" (triggers), "Fly" (bool, riding pose),
/// "GatherHerbal" (int, 1 gathers), "Chop" (int, above 0 mines with a pickaxe), "Woodcut" (int, above 0
/// chops), "IsDie" (bool) with "Die" and "Restart" (triggers).
/// Events: "Step" at each footfall, "Hit" at a strike's impact, "GatherSound" and "GatherHerbal" in gathering,
/// "Chop" at each mining or chopping stroke.
/// </summary>
public static class FigureAnimations
{
    public const string Idle = "idle", Walk = "walk", Trot = "trot", Run = "run", Jump = "jump", Sit = "sit", Gather = "gather",
        Chop = "chop", Mine = "mine", Strike = "strike", HitReaction = "hit", Death = "death", Restart = "restart", Flight = "flight";

    // Content, built once per body type on first use in the runtime's content and never changed after: every
    // figure of that runtime shares it, as it shares the body meshes.

    /// <summary>The shared controller of a body type.</summary>
    public static AnimatorController Controller(ContentCache content, BodyType type) =>
        content.Get(("figure controller", type), k => BuildController(content, k.Item2));

    /// <summary>The clips of a body type by name ("walk", "strike1" ... "strike5", "hit1" ... "hit5", ...).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips(ContentCache content, BodyType type) =>
        content.Get(("figure clips", type), k => (IReadOnlyDictionary<string, AnimationClip>)BuildClips(k.Item2));

    static AnimatorController BuildController(ContentCache content, BodyType type)
    {
        var clips = Clips(content, type);
        var c = new AnimatorController(type == BodyType.Male ? "Humanoid male" : "Humanoid female");
        c.AddFloat("Speed").AddBool("Jump").AddFloat("Strike", 1).AddFloat("Hit", 1).AddTrigger("StrikeEnd").AddTrigger("HitEnd")
            .AddTrigger("StartSit").AddTrigger("EndSit").AddBool("Fly").AddInt("GatherHerbal").AddInt("Chop").AddInt("Woodcut")
            .AddBool("IsDie").AddTrigger("Die").AddTrigger("Restart");

        var loco = c.AddBlendState("Locomotion", new BlendTree1D("Speed")
            .Add(0, clips[Idle]).Add(2, clips[Walk]).Add(4, clips[Trot]).Add(6, clips[Run]));
        var jump = c.AddState("Jump", clips[Jump]);
        var sit = c.AddState("Sit", clips[Sit]);
        var flight = c.AddState("Flight", clips[Flight]);
        var gather = c.AddState("Gather", clips[Gather]);
        var mine = c.AddState("Mine", clips[Mine]);
        var chop = c.AddState("Chop", clips[Chop]);
        var strikes = new BlendTree1D("Strike");
        for (var i = 1; i <= 5; i++) strikes.Add(i, clips[Strike + i.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var strike = c.AddBlendState("Strike", strikes);
        var hits = new BlendTree1D("Hit");
        for (var i = 1; i <= 5; i++) hits.Add(i, clips[HitReaction + i.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var hit = c.AddBlendState("Hit", hits);
        var death = c.AddState("Death", clips[Death]);
        var restart = c.AddState("Restart", clips[Restart]);
        c.DefaultState = loco;

        var any = c.AnyState;
        any.To(death).If("Die").Fade(0.15f);
        any.To(strike).If("StrikeEnd").Fade(0.08f).ToSelfAllowed();
        any.To(hit).If("HitEnd").Fade(0.06f).ToSelfAllowed();
        any.To(sit).If("StartSit").Fade(0.25f);

        loco.To(jump).If("Jump").Fade(0.15f);
        jump.To(loco).IfNot("Jump").Fade(0.25f);
        loco.To(flight).If("Fly").Fade(0.3f);
        flight.To(loco).IfNot("Fly").Fade(0.3f);
        loco.To(gather).When("GatherHerbal", ConditionMode.Equals, 1).Fade(0.2f);
        gather.To(loco).When("GatherHerbal", ConditionMode.Equals, 0).Fade(0.25f);
        loco.To(mine).When("Chop", ConditionMode.Greater, 0).Fade(0.15f);
        mine.To(loco).When("Chop", ConditionMode.Less, 1).Fade(0.25f);
        loco.To(chop).When("Woodcut", ConditionMode.Greater, 0).Fade(0.15f);
        chop.To(loco).When("Woodcut", ConditionMode.Less, 1).Fade(0.25f);
        sit.To(loco).If("EndSit").Fade(0.3f);
        strike.To(loco).AfterExitTime(0.92f).Fade(0.15f);
        hit.To(loco).AfterExitTime(0.9f).Fade(0.15f);
        death.To(restart).If("Restart").Fade(0.2f);
        restart.To(loco).AfterExitTime(0.95f).Fade(0.2f);
        return c;
    }

    /// <summary>Writes one sampled pose of a clip: Euler degrees per bone, and the hips' offset from rest.</summary>
    sealed class Pose
    {
        public readonly Dictionary<string, Vector3> Rotations = new();
        public Vector3 HipsOffset;
        public void R(string bone, float x, float y = 0, float z = 0) => Rotations[bone] = new Vector3(x, y, z);
        /// <summary>Adds Euler degrees to what a bone has (a layer over a pose).</summary>
        public void Add(string bone, float x, float y = 0, float z = 0) => Rotations[bone] = Rotations.GetValueOrDefault(bone) + new Vector3(x, y, z);
    }

    sealed class Maker
    {
        readonly Vector3 hipsRest;
        public Maker(float scale) => hipsRest = new Vector3(0, HumanoidRig.HipsHeight * scale, 0);

        /// <summary>A clip sampled from a function of the phase (0..1) at evenly spaced keys.</summary>
        public AnimationClip Sampled(string name, float length, bool loop, int keys, Action<float, Pose> f)
        {
            var clip = new AnimationClip(name, length, loop);
            for (var k = 0; k <= keys; k++)
            {
                var phase = (float)k / keys;
                var pose = new Pose();
                f(phase, pose);
                var t = phase * length;
                foreach (var (bone, e) in pose.Rotations) clip.Curve(bone).Euler(t, e.X, e.Y, e.Z);
                clip.Curve("Hips").Position(t, hipsRest + pose.HipsOffset);
            }
            return clip;
        }

        /// <summary>A clip from poses at given phases, eased between (smoothstep), holding the last.</summary>
        public AnimationClip Keyed(string name, float length, bool loop, params (float Phase, Action<Pose> Pose)[] keys)
        {
            var poses = new Pose[keys.Length];
            for (var i = 0; i < keys.Length; i++) { poses[i] = new Pose(); keys[i].Pose(poses[i]); }
            var bones = new HashSet<string>();
            foreach (var p in poses) foreach (var b in p.Rotations.Keys) bones.Add(b);
            return Sampled(name, length, loop, 24, (phase, pose) =>
            {
                var i = 0;
                while (i < keys.Length - 2 && phase > keys[i + 1].Phase) i++;
                var a = keys[i];
                var b = keys[Math.Min(i + 1, keys.Length - 1)];
                var u = b.Phase > a.Phase ? MathX.Clamp01((phase - a.Phase) / (b.Phase - a.Phase)) : 1f;
                u = u * u * (3 - 2 * u);
                var pa = poses[i];
                var pb = poses[Math.Min(i + 1, keys.Length - 1)];
                foreach (var bone in bones)
                {
                    var ea = pa.Rotations.GetValueOrDefault(bone);
                    var eb = pb.Rotations.GetValueOrDefault(bone);
                    var e = Vector3.Lerp(ea, eb, u);
                    pose.R(bone, e.X, e.Y, e.Z);
                }
                pose.HipsOffset = Vector3.Lerp(pa.HipsOffset, pb.HipsOffset, u);
            });
        }
    }

    static float Sin(float phase, float offset = 0) => MathF.Sin((phase + offset) * MathF.Tau);
    static float Pos(float v) => MathF.Max(0, v);

    /// <summary>The movement's walk, trot and run speeds (metres a second), which the "Speed" blend's thresholds are.</summary>
    public const float WalkSpeed = 2f, TrotSpeed = 4f, RunSpeed = 6f;

    /// <summary>
    /// A gait's shape: its speed, the length of one cycle (two steps) in seconds, the part of a cycle each foot
    /// is planted, how high the swinging foot lifts, the heel's rise before toe-off (degrees), arm swing and
    /// elbow bend (degrees), forward lean and chest twist (degrees).
    /// </summary>
    readonly record struct Stride(float Speed, float Cycle, float Planted, float Lift, float HeelRise, float ArmSwing, float Elbow, float Lean, float Twist);

    /// <summary>The rig's thigh and shin lengths, and the ankle-to-toe lever the heel rises on (rig measures).</summary>
    public const float ThighLength = 0.44f, ShinLength = 0.44f, FootLever = 0.13f;

    static AnimationClip GaitClip(Maker m, string name, Stride g, float scale) =>
        m.Sampled(name, g.Cycle, true, 32, (p, o) => Gait(p, o, g, scale));

    /// <summary>Where one foot is at a phase of the cycle: forward of the hip, height of the ankle, the sole's pitch (degrees, toe down).</summary>
    static (float Z, float Y, float Pitch, bool Planted) FootAt(float phase, in Stride g, float scale)
    {
        var travel = g.Speed * g.Cycle * g.Planted;
        var half = travel * 0.5f;
        var ankle = (HumanoidRig.HipsHeight - 0.92f) * scale;
        var f = phase - MathF.Floor(phase);
        if (f < g.Planted)
        {
            // Planted: the foot passes back under the hips at the figure's speed; the heel rises before toe-off.
            var u = f / g.Planted;
            var z = half - travel * u;
            var heel = u > 0.65f ? g.HeelRise * Smooth((u - 0.65f) / 0.35f) : 0f;
            var strike = u < 0.12f ? -8f * (1 - Smooth(u / 0.12f)) : 0f;
            return (z, ankle + FootLever * scale * MathF.Sin(heel * MathF.PI / 180f), heel + strike, true);
        }
        else
        {
            // Swinging: forward again, lifted; it leaves and lands moving back as the planted foot does.
            var u = (f - g.Planted) / (1 - g.Planted);
            var slope = -(1 - g.Planted) / g.Planted;
            var u2 = u * u;
            var u3 = u2 * u;
            var h = (-2 * u3 + 3 * u2) + (u3 - u2) * slope * 0.5f;
            var z = -half + travel * h;
            var lift = g.Lift * scale * MathF.Sin(MathF.PI * u);
            var rise = FootLever * scale * MathF.Sin(g.HeelRise * MathF.PI / 180f) * (1 - Smooth(u / 0.3f));
            return (z, ankle + MathF.Max(lift, rise), MathX.LerpUnclamped(g.HeelRise, -8f, Smooth(u)) + 12f * MathF.Sin(MathF.PI * u), false);
        }
    }

    /// <summary>The hip joint's height over the ground that lets every planted foot reach its place.</summary>
    static float HipJointHeight(float p, in Stride g, float scale)
    {
        var reach = (ThighLength + ShinLength) * scale * 0.985f;
        var h = (HumanoidRig.HipsHeight - 0.04f) * scale - 0.01f * scale;
        for (var side = 0; side < 2; side++)
        {
            var (z, y, _, planted) = FootAt(p + side * 0.5f, g, scale);
            if (!planted) continue;
            var d = reach * reach - z * z;
            h = MathF.Min(h, y + MathF.Sqrt(MathF.Max(d, 0.01f)));
        }
        return h;
    }

    /// <summary>
    /// One pose of a gait: each leg reaches its foot's place by the thigh and knee (a two-bone reach in the
    /// walking plane), the sole flat while planted; the hips sink as far as the feet need, the arms swing
    /// against the legs, the body leans into the speed and the chest turns against the hips.
    /// </summary>
    static void Gait(float p, Pose o, in Stride g, float scale)
    {
        // The left foot lands a quarter into the cycle and the right three quarters in (the "Step" events).
        var pl = p - 0.25f;
        var pr = p + 0.25f;
        // The hips ride the smoothed height the planted feet allow (sampled round this phase).
        var hip = 0f;
        for (var k = -2; k <= 2; k++) hip += HipJointHeight(p + k * 0.02f, g, scale);
        hip /= 5f;
        var rest = (HumanoidRig.HipsHeight - 0.04f) * scale;
        o.HipsOffset = new Vector3(0, hip - rest, 0);
        var half = MathF.Max(g.Speed * g.Cycle * g.Planted * 0.5f, 0.01f);
        var left = FootAt(pl, g, scale);
        var right = FootAt(pr, g, scale);
        var (zl, zr) = (left.Z, right.Z);
        Leg(o, "Left", left, hip, scale);
        Leg(o, "Right", right, hip, scale);
        var swing = Math.Clamp(zr / half, -1.2f, 1.2f);
        o.R("LeftUpperArm", -g.ArmSwing * swing, 0, -6);
        o.R("RightUpperArm", g.ArmSwing * swing, 0, 6);
        o.R("LeftForearm", -g.Elbow - g.Elbow * 0.5f * Pos(swing));
        o.R("RightForearm", -g.Elbow - g.Elbow * 0.5f * Pos(-swing));
        o.R("Hips", 0, 0, 0);
        o.R("Spine", g.Lean);
        var apart = Math.Clamp((zl - zr) / (2 * half), -1f, 1f);
        o.R("Chest", g.Lean * 0.3f, g.Twist * apart);
        o.R("Head", -g.Lean * 0.9f, -g.Twist * 0.4f * apart);
    }

    /// <summary>Thigh, knee and foot angles (degrees about the hip's side axis) that put the ankle at the foot's place.</summary>
    static void Leg(Pose o, string side, (float Z, float Y, float Pitch, bool Planted) foot, float hipJoint, float scale)
    {
        var l = ThighLength * scale;
        var dz = foot.Z;
        var dy = foot.Y - hipJoint;
        var dist = MathF.Max(MathF.Sqrt(dz * dz + dy * dy), 0.3f * l);
        // Past the planted feet's reach a swinging leg straightens softly rather than snapping straight.
        var soft = 2 * l * 0.99f;
        if (dist > soft) dist = soft + 2 * l * 0.0099f * MathF.Tanh((dist - soft) / (2 * l * 0.01f));
        var bend = MathF.PI - MathF.Acos(Math.Clamp((2 * l * l - dist * dist) / (2 * l * l), -1f, 1f));
        var lean = MathF.Acos(Math.Clamp(dist / (2 * l), -1f, 1f));
        var toward = MathF.Atan2(-dz, -dy);
        var thigh = (toward - lean) * 180f / MathF.PI;
        var knee = bend * 180f / MathF.PI;
        o.R(side + "UpperLeg", thigh);
        o.R(side + "LowerLeg", knee);
        o.R(side + "Foot", foot.Pitch - thigh - knee);
    }

    static Dictionary<string, AnimationClip> BuildClips(BodyType type)
    {
        var female = type == BodyType.Female;
        var m = new Maker(female ? 0.95f : 1f);
        var set = new Dictionary<string, AnimationClip>();
        void Add(AnimationClip c) => set[c.Name] = c;

        Add(m.Sampled(Idle, 2.4f, true, 16, (p, o) =>
        {
            var breathe = Sin(p);
            o.R("Spine", 2 + breathe);
            o.R("Chest", -0.6f * breathe);
            o.R("Neck", 0);
            o.R("Head", -2, 7 * Sin(p, 0.1f));
            o.R("LeftUpperArm", 3, 0, female ? -5 : -8 - breathe);
            o.R("RightUpperArm", 3, 0, female ? 5 : 8 + breathe);
            o.R("LeftForearm", -10);
            o.R("RightForearm", -10);
            o.R("LeftUpperLeg", 0, 0, -2);
            o.R("RightUpperLeg", 0, 0, 2);
            o.R("LeftLowerLeg", 2);
            o.R("RightLowerLeg", 2);
            o.R("LeftFoot", 0);
            o.R("RightFoot", 0);
            o.R("Hips", 0, 0, female ? 2 * Sin(p) : 0);
            o.HipsOffset = new Vector3(0, -0.004f * (1 + breathe), 0);
        }));
        // Gaits at the movement's walk, trot and run speeds: the planted foot moves back under the hips at exactly
        // the figure's speed, so it stays put on the ground.
        var scale = female ? 0.95f : 1f;
        Add(WithSteps(GaitClip(m, Walk, new Stride(WalkSpeed, 0.72f, 0.52f, 0.09f, 22f, 18f, 14f, 4f, 6f), scale)));
        Add(WithSteps(GaitClip(m, Trot, new Stride(TrotSpeed, 0.66f, 0.3f, 0.14f, 30f, 30f, 50f, 9f, 8f), scale)));
        Add(WithSteps(GaitClip(m, Run, new Stride(RunSpeed, 0.6f, 0.25f, 0.2f, 34f, 42f, 80f, 15f, 10f), scale)));

        // The figure leaves the ground the moment the jump starts and "Jump" holds only until the apex (about a
        // quarter of a second), so the clip stretches out at once, tucks at the apex and reaches for the ground.
        Add(m.Keyed(Jump, 0.5f, false,
            (0f, o => Stand(o)),
            (0.3f, o => { o.R("LeftUpperLeg", -10); o.R("RightUpperLeg", 5); o.R("LeftLowerLeg", 10); o.R("RightLowerLeg", 15); o.R("LeftFoot", 20); o.R("RightFoot", 20); o.R("Spine", -4); o.R("LeftUpperArm", -75, 0, -25); o.R("RightUpperArm", -75, 0, 25); o.R("LeftForearm", -25); o.R("RightForearm", -25); }),
            (0.55f, o => { o.R("LeftUpperLeg", -55); o.R("RightUpperLeg", -40); o.R("LeftLowerLeg", 85); o.R("RightLowerLeg", 70); o.R("LeftFoot", -10); o.R("RightFoot", -10); o.R("Spine", 10); o.R("LeftUpperArm", -70, 0, -35); o.R("RightUpperArm", -70, 0, 35); o.R("LeftForearm", -40); o.R("RightForearm", -40); }),
            (1f, o => { o.R("LeftUpperLeg", -25); o.R("RightUpperLeg", -25); o.R("LeftLowerLeg", 40); o.R("RightLowerLeg", 40); o.R("LeftFoot", -15); o.R("RightFoot", -15); o.R("Spine", 8); o.R("LeftUpperArm", -30, 0, -25); o.R("RightUpperArm", -30, 0, 25); o.R("LeftForearm", -30); o.R("RightForearm", -30); })));

        Add(m.Sampled(Sit, 2f, true, 8, (p, o) =>
        {
            o.R("LeftUpperLeg", -88, 0, -6);
            o.R("RightUpperLeg", -88, 0, 6);
            o.R("LeftLowerLeg", 88);
            o.R("RightLowerLeg", 88);
            o.R("LeftFoot", 0);
            o.R("RightFoot", 0);
            o.R("Spine", -4 + Sin(p));
            o.R("Chest", 4);
            o.R("Head", 2, 5 * Sin(p, 0.2f));
            o.R("LeftUpperArm", -28, 0, -10);
            o.R("RightUpperArm", -28, 0, 10);
            o.R("LeftForearm", -42);
            o.R("RightForearm", -42);
            o.HipsOffset = new Vector3(0, -0.45f, 0.02f);
        }));

        Add(m.Sampled(Flight, 1.6f, true, 12, (p, o) =>
        {
            o.R("LeftUpperLeg", -72, 0, -28);
            o.R("RightUpperLeg", -72, 0, 28);
            o.R("LeftLowerLeg", 85);
            o.R("RightLowerLeg", 85);
            o.R("LeftFoot", -20);
            o.R("RightFoot", -20);
            o.R("Spine", 16 + 3 * Sin(p));
            o.R("Chest", 4);
            o.R("Head", -14 - 3 * Sin(p), 4 * Sin(p, 0.3f));
            o.R("LeftUpperArm", -50, 0, -12);
            o.R("RightUpperArm", -50, 0, 12);
            o.R("LeftForearm", -45 + 5 * Sin(p));
            o.R("RightForearm", -45 + 5 * Sin(p));
            o.HipsOffset = new Vector3(0, -0.4f + 0.03f * Sin(p), 0);
        }));

        Add(m.Sampled(Gather, 2.0f, true, 32, (p, o) =>
        {
            var e = p < 0.2f ? Smooth(p / 0.2f) : p > 0.8f ? Smooth((1 - p) / 0.2f) : 1f;
            var pick = Sin(p * 4) * e;
            o.R("Spine", 40 * e);
            o.R("Chest", 15 * e);
            o.R("Head", 10 * e);
            o.R("LeftUpperLeg", -55 * e, 0, -8 * e);
            o.R("RightUpperLeg", -30 * e, 0, 8 * e);
            o.R("LeftLowerLeg", 95 * e);
            o.R("RightLowerLeg", 105 * e);
            o.R("LeftFoot", -30 * e);
            o.R("RightFoot", -10 * e);
            o.R("RightUpperArm", -55 * e + 12 * pick, 0, 8);
            o.R("LeftUpperArm", -45 * e - 8 * pick, 0, -8);
            o.R("RightForearm", -25 * e - 15 * Pos(pick));
            o.R("LeftForearm", -35 * e);
            o.HipsOffset = new Vector3(0, -0.32f * e, -0.05f * e);
        }).AddEvent(0.9f, "GatherSound").AddEvent(1.9f, "GatherHerbal"));

        Add(m.Keyed(Mine, 1.1f, true,
            (0f, o => TwoHanded(o, -40, -20, 18, 10)),
            (0.42f, o => TwoHanded(o, -165, -35, -12, -8)),
            (0.56f, o => TwoHanded(o, -35, -10, 30, 18)),
            (1f, o => TwoHanded(o, -40, -20, 18, 10))).AddEvent(0.6f, "Chop"));

        Add(m.Keyed(Chop, 1.0f, true,
            (0f, o => Swing(o, -10)),
            (0.42f, o => Swing(o, -60)),
            (0.56f, o => Swing(o, 35)),
            (1f, o => Swing(o, -10))).AddEvent(0.54f, "Chop"));

        // Five strikes: diagonal, sweep, overhead, thrust, shield bash.
        Add(StrikeClip(m, 1, (o, s) => { o.R("RightUpperArm", Mix(-20, -150, -40, s), 0, Mix(8, 40, -25, s)); o.R("RightForearm", Mix(-15, -50, -10, s)); o.R("Chest", 0, Mix(0, -35, 30, s)); }));
        Add(StrikeClip(m, 2, (o, s) => { o.R("RightUpperArm", Mix(-20, -90, -85, s), Mix(0, 50, -45, s), Mix(8, 65, 15, s)); o.R("RightForearm", Mix(-15, -30, -5, s)); o.R("Chest", 0, Mix(0, -55, 45, s)); }));
        Add(StrikeClip(m, 3, (o, s) => { o.R("RightUpperArm", Mix(-20, -175, -35, s), 0, 10); o.R("LeftUpperArm", Mix(0, -150, -40, s), 0, -10); o.R("RightForearm", Mix(-15, -40, -5, s)); o.R("LeftForearm", Mix(-15, -40, -10, s)); o.R("Spine", Mix(2, -12, 28, s)); }));
        Add(StrikeClip(m, 4, (o, s) => { o.R("RightUpperArm", Mix(-20, -30, -95, s), 0, 12); o.R("RightForearm", Mix(-15, -110, 0, s)); o.R("RightUpperLeg", Mix(0, 10, -35, s)); o.R("RightLowerLeg", Mix(2, 10, 35, s)); o.R("LeftUpperLeg", Mix(0, 0, 20, s)); o.R("Spine", Mix(2, -5, 14, s)); o.R("Chest", 0, Mix(0, -25, 10, s)); }));
        Add(StrikeClip(m, 5, (o, s) => { o.R("LeftUpperArm", Mix(0, -40, -95, s), 0, Mix(-8, -30, 0, s)); o.R("LeftForearm", Mix(-10, -90, -20, s)); o.R("Chest", 0, Mix(0, 30, -25, s)); o.R("LeftUpperLeg", Mix(0, 0, -25, s)); o.R("LeftLowerLeg", Mix(2, 2, 25, s)); }));

        // Five hit reactions: recoil, twist left, twist right, stagger, knee.
        Add(HitClip(m, 1, (o, k) => { o.R("Spine", -14 * k); o.R("Head", -22 * k); o.R("LeftUpperArm", 20 * k, 0, -25 * k); o.R("RightUpperArm", 20 * k, 0, 25 * k); }));
        Add(HitClip(m, 2, (o, k) => { o.R("Chest", -6 * k, 28 * k); o.R("Head", -8 * k, 20 * k); o.R("RightUpperArm", 10 * k, 0, 35 * k); }));
        Add(HitClip(m, 3, (o, k) => { o.R("Chest", -6 * k, -28 * k); o.R("Head", -8 * k, -20 * k); o.R("LeftUpperArm", 10 * k, 0, -35 * k); }));
        Add(HitClip(m, 4, (o, k) => { o.R("Spine", -24 * k); o.R("Head", -15 * k); o.R("LeftUpperLeg", 18 * k); o.R("RightUpperLeg", -22 * k); o.R("RightLowerLeg", 25 * k); o.R("LeftUpperArm", 30 * k, 0, -40 * k); o.R("RightUpperArm", 30 * k, 0, 40 * k); o.HipsOffset = new(0, -0.04f * k, -0.12f * k); }));
        Add(HitClip(m, 5, (o, k) => { o.R("Spine", 25 * k); o.R("Head", 15 * k); o.R("LeftUpperLeg", -50 * k); o.R("LeftLowerLeg", 80 * k); o.R("RightUpperLeg", 20 * k); o.R("RightLowerLeg", 90 * k); o.R("RightFoot", -30 * k); o.HipsOffset = new(0, -0.32f * k, 0); }));

        Add(m.Keyed(Death, 1.6f, false,
            (0f, o => Stand(o)),
            (0.3f, o => { o.R("Spine", 25); o.R("Head", 20); o.R("LeftUpperLeg", -35); o.R("RightUpperLeg", -20); o.R("LeftLowerLeg", 70); o.R("RightLowerLeg", 55); o.R("LeftUpperArm", 10, 0, -20); o.R("RightUpperArm", 10, 0, 20); o.HipsOffset = new(0, -0.3f, 0); }),
            (0.65f, o => { o.R("Hips", -60); o.R("Spine", 5); o.R("Head", 10); o.R("LeftUpperLeg", -40); o.R("RightUpperLeg", -30); o.R("LeftLowerLeg", 50); o.R("RightLowerLeg", 40); o.R("LeftUpperArm", -40, 0, -50); o.R("RightUpperArm", -40, 0, 50); o.HipsOffset = new(0, -0.7f, -0.3f); }),
            (1f, o => Lying(o))));
        Add(m.Keyed(Restart, 1.5f, false,
            (0f, o => Lying(o)),
            (0.35f, o => { o.R("Hips", -55); o.R("Spine", 40); o.R("Head", 10); o.R("LeftUpperLeg", -80); o.R("RightUpperLeg", -70); o.R("LeftLowerLeg", 110); o.R("RightLowerLeg", 100); o.R("LeftUpperArm", 30, 0, -30); o.R("RightUpperArm", 30, 0, 30); o.HipsOffset = new(0, -0.72f, -0.2f); }),
            (0.7f, o => { o.R("Spine", 35); o.R("LeftUpperLeg", -60); o.R("RightUpperLeg", -40); o.R("LeftLowerLeg", 100); o.R("RightLowerLeg", 70); o.R("LeftFoot", -30); o.R("LeftUpperArm", -20, 0, -15); o.R("RightUpperArm", -20, 0, 15); o.HipsOffset = new(0, -0.38f, 0); }),
            (1f, o => Stand(o))));
        return set;
    }

    static float Smooth(float u) { u = MathX.Clamp01(u); return u * u * (3 - 2 * u); }

    /// <summary>
    /// Rest value, then wind-up (s 0..1), the blow to impact (s 1..2), a follow-through a little past it (s 2..3),
    /// and back to rest (s 3..4).
    /// </summary>
    static float Mix(float rest, float windup, float impact, float s)
    {
        var past = impact + (impact - windup) * 0.12f;
        return s <= 1 ? MathX.LerpUnclamped(rest, windup, Smooth(s))
            : s <= 2 ? MathX.LerpUnclamped(windup, impact, Smooth(s - 1))
            : s <= 3 ? MathX.LerpUnclamped(impact, past, Smooth(s - 2))
            : MathX.LerpUnclamped(past, rest, Smooth(s - 3));
    }

    // A strike's timing in seconds: a slow wind-up, a fast blow whose middle is the "Hit" event, a
    // follow-through and a recovery back to guard.
    public const float StrikeLength = 0.8f, WindUpEnd = 0.33f, BlowEnd = 0.47f, FollowEnd = 0.56f, StrikeHit = 0.4f;

    static AnimationClip StrikeClip(Maker m, int variant, Action<Pose, float> pose)
    {
        var clip = m.Sampled(Strike + variant.ToString(System.Globalization.CultureInfo.InvariantCulture), StrikeLength, false, 48, (p, o) =>
        {
            var t = p * StrikeLength;
            var s = t < WindUpEnd ? t / WindUpEnd
                : t < BlowEnd ? 1 + (t - WindUpEnd) / (BlowEnd - WindUpEnd)
                : t < FollowEnd ? 2 + (t - BlowEnd) / (FollowEnd - BlowEnd)
                : 3 + (t - FollowEnd) / (StrikeLength - FollowEnd);
            Stand(o);
            o.R("RightForearm", -15);
            o.R("RightUpperArm", -20, 0, 8);
            pose(o, s);
            // The body carries the blow: it coils back in the wind-up, then lunges onto the front foot and sinks.
            var coil = s <= 1 ? Smooth(s) : s <= 2 ? 1 - Smooth(s - 1) : 0f;
            var drive = s <= 1 ? 0f : s <= 2 ? Smooth(s - 1) : s <= 3 ? 1f : 1 - Smooth(s - 3);
            o.Add("Spine", -5 * coil + 9 * drive);
            o.Add("LeftUpperLeg", -16 * drive);
            o.Add("LeftLowerLeg", 14 * drive);
            o.Add("LeftFoot", 2 * drive);
            o.Add("RightUpperLeg", 9 * drive);
            o.Add("RightLowerLeg", 10 * drive);
            o.Add("RightFoot", -19 * drive);
            o.HipsOffset += new Vector3(0, -0.035f * drive + 0.01f * coil, 0.04f * drive);
        });
        return clip.AddEvent(StrikeHit, "Hit");
    }

    static AnimationClip HitClip(Maker m, int variant, Action<Pose, float> pose) =>
        m.Sampled(HitReaction + variant.ToString(System.Globalization.CultureInfo.InvariantCulture), variant >= 4 ? 0.8f : 0.55f, false, 16, (p, o) =>
        {
            var k = p < 0.2f ? Smooth(p / 0.2f) : Smooth((1 - p) / 0.8f);
            Stand(o);
            pose(o, k);
        });

    static void Stand(Pose o)
    {
        foreach (var b in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "LeftUpperLeg", "RightUpperLeg", "LeftLowerLeg", "RightLowerLeg", "LeftFoot", "RightFoot", "LeftForearm", "RightForearm" })
            o.R(b, 0);
        o.R("LeftUpperArm", 3, 0, -8);
        o.R("RightUpperArm", 3, 0, 8);
        o.R("LeftForearm", -10);
        o.R("RightForearm", -10);
        o.R("LeftLowerLeg", 2);
        o.R("RightLowerLeg", 2);
        o.HipsOffset = Vector3.Zero;
    }

    static void Lying(Pose o)
    {
        Stand(o);
        o.R("Hips", -88);
        o.R("Spine", -2);
        o.R("Head", -10, 25);
        o.R("LeftUpperLeg", -8, 0, -10);
        o.R("RightUpperLeg", -4, 0, 12);
        o.R("LeftLowerLeg", 12);
        o.R("RightLowerLeg", 8);
        o.R("LeftUpperArm", -10, 0, -70);
        o.R("RightUpperArm", -10, 0, 75);
        o.R("LeftForearm", -20);
        o.R("RightForearm", -15);
        o.HipsOffset = new Vector3(0, -0.84f, -0.55f);
    }

    static void TwoHanded(Pose o, float arm, float elbow, float spine, float knee)
    {
        Stand(o);
        o.R("RightUpperArm", arm, 0, 12);
        o.R("LeftUpperArm", arm + 8, 0, -12);
        o.R("RightForearm", elbow);
        o.R("LeftForearm", elbow - 10);
        o.R("Spine", spine);
        o.R("Chest", spine * 0.3f, -8);
        o.R("LeftUpperLeg", -knee * 0.8f, 0, -6);
        o.R("RightUpperLeg", knee * 0.4f, 0, 6);
        o.R("LeftLowerLeg", knee);
        o.R("RightLowerLeg", knee * 0.6f);
        o.HipsOffset = new Vector3(0, -knee * 0.002f, 0);
    }

    static void Swing(Pose o, float twist)
    {
        Stand(o);
        o.R("Chest", 5, twist);
        o.R("Spine", 10, twist * 0.4f);
        o.R("RightUpperArm", -70, -twist * 0.6f, 25);
        o.R("LeftUpperArm", -65, -twist * 0.6f, -20);
        o.R("RightForearm", -30);
        o.R("LeftForearm", -45);
        o.R("LeftUpperLeg", -12, 0, -8);
        o.R("RightUpperLeg", 8, 0, 8);
        o.R("LeftLowerLeg", 14);
        o.R("RightLowerLeg", 8);
    }

    static AnimationClip WithSteps(AnimationClip c) => c.AddEvent(c.Length * 0.25f, "Step").AddEvent(c.Length * 0.75f, "Step");
}
