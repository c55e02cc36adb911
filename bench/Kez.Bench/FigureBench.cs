/*
 * Measures a crowd of animated figures in two ways that share one scene builder. FigureCrowd.Build
 * fills a runtime with light, hilly ground, figures and a camera. The BenchmarkDotNet class steps
 * that scene in a headless host and asks for the skin matrices itself, while DrawFigures loads it
 * as a scene in a window, where a FrameTimer component collects the time between updates. Those
 * times sit in a static list, which Run reads after the host has returned.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Backend;
using Kez.Engine.Hosting;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.Figure;

namespace Kez.Bench;

/// <summary>Builds a meadow with many walking, running and idling figures, each with its animator.</summary>
public static class FigureCrowd
{
    public static void Build(EngineRuntime rt, int figures)
    {
        var world = RenderWorld.Of(rt);
        world.Settings.Fog = FogMode.ExponentialSquared;
        world.Settings.FogDensity = 0.012f;
        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(40, -50, 0);

        var field = Heightfield.Hills(97, 96, 2f, seed: 4);
        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(-48, 0, -48);
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Terrain(field, (h, flat) => new Color(0.33f, 0.52f, 0.22f));
        ground.AddComponent<HeightfieldCollider>().Heightfield = field;

        // The smallest square that holds the crowd: 500 figures give a side of 23, so x runs from
        // -18.4 to 16.8 and the last row stands at z = 35.6.
        var side = (int)MathF.Ceiling(MathF.Sqrt(figures));
        for (var i = 0; i < figures; i++)
        {
            var fig = Figures.Create(rt, "Figure", i % 3 == 0 ? BodyType.Female : BodyType.Male);
            var x = (i % side - side / 2f) * 1.6f;
            var z = (i / side) * 1.6f + 2f;
            // The ground is shifted by -48 on x and z, so adding 48 turns a world position into
            // the field's own coordinates. The two offsets must change together, or the feet leave
            // the ground.
            fig.Transform.Position = new Vector3(x, field.SampleHeight(x + 48, z + 48), z);
            fig.Transform.EulerAngles = new Vector3(0, i * 37 % 360, 0);
            var a = fig.GetComponent<Animator>()!;
            // Speeds cycle through 0, 2, 4 and 6, so neighbours in a row play different blends.
            a.SetFloat("Speed", (i % 4) * 2f);
        }
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.FarClip = 300;
        cam.Transform.Position = new Vector3(0, 14, -14);
        cam.Transform.LookAt(new Vector3(0, 0, side * 0.8f));
    }
}

/// <summary>
/// One frame of 500 animated figures without a window: animator evaluation (state graph, blend, pose) and
/// the skin matrices the renderer uploads. Drawing itself: run with "--draw-figures 500" under a display.
/// </summary>
[MemoryDiagnoser]
public class FigureAnimationBench
{
    HeadlessHost host = null!;
    readonly Matrix4x4[] skin = new Matrix4x4[SkinnedMeshRenderer.MaxBones];

    [Params(500)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        FigureCrowd.Build(host.Runtime, Figures);
        host.StepFrames(5);
    }

    [Benchmark]
    public int AnimateFrame()
    {
        host.Step(1f / 60f);
        var n = 0;
        // Each call overwrites the same skin array; returning the sum keeps the work's result in
        // use.
        foreach (var s in RenderWorld.Of(host.Runtime).AllSkinned) n += s.ComputeSkin(skin);
        return n;
    }
}

/// <summary>Opens a window on the crowd and reports the frame time over a run of frames.</summary>
public static class DrawFigures
{
    public static int Run(int figures, int frames)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Warning });
        var runtime = new EngineRuntime(log, new MemorySettingsStore());
        runtime.Scenes.Register("crowd", rt =>
        {
            FigureCrowd.Build(rt, figures);
            rt.CreateObject("Timer").AddComponent<FrameTimer>();
        });
        var host = new WindowHost(new WindowOptions(1280, 720, "Kez 2 bench", TargetFps: 0));
        var code = host.Run(runtime, () =>
        {
            RenderWorld.Of(runtime).Quality.TargetFrameRate = 0;
            runtime.Scenes.Load("crowd");
        }, frames + 10);
        var t = FrameTimer.Times;
        if (t.Count > 10)
        {
            // The first ten times are dropped as warm-up, which is why Run asks for ten extra
            // frames. With 200 left, the median is entry 100 and p95 entry 190 of the sorted list.
            var sorted = t.Skip(10).OrderBy(x => x).ToList();
            Console.WriteLine($"{figures} figures, {sorted.Count} frames: mean {sorted.Average():0.00} ms, median {sorted[sorted.Count / 2]:0.00} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:0.00} ms");
        }
        return code;
    }

    sealed class FrameTimer : Component
    {
        public static readonly List<double> Times = new();
        readonly Stopwatch watch = Stopwatch.StartNew();
        protected override void Update()
        {
            // The first entry runs from the component's creation to its first update, so it is no
            // frame time.
            Times.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
        }
    }
}
