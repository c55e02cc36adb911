using Kez.Engine;
using Kez.Game.Common;
using Kez.Game.Ui;

namespace Kez.Game.Bundles;

/// <summary>The world scene's unpacker of the downloaded bundles, and the weapon and shield models it finds there.</summary>
public static class BundlesInstaller
{
    public static void Build(WorldContext c)
    {
        var starter = c.Provide(BundlesStarter.AddTo(c.Runtime));
        starter.Install(Manager(c.Runtime), c.Require<ISprites>());
        c.Provide<IEquipmentModels>(starter);
        c.Provide<IBundleUnpacking>(starter);
    }

    /// <summary>The runtime's bundle manager; it outlives scenes, since the login screen fills it for the world.</summary>
    public static BundlesManager Manager(EngineRuntime runtime)
    {
        if (runtime.GetService<BundlesManager>() is { } manager) return manager;
        manager = new BundlesManager(runtime, () => runtime.GetService<WebApi.WebApiEndpoint>()?.BaseAddress);
        runtime.SetService(manager);
        return manager;
    }
}
