using Kez.Game.Common;
using BenchmarkDotNet.Attributes;
using Kez.Engine.Hosting;
using Kez.Game.Effects;
using Kez.Game.Scenes;
using Kez.Game.Terrain;
using Kez.Game.World;
using Kez.Game.World.Content;
using Kez.Shared.World;

namespace Kez.Bench;

/// <summary>
/// One frame of logic of the world's ground, tables and house interior, without and with every effect placed
/// (lake and pool scrolling, lanterns, torches and fires flickering, pulsing lights, drifters, motes, the
/// heavy-armed walker, quality-4 flowers). The difference is what the effects cost a frame.
/// </summary>
[MemoryDiagnoser]
public class EffectsWorldBench
{
    HeadlessHost plain = null!, effects = null!;

    static HeadlessHost World(bool withEffects)
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Settings.SetInt(QualityLevelOnly.QualityKey, 4);
        WorldGround.Build(rt);
        var context = new WorldContext(rt, WorldScene.Name);
        var world = WorldInstaller.Create(rt);
        context.Provide<IWorldRoots>(world);
        if (withEffects) SceneryEffects.Build(context);
        else
        {
            // The reference keeps the ground's lake still, so only the effects differ.
            foreach (var s in rt.FindAll<WaterSurfaceScroll>()) s.Enabled = false;
            foreach (var s in rt.FindAll<MipmapBias>()) s.Enabled = false;
        }
        world.EnterHouse(WorldPlaces.HouseName);
        host.StepFrames(180);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        plain = World(false);
        effects = World(true);
    }

    [Benchmark(Baseline = true)]
    public void WorldWithoutEffects() => plain.Step(1f / 60f);

    [Benchmark]
    public void WorldWithEveryEffect() => effects.Step(1f / 60f);
}
