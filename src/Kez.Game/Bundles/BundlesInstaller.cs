using Kez.Game.Common;

namespace Kez.Game.Bundles;

/// <summary>The world scene's unpacker of the downloaded bundles, and the weapon and shield models it finds there.</summary>
public static class BundlesInstaller
{
    public static void Build(WorldContext c)
    {
        var starter = c.Provide(BundlesStarter.AddTo(c.Runtime));
        c.Provide<IEquipmentModels>(starter);
        c.Provide<IBundleUnpacking>(starter);
    }
}
