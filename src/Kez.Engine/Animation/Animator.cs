using System.Numerics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under <see cref="AvatarRoot"/> (by default this
/// object). Parameters steer the state graph; clip events call methods by name on this object's components
/// through <see cref="SceneObject.SendMessage"/>. Evaluated once a frame before LateUpdate; the controller and
/// the avatar can be swapped at any time.
/// </summary>
public sealed class Animator : Component
{
    const int MaxEventsPerFrame = 16;

    AnimatorController? controller;
    SceneObject? avatarRoot;
    Playback play = new();

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;
    /// <summary>Whether clip events call their methods.</summary>
    public bool FireEvents = true;
    /// <summary>Also apply position keys (hips rising and sinking); off keeps bones at their rest positions.</summary>
    public bool ApplyPositions = true;

    /// <summary>Setting a controller rebinds the bones and starts its default state with its default parameters.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            play.ResetParameters(value);
            play.Bind(value, RootObject, Log, SceneObject.Path, this);
            play.Enter(value?.DefaultState, 0f);
        }
    }

    /// <summary>Where bone names are looked up (a body under a figure that holds two bodies). Keeps the playing state.</summary>
    public SceneObject? AvatarRoot
    {
        get => avatarRoot;
        set
        {
            if (avatarRoot == value) return;
            avatarRoot = value;
            play.Bind(controller, RootObject, Log, SceneObject.Path, this);
        }
    }

    SceneObject RootObject => avatarRoot is not null && !avatarRoot.IsDestroyed ? avatarRoot : SceneObject;

    public string CurrentStateName => play.Current?.Name ?? "";
    public AnimatorState? CurrentState => play.Current;
    /// <summary>Time in the current state in plays of its motion (1.5 = half way through the second loop).</summary>
    public float NormalizedTime => play.CurrentTime;
    public bool IsInTransition => play.Previous is not null;
    public bool IsInState(string name) => play.Current?.Name == name;

    // ---- Parameters ------------------------------------------------------------------------

    int Index(string name)
    {
        var i = controller?.IndexOf(name) ?? -1;
        if (i < 0) play.WarnMissing(name, controller, Log, SceneObject.Path);
        return i;
    }

    public float GetFloat(string name) { var i = Index(name); return i < 0 ? 0f : play.Values[i]; }
    public int GetInteger(string name) { var i = Index(name); return i < 0 ? 0 : (int)MathF.Round(play.Values[i]); }
    public bool GetBool(string name) { var i = Index(name); return i >= 0 && play.Values[i] != 0f; }

    public void SetFloat(string name, float value) { var i = Index(name); if (i >= 0) { play.Values[i] = value; play.Velocities[i] = 0; } }

    /// <summary>Moves the float towards a value, smoothly over about dampTime seconds (call each frame with the frame time).</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var i = Index(name);
        if (i < 0) return;
        if (dampTime <= 0f) { play.Values[i] = value; play.Velocities[i] = 0; return; }
        play.Values[i] = MathX.SmoothDamp(play.Values[i], value, ref play.Velocities[i], dampTime, deltaTime);
    }

    public void SetInteger(string name, int value) { var i = Index(name); if (i >= 0) play.Values[i] = value; }
    public void SetBool(string name, bool value) { var i = Index(name); if (i >= 0) play.Values[i] = value ? 1f : 0f; }
    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string name) { var i = Index(name); if (i >= 0) play.Values[i] = 1f; }
    public void ResetTrigger(string name) { var i = Index(name); if (i >= 0) play.Values[i] = 0f; }

    public bool HasParameter(string name) => controller?.IndexOf(name) >= 0;

    /// <summary>Jumps to a state at once (no cross-fade).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.FindState(stateName);
        if (s is null) { Log.Warning($"{SceneObject.Path}: the animator has no state '{stateName}'."); return; }
        play.Enter(s, normalizedTime);
    }

    /// <summary>Advances playback by dt seconds, applies the pose and calls the events passed (the frame does this).</summary>
    public void Evaluate(float dt) => Evaluate(dt, PoseThisFrame.Apply);

    /// <summary>What a frame does with the animator: moves its time on (or saves it up) and poses the bones (or not).</summary>
    internal enum PoseThisFrame
    {
        /// <summary>Move time on and put the bones in the pose.</summary>
        Apply,
        /// <summary>Save the time up and keep the bones as they were, as a far body does between its poses.</summary>
        Hold,
        /// <summary>Keep the bones as they were, the body being out of sight (whatever draws it first poses it); move time on.</summary>
        Defer,
        /// <summary>Keep the bones as they were, the body being out of sight, and save the time up.</summary>
        DeferAndWait,
    }

    bool unposed;
    // Playback time saved up while the state graph was not run (a far or unseen body runs it every few frames).
    float owed;

    /// <summary>Whether the bones show an older moment than the one playing, waiting for the body to be seen.</summary>
    public bool IsPoseDeferred => unposed;

    /// <summary>The frame the animation system last saw one of the bodies this animator poses, and how near the nearest was.</summary>
    internal long ListedFrame, SeenFrame;
    internal float SeenDistance, LodDistance;

    internal void Evaluate(float dt, PoseThisFrame pose)
    {
        if (controller is null || play.Current is null) return;
        owed += dt * Speed;
        // A body that comes back into sight shows the moment playing at once, whatever its rate.
        if (pose == PoseThisFrame.Hold && unposed) pose = PoseThisFrame.Apply;
        if (pose is PoseThisFrame.Hold or PoseThisFrame.DeferAndWait)
        {
            if (pose == PoseThisFrame.DeferAndWait) { play.Unposed(); unposed = true; }
            return;
        }
        // Saved-up time runs as one step: the clips stay in phase, a transition or an event comes a frame or two late.
        var fired = play.Step(controller, owed);
        owed = 0f;
        if (pose == PoseThisFrame.Apply) { play.Pose(controller, ApplyPositions); unposed = false; }
        else { play.Unposed(); unposed = true; }
        if (!FireEvents) return;
        for (var i = 0; i < fired; i++)
        {
            var e = play.Events[i];
            SceneObject.SendMessage(e.Method, e.Argument);
            if (IsDestroyed || controller is null) return;
        }
    }

    /// <summary>Poses the bones at the moment playing if they were left behind while the body was out of sight (a renderer about to draw them asks).</summary>
    public void PoseIfDeferred()
    {
        if (!unposed || controller is null || IsDestroyed) return;
        unposed = false;
        play.Pose(controller, ApplyPositions);
    }

    protected override void OnEnable() => AnimationSystem.Of(Runtime).Add(this);
    protected override void OnDisable() => AnimationSystem.Of(Runtime).Remove(this);

    protected override void OnCloned(CloneMap map)
    {
        // Keep the template's controller, avatar (remapped by the copy) and parameter values, with fresh playback.
        var values = play.Values;
        var current = play.Current;
        var time = play.CurrentTime;
        play = new Playback();
        play.ResetParameters(controller);
        if (controller is not null) Array.Copy(values, play.Values, Math.Min(values.Length, play.Values.Length));
        play.Bind(controller, RootObject, Log, SceneObject.Path, this);
        play.Enter(current ?? controller?.DefaultState, time);
    }

    /// <summary>Per-animator playback: parameter values, bound bones, the current and fading states, pose buffers.</summary>
    sealed class Playback
    {
        public float[] Values = Array.Empty<float>();
        public float[] Velocities = Array.Empty<float>();
        public readonly AnimationEvent[] Events = new AnimationEvent[MaxEventsPerFrame];
        HashSet<string>? warned;

        Transform[] bones = Array.Empty<Transform>();
        Quaternion[] restRot = Array.Empty<Quaternion>();
        Vector3[] restPos = Array.Empty<Vector3>();
        bool[] animatedPos = Array.Empty<bool>();
        Quaternion[] rotA = Array.Empty<Quaternion>(), rotB = Array.Empty<Quaternion>(), rotC = Array.Empty<Quaternion>();
        Vector3[] posA = Array.Empty<Vector3>(), posB = Array.Empty<Vector3>(), posC = Array.Empty<Vector3>();
        // The pose last applied, and a copy held still as the source of a fade that began inside another fade.
        Quaternion[] rotOut = Array.Empty<Quaternion>(), rotHeld = Array.Empty<Quaternion>();
        Vector3[] posOut = Array.Empty<Vector3>(), posHeld = Array.Empty<Vector3>();
        bool haveOut, fromHeld;
        readonly Dictionary<AnimationClip, int[]> binding = new(ReferenceEqualityComparer.Instance);

        public AnimatorState? Current;
        public float CurrentTime;
        public AnimatorState? Previous;
        float previousTime, fadeElapsed, fadeDuration;
        int eventCount;

        public void ResetParameters(AnimatorController? c)
        {
            var n = c?.Parameters.Count ?? 0;
            Values = new float[n];
            Velocities = new float[n];
            for (var i = 0; i < n; i++) Values[i] = c!.Parameters[i].Default;
        }

        public void WarnMissing(string name, AnimatorController? c, Log log, string path)
        {
            warned ??= new HashSet<string>();
            if (warned.Add(name)) log.Warning($"{path}: the animator controller '{c?.Name ?? "none"}' has no parameter '{name}'.");
        }

        public void Bind(AnimatorController? c, SceneObject root, Log log, string path, Animator owner)
        {
            binding.Clear();
            // The bones tell the renderers drawing them who poses them (a body seen before its pose was made).
            foreach (var b in bones) if (b.PosedBy == owner) b.PosedBy = null;
            if (c is null) { bones = Array.Empty<Transform>(); return; }
            var list = new List<Transform>();
            var byName = new Dictionary<string, int>();
            foreach (var clip in c.Clips())
            {
                var map = new int[clip.Curves.Count];
                for (var k = 0; k < clip.Curves.Count; k++)
                {
                    var bone = clip.Curves[k].Bone;
                    if (!byName.TryGetValue(bone, out var idx))
                    {
                        var o = bone.Contains('/') ? root.Find(bone) : root.Name == bone ? root : root.FindDeep(bone);
                        idx = -1;
                        if (o is not null) { idx = list.Count; list.Add(o.Transform); }
                        byName[bone] = idx;
                    }
                    map[k] = idx;
                }
                binding[clip] = map;
            }
            bones = list.ToArray();
            foreach (var b in bones) b.PosedBy = owner;
            var n = bones.Length;
            restRot = new Quaternion[n];
            restPos = new Vector3[n];
            animatedPos = new bool[n];
            for (var i = 0; i < n; i++) { restRot[i] = bones[i].LocalRotation; restPos[i] = bones[i].LocalPosition; }
            foreach (var clip in c.Clips())
            {
                var map = binding[clip];
                for (var k = 0; k < map.Length; k++)
                    if (map[k] >= 0 && clip.Curves[k].HasPosition) animatedPos[map[k]] = true;
            }
            rotA = new Quaternion[n]; rotB = new Quaternion[n]; rotC = new Quaternion[n];
            posA = new Vector3[n]; posB = new Vector3[n]; posC = new Vector3[n];
            rotOut = new Quaternion[n]; rotHeld = new Quaternion[n];
            posOut = new Vector3[n]; posHeld = new Vector3[n];
            haveOut = false;
            fromHeld = false;
            if (n == 0 && c.Clips().Count > 0) log.Warning($"{path}: none of the controller's bones were found under '{root.Name}'.");
        }

        public void Enter(AnimatorState? s, float normalizedTime)
        {
            Current = s;
            CurrentTime = normalizedTime;
            Previous = null;
            fromHeld = false;
        }

        float Value(int parameter) => parameter < 0 ? 0f : Values[parameter];

        /// <summary>Normalized time gained per second by a state's motion.</summary>
        float Rate(AnimatorController c, AnimatorState s)
        {
            if (s.Clip is not null) return s.Speed / s.Clip.Length;
            if (s.Blend is { } b && b.ChildList.Count > 0)
            {
                b.Weights(Value(b.ParameterIndex(c)), out var ia, out var ib, out var wb);
                var la = b.ChildList[ia].Clip.Length;
                var lb = b.ChildList[ib].Clip.Length;
                return s.Speed * ((1 - wb) / la + wb / lb);
            }
            return 0f;
        }

        /// <summary>Moves time, fades and transitions on by dt and gathers the events passed; the bones are not touched.</summary>
        public int Step(AnimatorController c, float dt)
        {
            eventCount = 0;
            var cur = Current!;
            var before = CurrentTime;
            CurrentTime += Rate(c, cur) * dt;
            if (!cur.Loops) CurrentTime = MathF.Min(CurrentTime, MathF.Max(before, 1f));
            CollectEvents(c, cur, before, CurrentTime);

            if (Previous is not null)
            {
                previousTime += Rate(c, Previous) * dt;
                if (!Previous.Loops) previousTime = MathF.Min(previousTime, 1f);
                fadeElapsed += dt;
                if (fadeElapsed >= fadeDuration) { Previous = null; fromHeld = false; }
            }

            var t = Pick(c, c.AnyState, cur, before, allowDuringFade: true) ?? (Previous is null ? Pick(c, cur, cur, before, false) : null);
            if (t is not null)
            {
                var used = t.ConditionIndices(c);
                for (var k = 0; k < used.Length; k++)
                {
                    var i = used[k];
                    if (i >= 0 && c.TypeOf(i) == AnimatorParameterType.Trigger) Values[i] = 0f;
                }
                if (t.Duration > 0f)
                {
                    // A fade that starts inside another starts from the blended pose shown, held still, so
                    // nothing jumps; otherwise from the state left, which plays on while it fades out.
                    fromHeld = Previous is not null && haveOut;
                    if (fromHeld)
                    {
                        Array.Copy(rotOut, rotHeld, bones.Length);
                        Array.Copy(posOut, posHeld, bones.Length);
                    }
                    Previous = cur;
                    previousTime = CurrentTime;
                    fadeElapsed = 0f;
                    fadeDuration = t.Duration;
                }
                else { Previous = null; fromHeld = false; }
                Current = t.Target;
                CurrentTime = 0f;
                CollectEvents(c, t.Target, 0f, 0f);
            }
            return eventCount;
        }

        /// <summary>
        /// The bones were left as they were this frame (the body out of sight): the pose shown is no longer the
        /// one playing, so a fade that begins now starts from the state it leaves rather than from that pose.
        /// </summary>
        public void Unposed() => haveOut = false;

        /// <summary>Puts the bones in the pose of the current time, fade included (time does not move).</summary>
        public void Pose(AnimatorController c, bool applyPositions)
        {
            if (Current is null) return;
            Sample(c, Current, CurrentTime, rotB, posB);
            if (Previous is not null)
            {
                if (fromHeld)
                {
                    Array.Copy(rotHeld, rotA, bones.Length);
                    Array.Copy(posHeld, posA, bones.Length);
                }
                else Sample(c, Previous, previousTime, rotA, posA);
                // Eased, so the blend leaves one pose and settles on the other without a kink.
                var w = MathX.Clamp01(fadeElapsed / MathF.Max(fadeDuration, 1e-6f));
                w = w * w * (3f - 2f * w);
                for (var i = 0; i < bones.Length; i++)
                {
                    rotB[i] = Quaternion.Slerp(rotA[i], rotB[i], w);
                    posB[i] = Vector3.Lerp(posA[i], posB[i], w);
                }
            }
            for (var i = 0; i < bones.Length; i++)
            {
                var b = bones[i];
                rotOut[i] = rotB[i];
                posOut[i] = posB[i];
                if (b.SceneObject.IsDestroyed) continue;
                b.LocalRotation = rotB[i];
                if (applyPositions && animatedPos[i]) b.LocalPosition = posB[i];
            }
            haveOut = true;
        }

        AnimatorTransition? Pick(AnimatorController c, AnimatorState from, AnimatorState cur, float before, bool allowDuringFade)
        {
            var transitions = from.TransitionList;
            for (var ti = 0; ti < transitions.Count; ti++)
            {
                var t = transitions[ti];
                if (from == c.AnyState && t.Target == cur && !t.CanTransitionToSelf) continue;
                var conditions = t.ConditionList;
                if (conditions.Count == 0 && !t.HasExitTime) continue;
                if (t.HasExitTime && !PassedExit(cur, before, CurrentTime, t.ExitTime)) continue;
                var ok = true;
                var indices = t.ConditionIndices(c);
                for (var k = 0; k < conditions.Count && ok; k++)
                {
                    var cond = conditions[k];
                    var v = Value(indices[k]);
                    ok = cond.Mode switch
                    {
                        ConditionMode.If => v != 0f,
                        ConditionMode.IfNot => v == 0f,
                        ConditionMode.Greater => v > cond.Threshold,
                        ConditionMode.Less => v < cond.Threshold,
                        ConditionMode.Equals => MathF.Abs(v - cond.Threshold) < 1e-4f,
                        _ => MathF.Abs(v - cond.Threshold) >= 1e-4f,
                    };
                }
                if (ok) return t;
            }
            _ = allowDuringFade;
            return null;
        }

        static bool PassedExit(AnimatorState s, float before, float now, float exit)
        {
            if (now < exit) return false;
            if (!s.Loops || exit >= 1f) return true;
            // Looping with an exit below 1: passes once every loop at that fraction.
            return MathF.Floor(before - exit) != MathF.Floor(now - exit) || before == 0f && now >= exit;
        }

        void CollectEvents(AnimatorController c, AnimatorState s, float before, float now)
        {
            var clip = s.Clip;
            if (clip is null && s.Blend is { } b && b.ChildList.Count > 0)
            {
                // Only the clip that weighs most calls its events, so blended walks do not step twice.
                b.Weights(Value(b.ParameterIndex(c)), out var ia, out var ib, out var wb);
                clip = b.ChildList[wb > 0.5f ? ib : ia].Clip;
            }
            if (clip is null || clip.Events.Count == 0) return;
            var len = clip.Length;
            var from = before * len;
            var to = now * len;
            if (to < from) return;
            var entering = before == 0f && now == 0f;
            if (!clip.Loop)
            {
                for (var k = 0; k < clip.Events.Count; k++)
                {
                    var e = clip.Events[k];
                    var at = MathF.Min(e.Time, len * 0.9999f);
                    if (entering ? at == 0f : at > from + Eps && at <= to + Eps) Add(e);
                }
                return;
            }
            if (entering)
            {
                for (var k = 0; k < clip.Events.Count; k++) if (clip.Events[k].Time == 0f) Add(clip.Events[k]);
                return;
            }
            // Each loop crossed in this window, in order.
            var firstLoop = (int)MathF.Floor(from / len);
            var lastLoop = (int)MathF.Floor(to / len);
            for (var loop = firstLoop; loop <= lastLoop && loop - firstLoop < 4; loop++)
                for (var k = 0; k < clip.Events.Count; k++)
                {
                    var e = clip.Events[k];
                    var at = loop * len + e.Time;
                    if (at > from + Eps && at <= to + Eps) Add(e);
                }
        }

        // Accumulated time drifts a little; an event due within this is due now (and not again next frame).
        const float Eps = 1e-4f;

        void Add(in AnimationEvent e)
        {
            if (eventCount < Events.Length) Events[eventCount++] = e;
        }

        void Sample(AnimatorController c, AnimatorState s, float normalizedTime, Quaternion[] rot, Vector3[] pos)
        {
            Array.Copy(restRot, rot, bones.Length);
            Array.Copy(restPos, pos, bones.Length);
            if (s.Clip is not null) { SampleClip(s.Clip, normalizedTime, rot, pos); return; }
            if (s.Blend is not { } b || b.ChildList.Count == 0) return;
            b.Weights(Value(b.ParameterIndex(c)), out var ia, out var ib, out var wb);
            SampleClip(b.ChildList[ia].Clip, normalizedTime, rot, pos);
            if (ia == ib || wb <= 0f) return;
            Array.Copy(restRot, rotC, bones.Length);
            Array.Copy(restPos, posC, bones.Length);
            SampleClip(b.ChildList[ib].Clip, normalizedTime, rotC, posC);
            for (var i = 0; i < bones.Length; i++)
            {
                rot[i] = Quaternion.Slerp(rot[i], rotC[i], wb);
                pos[i] = Vector3.Lerp(pos[i], posC[i], wb);
            }
        }

        void SampleClip(AnimationClip clip, float normalizedTime, Quaternion[] rot, Vector3[] pos)
        {
            if (!binding.TryGetValue(clip, out var map)) return;
            var t = clip.Loop ? MathX.Repeat(normalizedTime, 1f) * clip.Length : Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
            var curves = clip.Curves;
            for (var k = 0; k < map.Length; k++)
            {
                var bi = map[k];
                if (bi < 0) continue;
                var curve = curves[k];
                if (curve.HasRotation) rot[bi] = curve.SampleRotation(t);
                if (curve.HasPosition) pos[bi] = curve.SamplePosition(t);
            }
        }
    }
}

/// <summary>Keeps an object at a bone's world placement (a glove on each hand from one holder), after animation.</summary>
public sealed class BoneFollower : Component
{
    public Transform? Target;
    public Vector3 Offset;
    public Quaternion RotationOffset = Quaternion.Identity;

    internal void Follow()
    {
        // Also on a body out of sight, whose bones keep their pose but go where it goes: what it wears must be
        // at hand when something draws the body before its animator poses it again (the world pass draws the
        // meshes it wears before the bodies).
        if (Target is null || Target.SceneObject.IsDestroyed) return;
        Transform.SetPositionAndRotation(Target.TransformPoint(Offset), Target.Rotation * RotationOffset);
    }

    protected override void OnEnable() => AnimationSystem.Of(Runtime).Add(this);
    protected override void OnDisable() => AnimationSystem.Of(Runtime).Remove(this);
}

/// <summary>
/// Evaluates every enabled animator once a frame (after timers, before LateUpdate), then moves bone followers.
/// Time, transitions and events run for every animator; the pose is the costly part, so it is made only for
/// bodies the main camera may see: a body out of view or wholly in the fog keeps its bones until something
/// draws it (its renderer asks for the pose then), and a far one is posed every second or third frame, which
/// from that far reads the same. Animators whose bones no skinned body draws are always posed.
/// </summary>
public sealed class AnimationSystem
{
    /// <summary>Added to a body's radius when judging whether the camera may see it this frame (it moves after animation).</summary>
    public const float ViewMargin = 1f;

    readonly EngineRuntime runtime;
    readonly List<Animator> animators = new();
    readonly List<BoneFollower> followers = new();
    bool iterating;
    bool removed;
    long frame;

    AnimationSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FrameStage.Animation, Run);
    }

    public static AnimationSystem Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<AnimationSystem>();
        if (s is null) { s = new AnimationSystem(runtime); runtime.SetService(s); }
        return s;
    }

    public int AnimatorCount => animators.Count;
    public int FollowerCount => followers.Count;

    /// <summary>Whether bodies out of the main camera's view skip their pose and far ones are posed less often (on by default).</summary>
    public bool SkipsUnseenPoses { get; set; } = true;

    /// <summary>Poses made in the last frame, and the animators whose pose waited (out of sight) or was held (far).</summary>
    public int Posed { get; private set; }
    public int Deferred { get; private set; }
    public int Held { get; private set; }

    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Add(BoneFollower f) { if (!followers.Contains(f)) followers.Add(f); }

    internal void Remove(Animator a)
    {
        var i = animators.IndexOf(a);
        if (i < 0) return;
        if (iterating) { animators[i] = null!; removed = true; }
        else animators.RemoveAt(i);
    }

    internal void Remove(BoneFollower f) => followers.Remove(f);

    void Run()
    {
        var dt = runtime.Clock.DeltaTime;
        frame++;
        var looking = SkipsUnseenPoses && Look();
        int posed = 0, deferred = 0, held = 0;
        iterating = true;
        try
        {
            for (var i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a is null || !a.IsActiveAndEnabled) continue;
                var pose = looking ? PoseOf(a, i) : Animator.PoseThisFrame.Apply;
                if (pose == Animator.PoseThisFrame.Apply || a.IsPoseDeferred && pose == Animator.PoseThisFrame.Hold) posed++;
                else if (pose is Animator.PoseThisFrame.Defer or Animator.PoseThisFrame.DeferAndWait) deferred++;
                else held++;
                try { a.Evaluate(dt, pose); }
                catch (Exception e) { runtime.Log.Error($"{a.SceneObject.Path}: Animator failed.", e); }
            }
        }
        finally
        {
            iterating = false;
            if (removed) { animators.RemoveAll(static a => a is null); removed = false; }
        }
        (Posed, Deferred, Held) = (posed, deferred, held);
        for (var i = 0; i < followers.Count; i++) followers[i].Follow();
    }

    /// <summary>
    /// Notes, for each skinned body the main camera would draw, that its animator's body is seen and how far;
    /// by the test the world pass draws by (<see cref="SkinnedMeshRenderer.InView"/>), with a margin. False when there is no main camera.
    /// </summary>
    bool Look()
    {
        var world = RenderWorld.Of(runtime);
        var cam = world.MainCamera;
        if (cam is null) return false;
        var view = cam.Frustum;
        var camPos = cam.Transform.Position;
        var fogged = world.Settings.FogOpaqueDistance;
        var lodScale = world.Quality.LodScale;
        var mask = cam.CullingMask;
        var skinned = world.Skinned;
        for (var i = 0; i < skinned.Count; i++)
        {
            var s = skinned[i];
            if (!s.IsActiveAndEnabled || s.Mesh is null || s.PosedBy is not { } a) continue;
            if (a.ListedFrame != frame)
            {
                a.ListedFrame = frame;
                a.SeenDistance = float.MaxValue;
                a.LodDistance = s.LodDistance * lodScale;
            }
            if (!s.InView(view, camPos, mask, fogged, ViewMargin, out var d)) continue;
            a.SeenFrame = frame;
            if (d < a.SeenDistance) a.SeenDistance = d;
        }
        return true;
    }

    /// <summary>
    /// Seen near: every frame; seen beyond its coarse-mesh distance: every second frame, beyond twice that every
    /// third; unseen: the state graph every fourth frame and the pose left for whatever draws the body.
    /// </summary>
    Animator.PoseThisFrame PoseOf(Animator a, int index)
    {
        if (a.ListedFrame != frame) return Animator.PoseThisFrame.Apply;
        // Spread over frames, so the bodies' turns do not all fall on one.
        var turn = frame + index;
        if (a.SeenFrame != frame) return turn % UnseenEvery == 0 ? Animator.PoseThisFrame.Defer : Animator.PoseThisFrame.DeferAndWait;
        var d = a.SeenDistance;
        var every = d <= a.LodDistance ? 1 : d <= a.LodDistance * 2f ? 2 : 3;
        return turn % every == 0 ? Animator.PoseThisFrame.Apply : Animator.PoseThisFrame.Hold;
    }

    /// <summary>How often an unseen body's state graph runs (its time saved up between).</summary>
    const int UnseenEvery = 4;
}
