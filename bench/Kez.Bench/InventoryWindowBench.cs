using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kez.Demos;
using Kez.Engine.Hosting;

namespace Kez.Bench;

/// <summary>
/// A frame of the world's interface with the inventory window open, all 46 slots filled and a tooltip
/// shown under a resting pointer, beside the same interface with the window closed as the plain reference.
/// </summary>
[MemoryDiagnoser]
public class InventoryWindowBench
{
    HeadlessHost open = null!, closed = null!;

    static HeadlessHost Make(bool show)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("bag", InventoryPreviewScene.BuildHeadless);
        host.Runtime.Scenes.Load("bag");
        host.Step();
        var scene = InventoryPreviewScene.Fill(host.Runtime);
        if (!show) host.Runtime.GetService<Kez.Game.Hud.IHud>()!.ToggleInventory();
        host.Input.SetMousePosition(show ? scene.BagSlotScreenPoint : new Vector2(5, 5));
        host.StepFrames(90);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        open = Make(true);
        closed = Make(false);
    }

    [Benchmark(Baseline = true)]
    public void ClosedWindowFrame() => closed.Step(1f / 60f);

    [Benchmark]
    public void OpenWindowFrame() => open.Step(1f / 60f);
}
