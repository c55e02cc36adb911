using Kez.Game.Common;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Effects;
using Kez.Game.Scenes;
using Kez.Game.Terrain;
using Kez.Game.World;
using Kez.Game.World.Content;
using Kez.Shared.World;

namespace Kez.Game.Tests.Effects;

/// <summary>The world with every effect placed: the lake, the town, the meadow's fire and the house interior.</summary>
public sealed class EffectsWorldTests : EngineTest
{
    [Fact]
    public void Every_placed_effect_runs_and_steady_frames_allocate_nothing()
    {
        Rt.Settings.SetInt(QualityLevelOnly.QualityKey, 4);
        WorldGround.Build(Rt);
        var context = new WorldContext(Rt, WorldScene.Name);
        // The camera the effects are details of; without a figure to measure from it hides none of them.
        context.Provide<Kez.Game.FollowCamera.IPlayerCamera>(Rt.CreateObject("Detail camera").AddComponent<Kez.Game.FollowCamera.PlayerCamera>());
        var world = context.Provide<IWorldRoots>(WorldInstaller.Create(Rt));
        SceneryEffects.Build(context);
        var house = ((IWorldPlaces)world).EnterHouse(WorldPlaces.HouseName);
        Assert.NotNull(house);
        Host.StepFrames(120);

        Assert.NotEmpty(Rt.FindAll<WaterSurfaceScroll>());
        Assert.NotEmpty(Rt.FindAll<UnderwaterSurfaceScroll>());
        Assert.True(Rt.FindAll<FlickerLight>().Count >= 10);
        Assert.NotEmpty(Rt.FindAll<ScriptedLight>());
        Assert.NotEmpty(Rt.FindAll<HeavyLimb>());
        Assert.NotEmpty(Rt.FindAll<ConstantMovement>());
        Assert.NotEmpty(Rt.FindAll<ParticleMotion>());
        // The house's copy has its own torches and pool; the template's stay asleep.
        Assert.NotNull(house!.Find("Pool/Water"));
        Assert.True(house.Find("Torch left/Flame")!.GetComponent<FlickerLight>()!.Restarting);
        Assert.All(Rt.FindAll<QualityLevelOnly>(), q => Assert.True(q.SceneObject.ActiveSelf));
        // The lake's surface moved on a copy of its material.
        var lake = Rt.FindAll<WaterSurfaceScroll>().Select(s => s.GetComponent<MeshRenderer>()!).First(r => r.Material.Name == "water");
        Assert.True(lake.HasInstanceMaterial);
        Assert.NotEqual(System.Numerics.Vector2.Zero, lake.Material.GetTextureOffset(WaterShaderProperties.BumpMap1));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
