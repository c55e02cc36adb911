using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Platform;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.Duels;
using Kez.Game.Locations;
using Kez.Game.Travel;
using Kez.Game.WebApi;

namespace Kez.Game.WorldSession;

/// <summary>
/// Uploads the local figure's position and yaw on the "updatePlayer" interval (5 seconds unless the login
/// stored another). Nothing is sent while a failed request is being retried, nor before the world session
/// start has put the figure at its stored position, so an unplaced figure never overwrites the saved one.
/// </summary>
public sealed class PositionUpload : Component, IPositionUpload
{
    public const int DefaultIntervalSeconds = 5;

    /// <summary>Uploads carry the Google account to link until the server confirms it.</summary>
    public bool LinkGoogleUserOnUpload { get; set; }

    bool lastSent;

    /// <summary>
    /// From a "restart" reply until the figure stands at the reloaded place: the server has put the character
    /// there itself, so no upload of the place before (a location's door under way, the periodic one) goes out.
    /// </summary>
    bool restarting;
    IGameServices gameServices = new NoGameServices();
    IWebApi api = null!;
    ICharacter character = null!;
    IScreenCovers covers = null!;
    WorldSessionStart start = null!;
    RepeatingCommand<bool> upload = null!;
    IFlight flight = Absent.Instance;
    ILocations locations = Absent.Instance;
    IDuels duels = Absent.Instance;

    /// <summary>
    /// Hands the upload what it uses, as the world session's installer builds it: the game services whose proof
    /// of the account goes with a pending link (the server links nothing without it), the web API, the
    /// character whose life and mana the replies bring, the covers and the start of a restart.
    /// </summary>
    public void Install(IGameServices services, IWebApi api, ICharacter character, IScreenCovers covers, WorldSessionStart start)
    {
        gameServices = services;
        this.api = api;
        this.character = character;
        this.covers = covers;
        this.start = start;
        // The repeating upload's task ends with its reply; a restart then runs as a task of its own.
        upload = api.Repeating<bool>(Module, (result, _) =>
        {
            if (Apply(result)) api.StartTask(Restart());
        });
    }

    public const string Module = "updateplayer";

    /// <summary>What a restart lands, leaves and ends, installed once those features are built (a scene without them has none).</summary>
    public void InstallRestart(IFlight flight, ILocations locations, IDuels duels)
    {
        this.flight = flight;
        this.locations = locations;
        this.duels = duels;
    }

    protected override void Awake() => Runtime.Quitting += SendLastPosition;

    protected override void Start()
    {
        var i = GameHelpers.GetInterval(Settings, "updatePlayer", DefaultIntervalSeconds);
        StartRepeating("SendPositionUpdate", i, i, SendPositionUpdate);
    }

    // Leaving the world (to the login screen) says where the figure stood, as quitting does.
    protected override void OnDestroy()
    {
        Runtime.Quitting -= SendLastPosition;
        SendLastPosition();
    }

    /// <summary>
    /// Uploads the position once more as the player quits or leaves the world, so the walk since the last
    /// upload is not lost; only while the server is reachable and the figure has been placed.
    /// </summary>
    public void SendLastPosition()
    {
        if (lastSent || !start.Started) return;
        var form = api.Form().Add("coords", Transform.Position, Transform.EulerAngles.Y);
        lastSent = api.SendWithoutReply(Module, form);
    }

    /// <summary>The repeating upload, sent as the same command object each time (it makes nothing on the frame).</summary>
    public void SendPositionUpdate()
    {
        if (api.FailuresInARow != 0 || api.LogoutInProgress || !start.Started || restarting) return;
        Fill(upload.Form(), Transform.Position, Transform.EulerAngles.Y);
        upload.Send(false);
    }

    /// <summary>Another feature's upload (a location's entry or exit): nothing while the player is logging out or restarting.</summary>
    IEnumerator IPositionUpload.UploadPosition(Vector3 coords, float rotationY)
    {
        if (api.LogoutInProgress || restarting) yield break;
        yield return UploadPosition(coords, rotationY, null);
    }

    /// <summary>
    /// Uploads the figure's position and rotation. "ok" brings life and mana up to date; "restart" covers the
    /// screen, reloads the character and puts the figure at its stored position; "googleLinked" ends a
    /// pending link of a Google account whatever the status.
    /// </summary>
    public IEnumerator UploadPosition(Vector3 coords, float rotationY, ApiResult? result = null)
    {
        result ??= new ApiResult();
        var form = Fill(api.Form(), coords, rotationY);
        yield return api.Post(Module, form, result);
        if (Apply(result)) yield return Restart();
    }

    ApiForm Fill(ApiForm form, Vector3 coords, float rotationY)
    {
        form.Add("coords", coords, rotationY);
        if (LinkGoogleUserOnUpload)
        {
            form.Add("googleUser_id", Settings.GetString("googleUser_id", ""));
            form.Add("googleUser_userName", Settings.GetString("googleUser_userName", ""));
            form.Add("googleUser_token", gameServices.IdentityProof);
            Log.Info("toLinkGoogleUser = true.");
        }
        return form;
    }

    /// <summary>Applies an upload's reply; true when the server orders the restart (see <see cref="Restart"/>).</summary>
    bool Apply(ApiResult result)
    {
        if (result.Json is not { } json) return false;

        if (json.ContainsKey("googleLinked"))
        {
            LinkGoogleUserOnUpload = false;
            Settings.DeleteKey("googleUser_id");
            Settings.DeleteKey("googleUser_userName");
            Settings.Save();
            Log.Info("googleLinked = ok. DeleteKeys.");
        }

        if (result.Ok)
        {
            var r = character.Record;
            // Only values the reply carries: a missing one must not read as zero life.
            if (json.ContainsKey("lifenow")) r.Life = ReplyFields.Int(json, "lifenow");
            if (json.ContainsKey("lifefull")) r.MaxLife = ReplyFields.Int(json, "lifefull");
            if (json.ContainsKey("mananow")) r.Mana = ReplyFields.Int(json, "mananow");
            if (json.ContainsKey("manafull")) r.MaxMana = ReplyFields.Int(json, "manafull");
            return false;
        }
        if (result.Status != "restart") return false;
        restarting = true;
        return true;
    }

    /// <summary>
    /// The server's "restart": covers the screen, reloads the character and puts the figure at its stored position.
    /// </summary>
    IEnumerator Restart()
    {
        flight.EndIfFlying();
        covers.FadeIn();
        yield return Wait.Seconds(IScreenCovers.MinCoverSeconds);
        locations.ExitActiveLocations();
        duels.EndBattleTimer();
        yield return api.LoadCharacter();
        start.PlaceAtStoredPosition();
        restarting = false;
        covers.FadeOut(2.3f);
    }

    /// <summary>What a scene without flights, locations or duels restarts with: nothing to land, leave or end.</summary>
    sealed class Absent : IFlight, ILocations, IDuels
    {
        public static readonly Absent Instance = new();
        public bool IsFlying => false;
        public void EndIfFlying() { }
        public Vector3 OutsideLocations(Vector3 at) => at;
        public void ExitActiveLocations() { }
        public bool InBattle => false;
        public void EndBattleTimer() { }
    }
}
