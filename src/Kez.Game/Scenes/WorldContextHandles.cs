using Kez.Game.Common;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Scenes;

/// <summary>
/// The typed handles installers read before each feature took its services with
/// <see cref="WorldContext.Require{T}"/>. Transitional: each disappears with its last reader.
/// </summary>
public static class WorldContextHandles
{
    extension(WorldContext c)
    {
        public MenuController? Menu
        {
            get => c.Has<MenuController>() ? c.Require<MenuController>() : null;
            set { if (value is not null) c.Provide(value); }
        }

        public SpriteLibrary? Sprites
        {
            get => c.Has<SpriteLibrary>() ? c.Require<SpriteLibrary>() : null;
            set { if (value is not null) c.Provide(value); }
        }

        public WebApiClient? Api
        {
            get => c.Has<WebApiClient>() ? c.Require<WebApiClient>() : null;
            set { if (value is not null) c.Provide(value); }
        }
    }
}
