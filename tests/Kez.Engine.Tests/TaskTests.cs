using System.Collections;

namespace Kez.Engine.Tests;

public class TaskTests : EngineTest
{
    sealed class Host0 : Component { }

    Host0 NewOwner(string name = "owner") => Rt.CreateObject(name).AddComponent<Host0>();

    [Fact]
    public void Waits_resume_on_the_stepped_clock()
    {
        var log = new List<string>();
        IEnumerator Routine()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return Wait.Seconds(1f);
            log.Add("1s");
            yield return Inner();
            log.Add("after inner");
        }
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return Wait.Seconds(0.5f);
            log.Add("inner done");
        }

        var owner = NewOwner();
        var task = owner.StartTask(Routine());
        Assert.Equal(new[] { "start" }, log); // runs at once up to its first wait
        Host.Step(0.25f);
        Assert.Equal(new[] { "start", "frame" }, log);
        Host.Step(0.25f); Host.Step(0.25f); Host.Step(0.25f);
        Assert.Equal("frame", log[^1]);
        Host.Step(0.25f);
        Assert.Equal(new[] { "start", "frame", "1s", "inner" }, log);
        Host.Step(0.25f);
        Assert.Equal("inner", log[^1]);
        Host.Step(0.25f);
        Assert.Equal(new[] { "start", "frame", "1s", "inner", "inner done", "after inner" }, log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Until_condition_end_of_frame_and_another_task()
    {
        var flag = false;
        var log = new List<string>();
        var owner = NewOwner();
        IEnumerator Waiter()
        {
            yield return Wait.Until(() => flag);
            log.Add("flag");
            yield return Wait.EndOfFrame;
            log.Add("eof");
        }
        IEnumerator Outer(WaitingTask other)
        {
            yield return other;
            log.Add("other done");
        }
        var t = owner.StartTask(Waiter());
        owner.StartTask(Outer(t));
        Host.StepFrames(3);
        Assert.Empty(log);
        flag = true;
        Rt.RunFrame(0.01f);
        Assert.Equal(new[] { "flag" }, log);
        Rt.FinishFrame();
        Assert.Equal(new[] { "flag", "eof" }, log);
        Host.Step();
        Assert.Equal(new[] { "flag", "eof", "other done" }, log);
    }

    [Fact]
    public void Task_ends_with_its_owner_destroyed_or_deactivated_and_with_the_scene()
    {
        var ran = 0;
        IEnumerator Loop() { while (true) { ran++; yield return null; } }

        var a = NewOwner("a");
        var ta = a.StartTask(Loop());
        a.SceneObject.Destroy();
        Host.StepFrames(2);
        Assert.True(ta.IsDone);

        var b = NewOwner("b");
        var tb = b.StartTask(Loop());
        b.SceneObject.SetActive(false);
        Host.Step();
        Assert.True(tb.IsDone);

        Rt.Scenes.Register("one", rt => { });
        Rt.Scenes.Register("two", rt => { });
        Rt.Scenes.Load("one");
        var c = NewOwner("c");
        var tc = c.StartTask(Loop());
        Rt.Scenes.Load("two");
        Assert.True(tc.IsDone);
        Assert.True(c.IsDestroyed);
        var before = ran;
        Host.StepFrames(2);
        Assert.Equal(before, ran);
    }

    [Fact]
    public void Exception_ends_only_that_task()
    {
        ExpectError("waiting task of Host0 failed");
        var owner = NewOwner();
        var ok = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        IEnumerator Good() { while (true) { ok++; yield return null; } }
        var bad = owner.StartTask(Bad());
        owner.StartTask(Good());
        Host.StepFrames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, ok);
        Assert.True(Logged(LogLevel.Error, "waiting task of Host0 failed"));
    }

    [Fact]
    public void Background_operation_resumes_between_frames_and_is_cancelled_with_its_owner()
    {
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var owner = NewOwner();
        int? got = null;
        IEnumerator Routine()
        {
            var op = new BackgroundOperation<int>(_ => gate.Task);
            yield return op;
            got = op.Result;
        }
        owner.StartTask(Routine());
        Host.StepFrames(2);
        Assert.Null(got);
        gate.SetResult(7); // completes on another thread
        Assert.Null(got);  // but only resumes inside a frame
        Host.Step();
        Assert.Equal(7, got);

        BackgroundOperation<int>? pendingOp = null;
        IEnumerator Pending()
        {
            pendingOp = new BackgroundOperation<int>(ct => Task.Delay(Timeout.Infinite, ct).ContinueWith(_ => 1, System.Threading.Tasks.TaskScheduler.Default));
            yield return pendingOp;
        }
        var owner2 = NewOwner("o2");
        owner2.StartTask(Pending());
        owner2.SceneObject.Destroy();
        Assert.True(pendingOp!.Token.IsCancellationRequested);
    }
}
