using System.Collections;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Game.Session;
using Kez.Game.WorldSession;

namespace Kez.Demos;

/// <summary>
/// How a tour ended, for the program's exit code: 0 once its last step is done and its pictures are written,
/// <see cref="FailedExitCode"/> when a step failed (the tour logs which).
/// </summary>
public sealed class TourOutcome
{
    /// <summary>The program's exit code when a tour's step failed or a picture of it could not be written.</summary>
    public const int FailedExitCode = 5;

    public int ExitCode { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>The outcome of the tour running in this runtime; 0 when none ran or it is still running.</summary>
    public static int ExitCodeOf(EngineRuntime rt) => rt.GetService<TourOutcome>()?.ExitCode ?? 0;

    internal static void End(EngineRuntime rt, bool failed)
    {
        var outcome = rt.GetService<TourOutcome>();
        if (outcome is null) rt.SetService(outcome = new TourOutcome());
        if (outcome.Ended) return;
        outcome.Ended = true;
        outcome.ExitCode = failed ? FailedExitCode : 0;
        rt.RequestQuit();
    }
}

/// <summary>
/// A tour: a scripted path of a new player through the real game that ends the program when it is through.
/// <see cref="Play"/> runs as a waiting task; reaching its end ends the tour (after the view settles and every
/// picture it asked for is written); <see cref="Fail"/>, a wait of <see cref="Until"/> that runs out, a picture
/// that is not written, or a step that throws ends it with <see cref="TourOutcome.FailedExitCode"/> and an
/// error line naming the step.
/// </summary>
public abstract class TourRun : Component
{
    /// <summary>How long a step may wait, in game seconds, before the tour counts it as failed.</summary>
    public const float StepLimitSeconds = 90f;

    /// <summary>The time the last view is left on screen before the program ends, so the last frame shows it.</summary>
    public const float SettleSeconds = 2.5f;

    WaitingTask? play;
    bool played, over;
    string? waitingFor;
    double deadline;
    int picturesPending;
    string? pictureFailed;

    /// <summary>The tour's name at the head of its log lines ("Mining tour").</summary>
    protected abstract string TourName { get; }

    /// <summary>False for a first part that hands over to another scene's part, which ends the tour.</summary>
    protected virtual bool EndsTour => true;

    protected abstract IEnumerator Play();

    protected override void Start() => play = StartTask(Run());

    IEnumerator Run()
    {
        yield return Play();
        if (over) yield break;
        played = true;
        if (!EndsTour) yield break;
        yield return Wait.Seconds(SettleSeconds);
        yield return Until(() => picturesPending == 0, "its pictures written");
        if (over) yield break;
        if (pictureFailed is not null) Fail("the picture " + pictureFailed + " was not written");
        else
        {
            over = true;
            Log.Info(TourName + ": done.");
            TourOutcome.End(Runtime, failed: false);
        }
    }

    protected override void Update()
    {
        if (over || play is null) return;
        if (waitingFor is not null && Time.Time > deadline)
        {
            play.Stop();
            Fail("no " + waitingFor + " within " + Numbers.Format((int)StepLimitSeconds) + " s");
        }
        // A step that threw stops the task before its end (the scheduler has logged the exception).
        else if (play.IsDone && !played) Fail("a step stopped with an error");
    }

    /// <summary>Ends the tour as failed, with a log line saying why.</summary>
    protected void Fail(string why)
    {
        if (over) return;
        over = true;
        play?.Stop();
        Log.Error(TourName + " failed: " + why + ".");
        TourOutcome.End(Runtime, failed: true);
    }

    /// <summary>Waits until the condition holds; the tour fails if it does not within the step limit.</summary>
    protected WaitUntil Until(Func<bool> condition, string what, float seconds = StepLimitSeconds)
    {
        waitingFor = what;
        deadline = Time.Time + seconds;
        return Wait.Until(() =>
        {
            if (!condition()) return false;
            waitingFor = null;
            return true;
        });
    }

    /// <summary>With KEZ_PREVIEW_SHOTS=PREFIX, saves PREFIX + suffix of the next frame; the tour ends only once it is written.</summary>
    protected void Shot(string suffix)
    {
        var prefix = Environment.GetEnvironmentVariable("KEZ_PREVIEW_SHOTS");
        if (string.IsNullOrEmpty(prefix)) return;
        var path = prefix + suffix;
        picturesPending++;
        ScreenCapture.Of(Runtime).Request(path, saved =>
        {
            picturesPending--;
            if (!saved) pictureFailed ??= path;
        });
    }

    /// <summary>Registers a character named after the prefix on the real login screen and waits until its world session has started.</summary>
    protected IEnumerator RegisterAndEnter(string loginPrefix)
    {
        Settings.SetInt(Kez.Game.Help.HelpWindow.SeenKey, 1);
        Runtime.Scenes.Load(LoginScene.Name);
        yield return null;
        yield return null;
        if (Runtime.FindFirst<LoginScreen>() is not { } login)
        {
            Fail("no login screen");
            yield break;
        }
        login.LoginEndEdit(loginPrefix + Numbers.Format(Runtime.Random.Range(10000, 99999)));
        login.PasswordEndEdit("secret_1");
        login.NewUserToggle(true);
        login.SubmitButton();
        yield return Until(() => Runtime.GetService<WorldSessionStart>() is { Started: true }, "world session started");
    }
}
