using System.Numerics;

namespace Kez.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> window pixels.</summary>
    ConstantPixelSize,
    /// <summary>Scales with the window against <see cref="Canvas.ReferenceResolution"/>, weighted by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
    /// <summary>Scales so the reference resolution fits inside the window.</summary>
    Shrink,
    /// <summary>Scales so the reference resolution covers the window.</summary>
    Expand,
}

/// <summary>
/// A screen-space surface that widgets draw on. Its rectangle covers the window; child widgets are laid out in
/// canvas units and drawn in hierarchy order (later siblings on top). Several canvases draw by
/// <see cref="SortOrder"/>, lower first. Put it on a root object (see <see cref="Create"/>).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution = new(800, 600);

    /// <summary>0 scales by width, 1 by height, between blends them (ScaleWithScreenSize only).</summary>
    public float MatchWidthOrHeight;

    /// <summary>Manual scale for ConstantPixelSize.</summary>
    public float ManualScaleFactor = 1f;

    /// <summary>Snaps drawn rectangles to whole pixels.</summary>
    public bool PixelPerfect;

    int sortOrder;
    internal long CreationIndex;

    public int SortOrder
    {
        get => sortOrder;
        set { if (sortOrder != value) { sortOrder = value; UiSystem.Of(Runtime).CanvasOrderChanged(); } }
    }

    /// <summary>Window pixels per canvas unit, as last worked out.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rectangle (the whole window in canvas units).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>A root object with a rectangle and a canvas.</summary>
    public static Canvas Create(EngineRuntime runtime, string name, int sortOrder = 0)
    {
        var o = runtime.CreateObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.Refresh();
        return c;
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        UiSystem.Of(Runtime).AddCanvas(this);
        Refresh();
    }

    protected override void OnDisable() => UiSystem.Of(Runtime).RemoveCanvas(this);

    /// <summary>True for a canvas with no canvas above it; nested canvases draw as part of their root canvas.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        var rx = ReferenceResolution.X > 0 ? screen.X / ReferenceResolution.X : 1f;
        var ry = ReferenceResolution.Y > 0 ? screen.Y / ReferenceResolution.Y : 1f;
        var f = ScaleMode switch
        {
            CanvasScaleMode.ScaleWithScreenSize => MathF.Pow(2f, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            CanvasScaleMode.Shrink => MathF.Min(rx, ry),
            CanvasScaleMode.Expand => MathF.Max(rx, ry),
            _ => ManualScaleFactor,
        };
        return f > 1e-4f && float.IsFinite(f) ? f : 1f;
    }

    /// <summary>Fits the canvas rectangle to the window; called every frame by the UI system, cheap when nothing changed.</summary>
    public void Refresh()
    {
        if (!IsRootCanvas) return;
        var screen = Runtime.Input.ScreenSize;
        var f = ComputeScaleFactor(screen);
        ScaleFactor = f;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = screen / f;
        var s = new Vector3(f, f, 1);
        if (Transform.LocalScale != s) Transform.LocalScale = s;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Fades and gates a whole branch of widgets.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Stops outer groups' settings from applying below this one.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Conversions between window pixels (top-left origin, as input reports them) and canvas world space (bottom-left origin, Y up).</summary>
public static class UiSpace
{
    public static Vector2 ScreenToWorld(EngineRuntime rt, Vector2 screen) => new(screen.X, rt.Input.ScreenSize.Y - screen.Y);
    public static Vector2 WorldToScreen(EngineRuntime rt, Vector2 world) => new(world.X, rt.Input.ScreenSize.Y - world.Y);
}
