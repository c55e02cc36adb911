using Kez.Game.Common;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Pages;

/// <summary>
/// What the pages take at install and a partial page scene lacks, made as the world scene makes it: the
/// item pictures as the bag's installer adds them. A context built beside
/// the interface's assembly gets the translator and the module window that assembly made.
/// </summary>
public static class PageSceneParts
{
    public static void Provide(WorldContext c)
    {
        if (!c.Has<ITranslator>()) c.Provide(c.Runtime.GetRequiredService<ITranslator>());
        if (!c.Has<IModuleWindow>()) c.Provide(c.Runtime.GetRequiredService<IModuleWindow>());
        if (!c.Has<IItemPictures>())
        {
            var pictures = c.Runtime.GetService<ItemPictures>() ?? c.Runtime.CreateObject("ItemPictures").AddComponent<ItemPictures>();
            c.Provide<IItemPictures>(pictures);
            c.Provide(pictures);
        }
    }
}
