using System.Numerics;

namespace Kez.Engine.Animation;

/// <summary>A named method a clip calls at a fixed time, with an optional argument.</summary>
public readonly record struct AnimationEvent(float Time, string Method, object? Argument = null);

/// <summary>Keyframes of one bone: local rotations and, optionally, local positions, interpolated linearly.</summary>
public sealed class BoneCurve
{
    readonly List<float> rotTimes = new();
    readonly List<Quaternion> rotKeys = new();
    readonly List<float> posTimes = new();
    readonly List<Vector3> posKeys = new();

    /// <summary>The bone: a name found anywhere under the avatar root, or a path "Hips/Spine" from it.</summary>
    public string Bone { get; }

    public BoneCurve(string bone) => Bone = bone;

    public bool HasRotation => rotKeys.Count > 0;
    public bool HasPosition => posKeys.Count > 0;
    public int RotationKeyCount => rotKeys.Count;

    public BoneCurve Rotation(float time, Quaternion rotation)
    {
        Insert(rotTimes, rotKeys, time, Quaternion.Normalize(rotation));
        return this;
    }

    /// <summary>A rotation key from Euler degrees (Z, then X, then Y, as everywhere in the engine).</summary>
    public BoneCurve Euler(float time, float x, float y, float z) => Rotation(time, MathX.Euler(x, y, z));

    public BoneCurve Position(float time, Vector3 position)
    {
        Insert(posTimes, posKeys, time, position);
        return this;
    }

    static void Insert<T>(List<float> times, List<T> keys, float time, T value)
    {
        var i = times.BinarySearch(time);
        if (i >= 0) { keys[i] = value; return; }
        i = ~i;
        times.Insert(i, time);
        keys.Insert(i, value);
    }

    static int Segment(List<float> times, float t, out float u)
    {
        var n = times.Count;
        if (t <= times[0]) { u = 0; return 0; }
        if (t >= times[n - 1]) { u = 1; return Math.Max(0, n - 2); }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        var span = times[hi] - times[lo];
        u = span > 0 ? (t - times[lo]) / span : 0;
        return lo;
    }

    public Quaternion SampleRotation(float t)
    {
        if (rotKeys.Count == 1) return rotKeys[0];
        var i = Segment(rotTimes, t, out var u);
        return Quaternion.Slerp(rotKeys[i], rotKeys[i + 1], u);
    }

    public Vector3 SamplePosition(float t)
    {
        if (posKeys.Count == 1) return posKeys[0];
        var i = Segment(posTimes, t, out var u);
        return Vector3.Lerp(posKeys[i], posKeys[i + 1], u);
    }
}

/// <summary>Keyframed motion of a figure's bones over a length of time, with events at fixed times.</summary>
public sealed class AnimationClip
{
    readonly List<BoneCurve> curves = new();
    readonly List<AnimationEvent> events = new();

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts more than 0 seconds");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public IReadOnlyList<BoneCurve> Curves => curves;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>The curve of a bone, made on first use.</summary>
    public BoneCurve Curve(string bone)
    {
        foreach (var c in curves) if (c.Bone == bone) return c;
        var n = new BoneCurve(bone);
        curves.Add(n);
        return n;
    }

    /// <summary>Calls a method by name on the animated object's components when playback passes the time.</summary>
    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        if (string.IsNullOrEmpty(method)) throw new ArgumentException("an event names a method", nameof(method));
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), method, argument);
        var i = 0;
        while (i < events.Count && events[i].Time <= e.Time) i++;
        events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"{Name} ({Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} s)";
}
