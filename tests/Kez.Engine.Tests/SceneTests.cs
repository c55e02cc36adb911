using System.Collections;

namespace Kez.Engine.Tests;

public class SceneTests : EngineTest
{
    sealed class Marker : Component { }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_kept_ones()
    {
        Rt.Scenes.Register("a", rt => rt.CreateObject("FromA").AddComponent<Marker>());
        Rt.Scenes.Register("b", rt => rt.CreateObject("FromB"));
        Rt.Scenes.Load("a");
        var kept = Rt.CreateObject("Kept");
        Rt.Scenes.KeepAcrossScenes(kept);
        var a = Rt.Find("/FromA")!;
        Rt.Scenes.Load("b");
        Assert.True(a.IsDestroyed);
        Assert.NotNull(Rt.Find("/FromB"));
        Assert.Same(kept, Rt.Find("/Kept"));
        Assert.Equal("b", Rt.Scenes.ActiveScene);
    }

    [Fact]
    public void Load_inside_a_frame_waits_for_the_frame_end_and_async_reports_progress()
    {
        Rt.Scenes.Register("a", rt => rt.CreateObject("A").AddComponent<Loader>());
        Rt.Scenes.Register("b", rt => rt.CreateObject("B"));
        Rt.Scenes.Load("a");
        var loader = Rt.Find("/A")!.GetComponent<Loader>()!;
        Host.Step();
        var op = loader.Op!;
        Assert.False(op.IsDone);
        var seen = new List<float> { op.Progress };
        while (!op.IsDone) { Host.Step(); seen.Add(op.Progress); }
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.SequenceEqual(seen.OrderBy(x => x)));
        Assert.Contains(seen, p => p > 0 && p < 1);
        Assert.NotNull(Rt.Find("/B"));
        Assert.True(loader.IsDestroyed);
    }

    sealed class Loader : Component
    {
        public SceneLoadOperation? Op;
        protected override void Update() => Op ??= Runtime.Scenes.LoadAsync("b");
    }

    [Fact]
    public void Unknown_scene_is_an_error_not_a_crash()
    {
        ExpectError("not registered");
        Rt.Scenes.Load("nowhere");
        Assert.True(Logged(LogLevel.Error, "Scene 'nowhere' is not registered"));
    }
}
