using Kez.Game.Localization;
using Kez.Game.Inventory;
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Kez.Engine;
using Kez.Game.Character;
using Kez.Game.Movement;
using Kez.Game.WorldSession;
using Kez.Game.WebApi;
using Kez.Game.Ui;
using Kez.Game.Bundles;
using Kez.Game.Terrain;
using Kez.Game.Appearance;

namespace Kez.Game.WebApi;

/// <summary>
/// The character's commands: loading the record, spending and resetting attribute points, the server's
/// translations, the position upload, and the world session start that loads it all one after the other.
/// </summary>
public sealed partial class WebApiClient
{
    /// <summary>The local figure, set in the scene; its status panel holds the character record.</summary>
    public SceneObject? Figure;

    /// <summary>The status panel on <see cref="player"/>, found when the world session starts.</summary>
    public StatusPanel? StatusPanelOfFigure;

    /// <summary>Position uploads carry the Google account to link until the server confirms it.</summary>
    public bool LinkGoogleUserOnUpload;

    public bool PositionUploadOk;

    /// <summary>Set once the world session start has run all its steps.</summary>
    public bool WorldSessionStarted;

    StatusPanel? Userinfo => StatusPanelOfFigure ??= Figure?.GetComponent<StatusPanel>() ?? Runtime.GetService<StatusPanel>();

    /// <summary>
    /// The world scene's client starts the session once. A client with no figure (a tool, or a test of the
    /// request frame alone) has no world to start and only sends the commands it is asked to.
    /// </summary>
    partial void OnWorldStart()
    {
        if (Figure is not null) StartTask(WorldSessionStart());
    }

    /// <summary>Loads, one request after the other, what the world needs, in a fixed order.</summary>
    IEnumerator WorldSessionStart()
    {
        Settings.SetInt("server_error", 0);
        Session = Settings.GetString("session", "logout");
        if (Session == "logout")
        {
            // Nothing can be loaded without a session; the scene is about to end anyway.
            if (Runtime.Scenes.Has("login")) Runtime.Scenes.Load("login");
            else Log.Warning("World session start: there is no session and no login scene to return to.");
            yield break;
        }
        StatusPanelOfFigure = Figure?.GetComponent<StatusPanel>() ?? Runtime.GetService<StatusPanel>();
        // The item parameters load first, before the translations.
        yield return LoadItemCatalogue();
        yield return LoadLocalization();
        // A world entered without a bundle list (no login before it) has no bundles to start.
        var bundles = Runtime.GetService<BundlesStarter>() is { } b && b.Runtime == Runtime && BundlesManager.Of(Runtime).Bundles.Count > 0 ? b : null;
        if (bundles is not null) yield return bundles.BundlesStartFirst();
        yield return LoadCharacter();
        // A refused record has logged the player out; nothing more is loaded for this world.
        if (LogoutInProgress) yield break;
        // Then the figure's appearance and the bag, and the worn models slot by slot.
        var appearance = Runtime.GetService<PlayerAppearance>();
        appearance?.SetupAppearance();
        yield return LoadInventory();
        if (appearance is not null)
            foreach (var slot in EquipmentSlots.All) appearance.ApplyEquipmentModels(slot, true);
        PlaceAtStoredPosition();
        // Then the bag's slots, the world items, the monsters and the plants.
        if (bundles is not null) yield return bundles.BundlesStartSecond();
        // Then, for a player who has not seen it, the help.
        if (Settings.GetInt(Help.HelpWindow.SeenKey) == 0 && Runtime.GetService<Help.HelpWindow>() is { } help) yield return help.HelpOpen();
        if (Settings.GetString("googleUser_id", "").Length > 0) LinkGoogleUserOnUpload = true;
        WorldSessionStarted = true;
    }

    /// <summary>Puts the figure at the character record's position.</summary>
    public void PlaceAtStoredPosition()
    {
        var r = Userinfo?.Record;
        if (r is null || !SceneObject.IsAlive(Figure)) return;
        var at = new Vector3(r.X, r.Y, r.Z);
        // A capsule forgets its speed and contacts when it is put somewhere else.
        if (Figure!.GetComponent<Kez.Engine.Physics.CharacterController>() is { } capsule) capsule.Teleport(at);
        else Figure.Transform.Position = at;
    }

    // ---- Character record ---------------------------------------------------------------------

    /// <summary>Fetches the whole record and shows it; any status but "ok" logs the player out.</summary>
    public IEnumerator LoadCharacter()
    {
        Log.Info("LoadUser() - start!");
        var reply = new ReplyHolder();
        yield return ApiGet("user", reply.Set);
        if (!reply.Arrived) yield break;

        if (ReadReply("LoadUser", reply) is not JsonObject json)
        {
            // Without a record the world cannot go on.
            Logout();
            yield break;
        }
        var panel = Userinfo;
        if (panel is null)
        {
            Log.Warning("LoadUser: there is no status panel to fill.");
            yield break;
        }

        // Every field takes the reply's value before the status is looked at.
        panel.Record.Fill(json);
        panel.ResetRecordClocks();
        // The first run re-arms the clocks from the new values, the second shows them.
        panel.TickStatusTimers();
        panel.TickStatusTimers();

        var status = ReplyFields.Text(json, "status");
        if (status == "ok")
        {
            panel.RefreshStatusPanel();
            Runtime.GetService<MenuController>()?.RefreshHotButtons(panel.Record);
        }
        else Logout();
        Log.Info("status=" + status);
    }

    /// <summary>Spends one unspent attribute point on the named attribute; reloads the record when the server agrees.</summary>
    public IEnumerator SpendAttributePoint(string param)
    {
        Log.Info("SaveUP1() - start!");
        var reply = new ReplyHolder();
        yield return ApiPost("saveup1", Form().Add("param", param), reply.Set);
        if (!reply.Arrived || ReadStatusReply("SaveUP1", reply, out var status) is null) yield break;
        if (status == "ok") yield return LoadCharacter();
    }

    /// <summary>Asks the server to reset the attributes; reloads the record when it agrees.</summary>
    public IEnumerator ResetAttributes()
    {
        Log.Info("SaveObnul() - start!");
        var reply = new ReplyHolder();
        yield return ApiGet("saveobnul", reply.Set);
        if (!reply.Arrived || ReadStatusReply("SaveObnul", reply, out var status) is null) yield break;
        if (status == "ok") yield return LoadCharacter();
    }

    /// <summary>Merges the server's translations into the scene's table; later entries win.</summary>
    public IEnumerator LoadLocalization()
    {
        Log.Info("LoadLocalization() - start!");
        var reply = new ReplyHolder();
        yield return ApiGet("localization", reply.Set);
        if (!reply.Arrived) yield break;
        if (!DecodeResponse(reply.Text, out var plain))
        {
            Log.Warning("LoadLocalization: the reply could not be deciphered; nothing was applied.");
            yield break;
        }
        Runtime.GetService<Translator>()?.MergeJson(plain);
    }

    // ---- Position upload ----------------------------------------------------------------------

    /// <summary>A float as the web API reads it: at most seven significant digits, a point for decimals.</summary>
    public static string CoordinateText(float v) => Numbers.Format(v, "G7");

    /// <summary>x|y|z in the coordinate text form.</summary>
    public static string PositionText(Vector3 p) =>
        CoordinateText(p.X) + "|" + CoordinateText(p.Y) + "|" + CoordinateText(p.Z);

    /// <summary>
    /// Uploads the figure's position and rotation. "ok" brings life and mana up to date; "restart" covers the
    /// screen, reloads the character and puts the figure at its stored position; "googleLinked" ends a
    /// pending link of a Google account whatever the status.
    /// </summary>
    public IEnumerator UploadPosition(Vector3 coords, float rotation_y)
    {
        PositionUploadOk = false;
        var form = Form().Add("coords", PositionText(coords) + "|" + CoordinateText(rotation_y));
        if (LinkGoogleUserOnUpload)
        {
            form.Add("googleUser_id", Settings.GetString("googleUser_id", ""));
            form.Add("googleUser_userName", Settings.GetString("googleUser_userName", ""));
            Log.Info("toLinkGoogleUser = true.");
        }
        var reply = new ReplyHolder();
        yield return ApiPost("updateplayer", form, reply.Set);
        if (!reply.Arrived) yield break;
        var json = ReadStatusReply("updatePlayer", reply, out var status);
        if (json is null) yield break;

        if (json.ContainsKey("googleLinked"))
        {
            LinkGoogleUserOnUpload = false;
            Settings.DeleteKey("googleUser_id");
            Settings.DeleteKey("googleUser_userName");
            Settings.Save();
            Log.Info("googleLinked = ok. DeleteKeys.");
        }

        if (status == "ok")
        {
            PositionUploadOk = true;
            var r = Userinfo?.Record;
            if (r is not null)
            {
                // Only values the reply carries: a missing one must not read as zero life.
                if (json.ContainsKey("lifenow")) r.Life = ReplyFields.Int(json, "lifenow");
                if (json.ContainsKey("lifefull")) r.MaxLife = ReplyFields.Int(json, "lifefull");
                if (json.ContainsKey("mananow")) r.Mana = ReplyFields.Int(json, "mananow");
                if (json.ContainsKey("manafull")) r.MaxMana = ReplyFields.Int(json, "manafull");
            }
        }
        else if (status == "restart")
        {
            Runtime.GetService<ScreenCovers>()?.FadeIn();
            yield return Wait.Seconds(ScreenCovers.MinCoverSeconds);
            yield return LoadCharacter();
            PlaceAtStoredPosition();
            Runtime.GetService<ScreenCovers>()?.FadeOut(2.3f);
        }
    }
}
