/*
 * Moves widget values over time. UiTween finds the runner of a component's runtime and calls
 * Start, which takes a Tween from a pool and adds it to the active list; Tick then advances the
 * list, Apply writes the eased value to the target, and Finish or Recycle returns the tween to the
 * pool. As Tween objects are used again, Start gives each run a new Id, and a TweenHandle acts
 * only while its own id still matches.
 */
using System.Numerics;

namespace Kez.Engine.UI;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, OutBack }

/// <summary>A running tween; stale handles (of a finished or killed tween) do nothing.</summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int id;
    internal TweenHandle(Tween t) { tween = t; id = t.Id; }

    /// <summary>
    /// The pooled object may be running for someone else by now: a handle with id 7 is stale once
    /// the tween is started again as 8, though Active is true. A default handle has no tween and is
    /// never playing.
    /// </summary>
    public bool IsPlaying => tween is not null && tween.Id == id && tween.Active;

    /// <summary>Stops the tween; with complete it jumps to the end value first (and runs its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (IsPlaying) tween!.Runner.Kill(tween, complete);
    }
}

internal enum TweenKind { Alpha, GroupAlpha, Tint, AnchoredPosition, Scale, Value }

internal sealed class Tween
{
    public TweenRunner Runner = null!;
    public int Id;
    public bool Active;
    public TweenKind Kind;
    public object Target = null!;
    /// <summary>
    /// The kinds share these four components: X alone for alpha and values, X and Y for position, X
    /// to Z for scale, all four for a tint.
    /// </summary>
    public Vector4 From, To;
    public float Duration, Elapsed, Delay;
    public Ease Ease;
    public Action<float>? Setter;
    public Action? Complete;
}

/// <summary>Advances tweens by the engine clock once a frame (before layout).</summary>
public sealed class TweenRunner
{
    readonly EngineRuntime runtime;
    readonly List<Tween> active = new();
    readonly Stack<Tween> pool = new();
    int nextId;

    internal TweenRunner(EngineRuntime runtime) => this.runtime = runtime;

    public int ActiveCount => active.Count;

    /// <summary>
    /// Adds a tween that begins from the value its caller passes now, even when a delay holds it
    /// back. A replaced tween stops where it is and its completion does not run. Value tweens
    /// replace nothing, since their target is only the owner, which may run several at once.
    /// </summary>
    internal TweenHandle Start(TweenKind kind, object target, Vector4 from, Vector4 to, float duration, Ease ease, Action? complete, Action<float>? setter = null, float delay = 0)
    {
        // A new tween of the same kind on the same target replaces the old one.
        if (kind != TweenKind.Value)
            for (var i = 0; i < active.Count; i++)
                if (active[i].Kind == kind && ReferenceEquals(active[i].Target, target)) { Recycle(i); break; }
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Runner = this; t.Id = ++nextId; t.Active = true; t.Kind = kind; t.Target = target; t.From = from; t.To = to;
        t.Duration = MathF.Max(0, duration); t.Elapsed = 0; t.Delay = MathF.Max(0, delay); t.Ease = ease; t.Complete = complete; t.Setter = setter;
        active.Add(t);
        // With nothing to wait for, the end value is written and the completion runs before Start
        // returns; the caller gets a default handle, which is not playing.
        if (t.Duration == 0 && t.Delay == 0) { Apply(t, 1); Finish(active.Count - 1); return default; }
        return new TweenHandle(t);
    }

    internal void Kill(Tween t, bool complete)
    {
        var i = active.IndexOf(t);
        if (i < 0) return;
        if (complete) { Apply(t, 1); Finish(i); }
        else Recycle(i);
    }

    void Recycle(int i)
    {
        var t = active[i];
        active.RemoveAt(i);
        // Drops the references so that a pooled tween keeps no widget or delegate alive.
        t.Active = false; t.Target = null!; t.Setter = null; t.Complete = null;
        pool.Push(t);
    }

    void Finish(int i)
    {
        // Order matters: Recycle clears Complete, so it is read first, and the tween leaves the
        // list before the callback runs, which may then start a new tween on the same target.
        var done = active[i].Complete;
        Recycle(i);
        if (done is null) return;
        try { done(); } catch (Exception e) { runtime.Log.Error("A tween's completion failed.", e); }
    }

    internal void Tick(float dt)
    {
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Delay > 0) { t.Delay -= dt; if (t.Delay > 0) continue; dt = -t.Delay; t.Delay = 0; }
            t.Elapsed += dt;
            // A zero duration after a delay goes straight to the end and avoids a division by
            // zero; otherwise 0.3 of 0.4 gives 0.75.
            var k = t.Duration <= 0 ? 1 : Math.Clamp(t.Elapsed / t.Duration, 0, 1);
            // Reaching 1 runs the completion; a lost target or failing setter before that ends the
            // tween without it. The i-- is needed because removal moves the next tween into this
            // slot.
            if (!Apply(t, k) || k >= 1) { if (k >= 1) Finish(i); else Recycle(i); i--; }
        }
    }

    /// <summary>Writes the eased value; false when the target is gone.</summary>
    bool Apply(Tween t, float k)
    {
        var e = Eval(t.Ease, k);
        // Lerp does not clamp, so an OutBack value above 1 carries the widget past its end and
        // back.
        var v = Vector4.Lerp(t.From, t.To, e);
        switch (t.Kind)
        {
            case TweenKind.Alpha:
                if (t.Target is not Graphic g || g.IsDestroyed) return false;
                // Only the alpha is replaced, so a change of colour made during the fade is kept.
                g.Color = g.Color with { A = v.X };
                return true;
            case TweenKind.GroupAlpha:
                if (t.Target is not CanvasGroup cg || cg.IsDestroyed) return false;
                cg.Alpha = v.X;
                return true;
            case TweenKind.Tint:
                if (t.Target is not Graphic tg || tg.IsDestroyed) return false;
                tg.Tint = new Color(v.X, v.Y, v.Z, v.W);
                return true;
            case TweenKind.AnchoredPosition:
                if (t.Target is not RectTransform rt || rt.IsDestroyed) return false;
                rt.AnchoredPosition = new Vector2(v.X, v.Y);
                return true;
            case TweenKind.Scale:
                if (t.Target is not Transform tr || tr.SceneObject.IsDestroyed) return false;
                tr.LocalScale = new Vector3(v.X, v.Y, v.Z);
                return true;
            default:
                try { t.Setter?.Invoke(v.X); }
                catch (Exception ex) { runtime.Log.Error("A tween failed.", ex); return false; }
                return true;
        }
    }

    /// <summary>
    /// Maps progress so that 0 gives 0 and 1 gives 1. At 0.5, InQuad gives 0.25, OutQuad 0.75,
    /// OutCubic 0.875 and OutBack about 1.088.
    /// </summary>
    public static float Eval(Ease ease, float k) => ease switch
    {
        Ease.InQuad => k * k,
        Ease.OutQuad => 1 - (1 - k) * (1 - k),
        Ease.InOutQuad => k < 0.5f ? 2 * k * k : 1 - MathF.Pow(-2 * k + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - k, 3),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(k - 1, 3) + 1.70158f * MathF.Pow(k - 1, 2),
        _ => k,
    };
}

/// <summary>Small tweens for widgets, driven by the engine clock: opacity, position, scale, any value.</summary>
public static class UiTween
{
    static TweenRunner R(Component c) => UiSystem.Of(c.Runtime).Tweens;

    /// <summary>Fades a graphic's alpha.</summary>
    public static TweenHandle Fade(Graphic g, float to, float duration, Ease ease = Ease.OutQuad, Action? complete = null) =>
        R(g).Start(TweenKind.Alpha, g, new Vector4(g.Color.A), new Vector4(to), duration, ease, complete);

    /// <summary>Fades a whole branch.</summary>
    public static TweenHandle Fade(CanvasGroup g, float to, float duration, Ease ease = Ease.OutQuad, Action? complete = null) =>
        R(g).Start(TweenKind.GroupAlpha, g, new Vector4(g.Alpha), new Vector4(to), duration, ease, complete);

    /// <summary>Moves a widget's anchored position.</summary>
    public static TweenHandle Move(RectTransform rt, Vector2 to, float duration, Ease ease = Ease.OutQuad, Action? complete = null)
    {
        var from = rt.AnchoredPosition;
        return R(rt).Start(TweenKind.AnchoredPosition, rt, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, ease, complete);
    }

    /// <summary>Scales an object (a widget's pop, a pulse).</summary>
    public static TweenHandle Scale(Component c, Vector3 to, float duration, Ease ease = Ease.OutQuad, Action? complete = null) =>
        R(c).Start(TweenKind.Scale, c.Transform, new Vector4(c.Transform.LocalScale, 0), new Vector4(to, 0), duration, ease, complete);

    /// <summary>Any number from one value to another, handed to a setter each frame.</summary>
    public static TweenHandle Value(Component owner, float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear, Action? complete = null) =>
        R(owner).Start(TweenKind.Value, owner, new Vector4(from), new Vector4(to), duration, ease, complete, setter);

    internal static TweenHandle TintTo(Graphic g, Color to, float duration) =>
        R(g).Start(TweenKind.Tint, g, g.Tint.ToVector4(), to.ToVector4(), duration, Ease.Linear, null);
}
