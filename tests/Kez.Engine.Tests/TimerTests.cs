namespace Kez.Engine.Tests;

public class TimerTests : EngineTest
{
    sealed class Owner : Component { }

    [Fact]
    public void Repeating_timer_fires_after_delay_then_each_period_and_can_be_cancelled()
    {
        var o = Rt.CreateObject("t").AddComponent<Owner>();
        var fired = new List<double>();
        o.StartRepeating("tick", 0.5f, 0.25f, () => fired.Add(Rt.Clock.Time));
        Host.StepSeconds(1.0f, 0.05f);
        Assert.Equal(new[] { 0.5, 0.75, 1.0 }, fired.Select(t => Math.Round(t, 3)));
        Assert.True(o.IsTimerRunning("tick"));
        o.CancelTimer("tick");
        Host.StepSeconds(1f, 0.05f);
        Assert.Equal(3, fired.Count);
        Assert.False(o.IsTimerRunning("tick"));
    }

    [Fact]
    public void Long_frame_fires_once_and_restarts_the_schedule()
    {
        var o = Rt.CreateObject("t").AddComponent<Owner>();
        var count = 0;
        o.StartRepeating("tick", 0.25f, 0.25f, () => count++);
        Host.Step(0.5f); // due at 0.25 and 0.5: fires once, not twice
        Assert.Equal(1, count);
        Host.Step(0.2f); // next is one period after the long frame, at 0.75
        Assert.Equal(1, count);
        Host.Step(0.05f);
        Assert.Equal(2, count);
    }

    [Fact]
    public void One_shot_timer_and_restart_by_name_and_destroy()
    {
        var o = Rt.CreateObject("t").AddComponent<Owner>();
        var a = 0;
        o.StartOnce("x", 0.1f, () => a++);
        o.StartOnce("x", 0.3f, () => a += 10); // same name replaces
        Host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(10, a);

        var b = 0;
        o.StartRepeating("y", 0f, 0.1f, () => b++);
        Host.Step(0.01f);
        o.SceneObject.Destroy();
        Host.StepSeconds(1f, 0.05f);
        Assert.Equal(1, b);
    }

    [Fact]
    public void Timers_of_an_inactive_object_do_not_fire()
    {
        var o = Rt.CreateObject("t").AddComponent<Owner>();
        var n = 0;
        o.StartRepeating("tick", 0.1f, 0.1f, () => n++);
        o.SceneObject.SetActive(false);
        Host.StepSeconds(1f, 0.05f);
        Assert.Equal(0, n);
        o.SceneObject.SetActive(true);
        Host.Step(0.05f);
        Assert.Equal(1, n);
    }
}
