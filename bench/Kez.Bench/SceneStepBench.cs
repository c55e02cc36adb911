/*
 * Times one host step of 1/60 s over a scene that Setup builds once, so creating the objects stays
 * out of the measured figure.
 */
using BenchmarkDotNet.Attributes;
using Kez.Engine;
using Kez.Engine.Hosting;

namespace Kez.Bench;

/// <summary>One frame of a scene with 10,000 objects, each with a trivial per-frame component.</summary>
[MemoryDiagnoser]
public class SceneStepBench
{
    HeadlessHost host = null!;

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = host.Runtime.CreateObject("Root");
        for (var i = 0; i < Objects; i++) root.CreateChild("o").AddComponent<Counter>();
        // These frames run outside the measured method, so work done only in the first frames is
        // not timed.
        host.StepFrames(3);
    }

    [Benchmark]
    public void StepFrame() => host.Step(1f / 60f);

    sealed class Counter : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }
}
