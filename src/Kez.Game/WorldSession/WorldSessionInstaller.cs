using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using System.Collections;
using Kez.Game.Appearance;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Duels;
using Kez.Game.Help;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.Locations;
using Kez.Game.Monsters;
using Kez.Game.Sky;
using Kez.Game.Store;
using Kez.Game.Travel;
using Kez.Game.Ui;
using Kez.Game.WebApi;
using Kez.Game.World;
using static Kez.Game.Ui.UiBuild;

namespace Kez.Game.WorldSession;

/// <summary>
/// The world session's part of the world scene: the screen covers and the waiting image on the camera, the
/// position upload on the local figure and the session start on the web API client's object. It runs right
/// after the character, because features installed later cover the screen, upload the position or wait for
/// the start.
/// </summary>
public static class WorldSessionInstaller
{
    public static void Build(WorldContext c)
    {
        var rt = c.Runtime;
        var figure = c.LocalFigure ?? throw new SceneAssemblyException($"Scene '{c.SceneName}': the world session needs the local figure, which the character installer makes.");

        var api = c.Require<IWebApi>();

        var covers = Covers(rt, figure, c.Require<ITranslator>());
        covers.Install(ScreenCapture.Of(rt));
        c.Provide<IScreenCovers>(covers);
        c.Provide(covers);

        // The start runs on the web API client's object, so it finishes whatever happens to the scene's other objects.
        var start = api.SceneObject.GetComponent<WorldSessionStart>() ?? api.SceneObject.AddComponent<WorldSessionStart>();
        start.Figure ??= figure;
        c.Provide<IWorldSessionStart>(start);
        c.Provide(start);

        var upload = figure.GetComponent<PositionUpload>() ?? figure.AddComponent<PositionUpload>();
        upload.Install(rt.GetService<Kez.Engine.Platform.IGameServices>() ?? new Kez.Engine.Platform.NoGameServices(),
            api, c.Require<ICharacter>(), covers, start);
        c.Provide<IPositionUpload>(upload);
        c.Provide(upload);
        // The HUD's data refresh reloads the world's items after the character and the bag, as the start does.
        var loads = c.Require<World.IWorldLoads>();
        c.Require<Hud.IHud>().AddRefreshStep(() => loads.LoadWorldItems());
    }

    /// <summary>
    /// Hands the session start its steps and the upload's restart their features, once every feature whose
    /// loading belongs to the start is built: it runs after the locations.
    /// </summary>
    public static void Steps(WorldContext c)
    {
        var rt = c.Runtime;
        var start = c.Require<WorldSessionStart>();
        var api = c.Require<IWebApi>();
        var translator = c.Require<ITranslator>();
        var bag = c.Require<InventoryCommands>();
        var bundles = c.Require<IBundleUnpacking>();
        var models = c.Require<IEquipmentModels>();
        var character = c.Require<ICharacter>();
        var appearance = c.Require<IPlayerAppearance>();
        var window = c.Require<IInventoryWindow>();
        var world = c.Require<IWorldLoads>();
        var monsters = c.Require<MonsterCommands>();
        var help = c.Require<IHelpWindow>();
        var purchaser = c.Require<Purchaser>();
        var locations = c.Require<ILocations>();
        var lighting = c.Require<IOutdoorLighting>();
        var movement = c.Require<Movement.IMovement>();
        var cameraRig = c.Require<FollowCamera.ICameraRig>();
        static IEnumerator Nothing() { yield break; }
        start.Install(api, rt.GetService<WebApiEndpoint>(), WebApiInstaller.Marks(rt), new WorldSessionSteps
        {
            ItemCatalogue = () => bag.LoadItemCatalogue(),
            Translations = () => ServerTranslations.Load(api, translator),
            BundlesFirst = bundles.BundlesStartFirst,
            Character = () => api.LoadCharacter(),
            Appearance = () => appearance.SetupAppearance(character.Record.SexMark, models.Weapons, models.Shields),
            Bag = () => bag.LoadInventory(),
            WornModels = () =>
            {
                foreach (var slot in EquipmentSlots.All) appearance.ApplyEquipmentModels(slot, true);
            },
            BagSlots = window.CreateBagSlots,
            WorldItems = () => world.LoadWorldItems(),
            Monsters = () => monsters.LoadMonsters(),
            Plants = () => world.LoadWorldPlant(),
            BundlesSecond = bundles.BundlesStartSecond,
            Help = () => rt.Settings.GetInt(HelpWindow.SeenKey) == 0 ? help.HelpOpen() : Nothing(),
            UnfinishedPurchases = () => purchaser.ResendUnfinished(),
            Record = () => character.Record,
            OutsideLocations = locations.OutsideLocations,
            LightFor = lighting.SetOutdoorFor,
            // The camera's turn follows the stored facing at once, as it stood behind the figure when the game was left.
            Face = (_, yaw) =>
            {
                movement.SetFacing(yaw);
                cameraRig.FaceAlong(yaw);
            },
        });
        c.Require<PositionUpload>().InstallRestart(c.Require<IFlight>(), locations, c.Require<IDuels>());
    }

    // ---- Screen covers and waiting image ----------------------------------------------------------

    static ScreenCovers Covers(EngineRuntime rt, SceneObject figure, ITranslator translator)
    {
        var camObject = rt.FindFirst<Camera>()?.SceneObject ?? rt.CreateObject("Main Camera");
        var cam = camObject.GetComponent<ScreenCovers>() ?? camObject.AddComponent<ScreenCovers>();
        cam.Figure = figure;

        // Above every other canvas, so a cover hides the interface too.
        var covers = Canvas.Create(rt, "ScreenCovers", sortOrder: 100).SceneObject;
        cam.FadeInPanel = Cover(covers, "FadeInPanel", 0f, 1f);
        cam.FadeOutPanel = Cover(covers, "FadeOutPanel", 1f, 0f);

        var wait = Rect(covers, "WaitImage", Center, Vector2.Zero, new Vector2(160, 160));
        var ring = Rect(wait.SceneObject, "Ring", Center, new Vector2(0, 14), new Vector2(84, 84));
        Image(ring, SpinnerSprite());
        ring.SceneObject.AddComponent<Spin>();
        var text = Label(wait.SceneObject, "Text", BottomCenter, Vector2.Zero, new Vector2(200, 28), "", 18, TextAnchor.MiddleCenter, UiArt.Parchment);
        translator.RegisterText(text, "{Загрузка}...");
        wait.SceneObject.SetActive(false);
        cam.WaitImage = wait.SceneObject;
        return cam;
    }

    static SceneObject Cover(SceneObject canvas, string name, float from, float to)
    {
        var rt = Fill(canvas, name);
        Image(rt, null, new Color(0.02f, 0.02f, 0.03f, from));
        var fade = rt.SceneObject.AddComponent<PanelFade>();
        fade.From = from;
        fade.To = to;
        fade.Seconds = IScreenCovers.UncoverSeconds;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    static Sprite SpinnerSprite()
    {
        const int size = 84;
        var c = new PixelCanvas(size, size);
        // A ring whose arc fades out along its length reads as turning.
        for (var i = 0; i < 24; i++)
        {
            var a = i / 24f * MathF.Tau;
            var alpha = 0.15f + 0.85f * i / 23f;
            c.FillCircle(size / 2f + MathF.Cos(a) * 33f, size / 2f + MathF.Sin(a) * 33f, 4.5f, UiArt.Gold.WithAlpha(alpha));
        }
        return c.ToSprite("spinner");
    }
}
