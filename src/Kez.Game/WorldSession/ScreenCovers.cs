using System.Collections;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Rendering;
using Kez.Game.Common;

namespace Kez.Game.WorldSession;

/// <summary>
/// The follow camera. This part owns the screen overlays: the fade that covers the screen while the
/// player is moved or the scene changes, the waiting image, and the F12 screenshot. The panels' own
/// animations belong to the scene; the code only decides when each panel shows and for how long.
/// </summary>
public sealed partial class ScreenCovers : Component, IScreenCovers
{
    /// <summary>The covering panel stays up at least this long, so the move under it is never seen.</summary>
    public const float MinCoverSeconds = IScreenCovers.MinCoverSeconds;

    /// <summary>A cover that nobody lifts is lifted after this long.</summary>
    public const float FadeProtectionSeconds = 6.5f;

    public const float UncoverSeconds = IScreenCovers.UncoverSeconds;
    public const float WaitImageSeconds = 10f;

    /// <summary>Screenshots are drawn at this multiple of the window's resolution.</summary>
    public const int ScreenshotScale = 3;

    public SceneObject? FadeInPanel { get; set; }
    public SceneObject? FadeOutPanel { get; set; }
    public SceneObject? WaitImage { get; set; }

    /// <summary>The local figure, moved by <see cref="FadePlayerPosition(System.Numerics.Vector3)"/>.</summary>
    public SceneObject? Figure { get; set; }

    public bool FadeInRunning { get; private set; }

    /// <summary>Game time at which the last fade-in began.</summary>
    public double FadeInStartTime { get; private set; }

    ScreenCapture? capture;

    /// <summary>Hands the covers the screen the F12 picture is taken of, as the world session's installer builds them.</summary>
    public void Install(ScreenCapture capture) => this.capture = capture;

    // The scene's services outlive it in the runtime's table; covers that are gone are no longer the scene's.
    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IScreenCovers>(this);
    }

    /// <summary>Uncovers the freshly loaded scene.</summary>
    protected override void Start() => FadeOutStart();

    protected override void Update()
    {
        if (Input.IsKeyPressed(Key.F12))
        {
            Log.Info("Screenshot");
            StartTask(Screenshot());
        }
    }

    // ---- Fades -------------------------------------------------------------------------------

    public void FadeIn() => StartTask(FadeInTask());

    public void FadeOut() => FadeOut(0f);

    public void FadeOut(float delay) => StartTask(FadeOutTask(delay));

    /// <summary>Uncovers a freshly loaded scene at once.</summary>
    public void FadeOutStart()
    {
        FadeInStartTime = Time.Time - MinCoverSeconds;
        FadeOut(0f);
    }

    IEnumerator FadeInTask()
    {
        FadeInPanel?.SetActive(true);
        FadeInRunning = true;
        FadeInStartTime = Time.Time;
        yield return Wait.Seconds(FadeProtectionSeconds);
        if (FadeInRunning)
        {
            Log.Info("FadeOut Protection - start!");
            FadeOut(0f);
        }
    }

    IEnumerator FadeOutTask(float delay)
    {
        var elapsed = Time.Time - FadeInStartTime;
        if (elapsed < MinCoverSeconds) yield return Wait.Seconds((float)(MinCoverSeconds - elapsed));
        if (delay > 0f) yield return Wait.Seconds(delay);
        FadeInPanel?.SetActive(false);
        FadeInRunning = false;
        FadeOutPanel?.SetActive(true);
        yield return Wait.Seconds(UncoverSeconds);
        FadeOutPanel?.SetActive(false);
    }

    /// <summary>A task for the caller to run: covers the screen, moves the player under the cover, uncovers.</summary>
    public IEnumerator FadePlayerPosition(float x, float y, float z) => FadePlayerPosition(new System.Numerics.Vector3(x, y, z));

    public IEnumerator FadePlayerPosition(System.Numerics.Vector3 at)
    {
        FadeIn();
        yield return Wait.Seconds(MinCoverSeconds);
        if (SceneObject.IsAlive(Figure))
        {
            if (Figure!.GetComponent<Kez.Engine.Physics.CharacterController>() is { } capsule) capsule.Teleport(at);
            else Figure.Transform.Position = at;
        }
        FadeOut();
    }

    // ---- Waiting image -----------------------------------------------------------------------

    public void WaitImageOpen() => StartTask(WaitImageTask());

    public void WaitImageClose()
    {
        if (WaitImage is not null && WaitImage.ActiveSelf) WaitImage.SetActive(false);
    }

    IEnumerator WaitImageTask()
    {
        if (WaitImage is not null && !WaitImage.ActiveSelf) WaitImage.SetActive(true);
        yield return Wait.Seconds(WaitImageSeconds);
        WaitImageClose();
    }

    // ---- Screenshot --------------------------------------------------------------------------

    // The canvases hidden for a screenshot, shown again after it; kept so a frame allocates nothing new.
    readonly List<SceneObject> hiddenForShot = new();

    IEnumerator Screenshot()
    {
        // The picture shows the world alone: no interface canvas (HUD, on-screen stick, popups) and no pointer.
        hiddenForShot.Clear();
        foreach (var c in Runtime.FindAll<Kez.Engine.UI.Canvas>())
            if (c.SceneObject.ActiveSelf) hiddenForShot.Add(c.SceneObject);
        foreach (var o in hiddenForShot) o.SetActive(false);
        var cursor = Kez.Engine.UI.UiSystem.Of(Runtime).Cursor;
        var cursorWasShown = cursor.Visible;
        cursor.Visible = false;

        var path = ScreenshotFiles.NextFreePath(UserPaths.PicturesDir, Runtime.Random);
        if (capture is null) Log.Warning("Screenshot: there is no screen to capture.");
        else if (path is null) Log.Warning("Screenshot: no free file name in " + UserPaths.PicturesDir + ".");
        else capture.Request(path, ScreenshotScale); // the window makes the folder when it writes the file

        yield return Wait.Seconds(1f);
        foreach (var o in hiddenForShot)
            if (SceneObject.IsAlive(o)) o.SetActive(true);
        hiddenForShot.Clear();
        cursor.Visible = cursorWasShown;
    }
}

/// <summary>Screenshot file names: "Screenshot" and a random six-digit number, never an existing file.</summary>
public static class ScreenshotFiles
{
    public const int MaxTries = 50;

    public static string FileName(int number) => "Screenshot" + Numbers.Format(number) + ".png";

    /// <summary>A path in dir whose file does not exist yet, or null when every try was taken.</summary>
    public static string? NextFreePath(string dir, SeededRandom random, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        for (var i = 0; i < MaxTries; i++)
        {
            var path = Path.Combine(dir, FileName(random.Range(100000, 999999)));
            if (!exists(path)) return path;
        }
        return null;
    }
}
