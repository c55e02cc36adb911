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

    // Content, built once per body type on first use and never changed after: every figure of every
    // runtime shares it, as it shares the body meshes.
    static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> maleClips = new(() => BuildClips(BodyType.Male));
    static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> femaleClips = new(() => BuildClips(BodyType.Female));
    static readonly Lazy<AnimatorController> maleController = new(() => BuildController(BodyType.Male));
    static readonly Lazy<AnimatorController> femaleController = new(() => BuildController(BodyType.Female));

    /// <summary>The shared controller of a body type.</summary>
    public static AnimatorController Controller(BodyType type) => (type == BodyType.Male ? maleController : femaleController).Value;

    /// <summary>The clips of a body type by name ("walk", "strike1" ... "strike5", "hit1" ... "hit5", ...).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips(BodyType type) => (type == BodyType.Male ? maleClips : femaleClips).Value;

    static AnimatorController BuildController(BodyType type)
    {
        var clips = Clips(type);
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

        loco.To(jump).If("Jump").Fade(0.1f);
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
    static float Cos(float phase, float offset = 0) => MathF.Cos((phase + offset) * MathF.Tau);
    static float Pos(float v) => MathF.Max(0, v);

    /// <summary>A gait: swing of the thighs, knee bend in the swing, arm swing, forward lean, bob.</summary>
    static void Gait(float p, Pose o, float legSwing, float knee, float armSwing, float elbow, float lean, float bob, float twist)
    {
        var swing = Sin(p);
        var lKnee = 6 + knee * Pos(Cos(p));
        var rKnee = 6 + knee * Pos(Cos(p, 0.5f));
        o.R("LeftUpperLeg", -legSwing * swing - knee * 0.15f * Pos(Cos(p)));
        o.R("RightUpperLeg", legSwing * swing - knee * 0.15f * Pos(Cos(p, 0.5f)));
        o.R("LeftLowerLeg", lKnee);
        o.R("RightLowerLeg", rKnee);
        o.R("LeftFoot", -lKnee * 0.35f + legSwing * 0.3f * swing);
        o.R("RightFoot", -rKnee * 0.35f - legSwing * 0.3f * swing);
        o.R("LeftUpperArm", armSwing * swing, 0, -6);
        o.R("RightUpperArm", -armSwing * swing, 0, 6);
        o.R("LeftForearm", -elbow - elbow * 0.4f * Pos(-swing));
        o.R("RightForearm", -elbow - elbow * 0.4f * Pos(swing));
        o.R("Hips", 0, twist * swing);
        o.R("Spine", lean);
        o.R("Chest", lean * 0.3f, -twist * 1.4f * swing);
        o.R("Head", -lean * 0.8f, twist * 0.4f * swing);
        o.HipsOffset = new Vector3(0, bob * Cos(p, 0.0f) * Cos(p, 0.0f) - bob, 0);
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
        Add(WithSteps(m.Sampled(Walk, 1.0f, true, 16, (p, o) => Gait(p, o, 26, 36, 20, 12, 3, 0.025f, 5))));
        Add(WithSteps(m.Sampled(Trot, 0.72f, true, 16, (p, o) => Gait(p, o, 36, 60, 30, 45, 8, 0.04f, 7))));
        Add(WithSteps(m.Sampled(Run, 0.6f, true, 16, (p, o) => Gait(p, o, 48, 95, 42, 80, 14, 0.06f, 9))));

        // The figure leaves the ground the moment the jump starts and "Jump" holds only until the apex (about a
        // quarter of a second), so the clip stretches out at once, tucks at the apex and reaches for the ground.
        Add(m.Keyed(Jump, 0.5f, false,
            (0f, o => Stand(o)),
            (0.2f, o => { o.R("LeftUpperLeg", -10); o.R("RightUpperLeg", 5); o.R("LeftLowerLeg", 10); o.R("RightLowerLeg", 15); o.R("LeftFoot", 20); o.R("RightFoot", 20); o.R("Spine", -4); o.R("LeftUpperArm", -150, 0, -20); o.R("RightUpperArm", -150, 0, 20); o.R("LeftForearm", -20); o.R("RightForearm", -20); }),
            (0.5f, o => { o.R("LeftUpperLeg", -55); o.R("RightUpperLeg", -40); o.R("LeftLowerLeg", 85); o.R("RightLowerLeg", 70); o.R("LeftFoot", -10); o.R("RightFoot", -10); o.R("Spine", 10); o.R("LeftUpperArm", -70, 0, -35); o.R("RightUpperArm", -70, 0, 35); o.R("LeftForearm", -40); o.R("RightForearm", -40); }),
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
        Add(StrikeClip(m, 2, (o, s) => { o.R("RightUpperArm", Mix(-20, -90, -85, s), Mix(0, 60, -50, s), Mix(8, 70, 10, s)); o.R("RightForearm", Mix(-15, -30, -5, s)); o.R("Chest", 0, Mix(0, -55, 45, s)); }));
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

    /// <summary>Rest value, then wind-up (s 0..1), then impact (s 1..2), back to rest (s 2..3).</summary>
    static float Mix(float rest, float windup, float impact, float s) =>
        s <= 1 ? MathX.LerpUnclamped(rest, windup, Smooth(s)) : s <= 2 ? MathX.LerpUnclamped(windup, impact, Smooth(s - 1)) : MathX.LerpUnclamped(impact, rest, Smooth(s - 2));

    static AnimationClip StrikeClip(Maker m, int variant, Action<Pose, float> pose)
    {
        // Wind-up to 0.38, impact at 0.5, recovery to the end.
        var clip = m.Sampled(Strike + variant.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.8f, false, 24, (p, o) =>
        {
            var s = p < 0.38f ? p / 0.38f : p < 0.5f ? 1 + (p - 0.38f) / 0.12f : 2 + (p - 0.5f) / 0.5f;
            Stand(o);
            o.R("RightForearm", -15);
            o.R("RightUpperArm", -20, 0, 8);
            pose(o, s);
        });
        return clip.AddEvent(0.4f, "Hit");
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
