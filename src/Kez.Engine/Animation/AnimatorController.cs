namespace Kez.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>Clips blended by one float parameter, each at a threshold (idle at 0, walk at 2, run at 6 ...).</summary>
public sealed class BlendTree1D
{
    readonly List<(float Threshold, AnimationClip Clip)> children = new();
    ParameterSlot? slot;
    public string Parameter { get; }
    public BlendTree1D(string parameter) => Parameter = parameter;

    /// <summary>The parameter's index in a controller, looked up by name once rather than every frame.</summary>
    internal int ParameterIndex(AnimatorController c)
    {
        var s = slot;
        if (s is null || s.Controller != c || s.Count != c.ParameterCount) slot = s = new ParameterSlot(c, c.ParameterCount, [c.IndexOf(Parameter)]);
        return s.Indices[0];
    }
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => children;
    internal List<(float Threshold, AnimationClip Clip)> ChildList => children;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        var i = 0;
        while (i < children.Count && children[i].Threshold <= threshold) i++;
        children.Insert(i, (threshold, clip));
        return this;
    }

    /// <summary>The two neighbouring children for a value and the weight of the second.</summary>
    internal void Weights(float value, out int a, out int b, out float wb)
    {
        var n = children.Count;
        if (n == 0 || value <= children[0].Threshold) { a = b = 0; wb = 0; return; }
        if (value >= children[n - 1].Threshold) { a = b = n - 1; wb = 0; return; }
        var i = 0;
        while (children[i + 1].Threshold < value) i++;
        a = i;
        b = i + 1;
        var span = children[b].Threshold - children[a].Threshold;
        wb = span > 0 ? (value - children[a].Threshold) / span : 0;
        // Right on the second's threshold (a walk at its own speed): that clip alone, sampled once rather than mixed in whole.
        if (wb >= 1f) { a = b; wb = 0; }
    }
}

/// <summary>A node of the state graph: a clip or a blend tree, played at a speed, with its outgoing transitions.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> transitions = new();
    public string Name { get; }
    internal List<AnimatorTransition> TransitionList => transitions;
    public AnimationClip? Clip { get; }
    public BlendTree1D? Blend { get; }
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal AnimatorState(string name, AnimationClip? clip, BlendTree1D? blend)
    {
        Name = name;
        Clip = clip;
        Blend = blend;
    }

    /// <summary>Whether the state's motion repeats (a blend tree repeats when its first clip does).</summary>
    public bool Loops => Clip?.Loop ?? (Blend is { } b && b.ChildList.Count > 0 && b.ChildList[0].Clip.Loop);

    public AnimatorTransition To(AnimatorState target)
    {
        var t = new AnimatorTransition(target);
        transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A move to another state when all conditions hold (and, with an exit time, once the state's normalized time
/// passes it), cross-fading over <see cref="Duration"/> seconds. Triggers used by a transition are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditions = new();
    ParameterSlot? slots;
    public AnimatorState Target { get; }
    internal List<AnimatorCondition> ConditionList => conditions;

    /// <summary>Each condition's parameter index in a controller, looked up by name once rather than every frame.</summary>
    internal int[] ConditionIndices(AnimatorController c)
    {
        var s = slots;
        if (s is null || s.Controller != c || s.Count != c.ParameterCount || s.Indices.Length != conditions.Count)
        {
            var indices = new int[conditions.Count];
            for (var i = 0; i < indices.Length; i++) indices[i] = c.IndexOf(conditions[i].Parameter);
            slots = s = new ParameterSlot(c, c.ParameterCount, indices);
        }
        return s.Indices;
    }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; } = 1f;
    public float Duration { get; set; } = 0.2f;
    /// <summary>For transitions from any state: may restart the state it is already in.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal AnimatorTransition(AnimatorState target) => Target = target;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>A bool is true or a trigger is set.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);

    /// <summary>Fires only once the state's normalized time reaches exitTime (1 = the end of one play).</summary>
    public AnimatorTransition AfterExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Fade(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition ToSelfAllowed()
    {
        CanTransitionToSelf = true;
        return this;
    }
}

/// <summary>
/// The animation set of a figure: parameters, states and transitions. Shared between the figures that use
/// it (an asset); each <see cref="Animator"/> keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = new();
    readonly Dictionary<string, int> parameterIndex = new();
    readonly List<AnimatorState> states = new();
    readonly AnimatorState anyState = new("Any State", null, null);

    public string Name { get; }
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController(string name) => Name = name;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    internal int ParameterCount => parameters.Count;
    internal AnimatorParameterType TypeOf(int parameter) => parameters[parameter].Type;
    public IReadOnlyList<AnimatorState> States => states;
    /// <summary>Transitions from here are checked from every state, before the current state's own.</summary>
    public AnimatorState AnyState => anyState;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (parameterIndex.ContainsKey(name)) throw new ArgumentException($"parameter '{name}' exists", nameof(name));
        parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public int IndexOf(string parameter) => parameterIndex.TryGetValue(parameter, out var i) ? i : -1;

    public AnimatorState AddState(string name, AnimationClip clip) => Add(new AnimatorState(name, clip, null));
    public AnimatorState AddBlendState(string name, BlendTree1D blend) => Add(new AnimatorState(name, null, blend));

    AnimatorState Add(AnimatorState s)
    {
        foreach (var e in states) if (e.Name == s.Name) throw new ArgumentException($"state '{s.Name}' exists");
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Every clip the states use, once each.</summary>
    public List<AnimationClip> Clips()
    {
        var list = new List<AnimationClip>();
        foreach (var s in states)
        {
            if (s.Clip is not null && !list.Contains(s.Clip)) list.Add(s.Clip);
            if (s.Blend is not null)
                foreach (var (_, c) in s.Blend.Children) if (!list.Contains(c)) list.Add(c);
        }
        return list;
    }
}

/// <summary>
/// Parameter indices resolved against one controller while it had this many parameters. One object swapped
/// whole, so figures of several runtimes sharing a controller never see half of an update.
/// </summary>
internal sealed record ParameterSlot(AnimatorController Controller, int Count, int[] Indices);
