using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Appearance;
using Kez.Game.Bundles;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Inventory;
using Kez.Game.Localization;
using Kez.Game.WebApi;

namespace Kez.Game.WorldSession;

/// <summary>
/// Starts the world session once the world scene is up: restores the session, then loads, one request after
/// the other and in a fixed order, what the world needs (translations, bundles, the character record, the
/// figure's appearance and place, the bag and the world's contents). Features whose loading belongs to the
/// start add their step here, in that order.
/// </summary>
public sealed class WorldSessionStart : Component, IWorldSessionStart
{
    /// <summary>The local figure, handed over by the installer; without one there is no world to start.</summary>
    public SceneObject? Figure;

    /// <summary>Set once every step has run.</summary>
    public bool Started { get; private set; }

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy() => Runtime.RemoveService(this);

    protected override void Start()
    {
        if (Figure is not null) StartTask(Run());
    }

    IEnumerator Run()
    {
        var api = Runtime.GetService<WebApiClient>();
        if (api is null || Runtime.GetService<WebApiEndpoint>() is null)
        {
            // Without a web API (a broken configuration file) nothing can load: say so on the login screen.
            Log.Error("World session start: no web API is configured; back to the login screen.");
            ConnectionMarks.Of(Runtime).NoWebApiPending = true;
            if (Runtime.Scenes.Has("login")) Runtime.Scenes.Load("login");
            yield break;
        }
        ConnectionMarks.Of(Runtime).ServerErrorPending = false;
        api.Session = Settings.GetString("session", "logout");
        if (api.Session == "logout")
        {
            // Nothing can be loaded without a session; the scene is about to end anyway.
            if (Runtime.Scenes.Has("login")) Runtime.Scenes.Load("login");
            else Log.Warning("World session start: there is no session and no login scene to return to.");
            yield break;
        }
        // The item parameters load first, before the translations.
        var bag = Runtime.GetService<InventoryCommands>();
        if (bag is not null) yield return bag.LoadItemCatalogue();
        yield return ServerTranslations.Load(api, Runtime.GetService<Translator>());
        // A world entered without a bundle list (no login before it) has no bundles to start.
        var bundles = Runtime.GetService<BundlesStarter>() is { } b && BundlesManager.Of(Runtime).Bundles.Count > 0 ? b : null;
        if (bundles is not null) yield return bundles.BundlesStartFirst();
        if (Runtime.GetService<CharacterCommands>() is { } character) yield return character.LoadCharacter();
        // A refused record has logged the player out; nothing more is loaded for this world.
        if (api.LogoutInProgress) yield break;
        // Then the figure's appearance and the bag, and the worn models slot by slot.
        var appearance = Runtime.GetService<PlayerAppearance>();
        var models = Runtime.GetService<BundlesStarter>();
        appearance?.SetupAppearance(Runtime.GetService<ICharacter>()?.Record.SexMark, models?.RemoteSwords, models?.RemoteShields);
        if (bag is not null) yield return bag.LoadInventory();
        if (appearance is not null)
            foreach (var slot in EquipmentSlots.All) appearance.ApplyEquipmentModels(slot, true);
        PlaceAtStoredPosition();
        // Then the bag's slots, the world items, the monsters and the plants.
        Runtime.GetService<InventoryWindow>()?.CreateBagSlots();
        if (Runtime.GetService<World.WorldObjectCommands>() is { } world)
        {
            yield return world.LoadWorldItems();
            if (Runtime.GetService<Monsters.MonsterCommands>() is { } monsters) yield return monsters.LoadMonsters();
            yield return world.LoadWorldPlant();
            // The ore has no step of its own in the start; without one no deposit would show until a teleport.
            yield return world.LoadWorldOre();
        }
        if (bundles is not null) yield return bundles.BundlesStartSecond();
        // Then, for a player who has not seen it, the help.
        if (Settings.GetInt(Help.HelpWindow.SeenKey) == 0 && Runtime.GetService<Help.HelpWindow>() is { } help) yield return help.HelpOpen();
        // Store purchases paid for but not yet credited (the answer was refused or lost) are sent again.
        if (Runtime.GetService<Store.Purchaser>() is { } purchaser) yield return purchaser.ResendUnfinished();
        if (Settings.GetString("googleUser_id", "").Length > 0 && Figure!.GetComponent<PositionUpload>() is { } upload)
            upload.LinkGoogleUserOnUpload = true;
        Started = true;
    }

    /// <summary>Puts the figure at the character record's position and lights it as outdoors or indoors.</summary>
    public void PlaceAtStoredPosition()
    {
        var r = Runtime.GetService<StatusPanel>()?.Record;
        if (r is null || !SceneObject.IsAlive(Figure)) return;
        // A place inside a location that is not being played (the game was left there) is its way out.
        var stored = new Vector3(r.X, r.Y, r.Z);
        var at = Runtime.GetService<Locations.ILocations>() is { } locations ? locations.OutsideLocations(stored) : stored;
        // A capsule forgets its speed and contacts when it is put somewhere else.
        if (Figure!.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
        else Figure.Transform.Position = at;
        // The stored facing, where the record holds one; the controller keeps facing that way until moved.
        if (r.RotationY is { } yaw)
        {
            if (Figure.GetComponent<Movement.MovementController>() is { } movement) movement.SetFacing(yaw);
            else Figure.Transform.EulerAngles = new Vector3(0, yaw, 0);
        }
        // Below the open world's floor the place is closed or underground.
        Runtime.GetService<Sky.SunController>()?.SetOutdoorFor(at.Y);
    }
}
