using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Character;
using Kez.Game.Common;
using Kez.Game.WebApi;

namespace Kez.Game.WorldSession;

/// <summary>
/// Starts the world session once the world scene is up: restores the session, then loads, one request after
/// the other and in a fixed order, what the world needs (translations, bundles, the character record, the
/// figure's appearance and place, the bag and the world's contents). Features whose loading belongs to the
/// start add their step to <see cref="WorldSessionSteps"/>, in that order.
/// </summary>
public sealed class WorldSessionStart : Component, IWorldSessionStart
{
    /// <summary>The local figure, handed over by the installer; without one there is no world to start.</summary>
    public SceneObject? Figure { get; set; }

    /// <summary>Set once every step has run.</summary>
    public bool Started { get; private set; }

    IWebApi api = null!;
    WebApiEndpoint? endpoint;
    ConnectionMarks marks = new();
    WorldSessionSteps steps = new();

    /// <summary>
    /// Hands the start its web API, the endpoint it talks to (none when the configuration file is broken), the
    /// run's connection marks that the login screen reads, and the features' loading steps, as the world
    /// session's installer builds the scene.
    /// </summary>
    public void Install(IWebApi api, WebApiEndpoint? endpoint, ConnectionMarks marks, WorldSessionSteps steps)
    {
        this.api = api;
        this.endpoint = endpoint;
        this.marks = marks;
        this.steps = steps;
    }

    // The scene's services outlive it in the runtime's table; a start that is gone is no longer one.
    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IWorldSessionStart>(this);
    }

    protected override void Start()
    {
        if (Figure is not null) StartTask(Run());
    }

    IEnumerator Run()
    {
        if (endpoint is null)
        {
            // Without a web API (a broken configuration file) nothing can load: say so on the login screen.
            Log.Error("World session start: no web API is configured; back to the login screen.");
            marks.NoWebApiPending = true;
            if (Runtime.Scenes.Has("login")) Runtime.Scenes.Load("login");
            yield break;
        }
        marks.ServerErrorPending = false;
        api.Session = Settings.GetString("session", "logout");
        if (api.Session == "logout")
        {
            // Nothing can be loaded without a session; the scene is about to end anyway.
            if (Runtime.Scenes.Has("login")) Runtime.Scenes.Load("login");
            else Log.Warning("World session start: there is no session and no login scene to return to.");
            yield break;
        }
        // The item parameters load first, before the translations.
        yield return steps.ItemCatalogue();
        yield return steps.Translations();
        // The bundles of the list; without one (no login before it) the first step skips them all and the second
        // has the bundle manager say that the list lacks what it asks for.
        yield return steps.BundlesFirst();
        yield return steps.Character();
        // A refused record has logged the player out; nothing more is loaded for this world.
        if (api.LogoutInProgress) yield break;
        // Then the figure's appearance and the bag, and the worn models slot by slot.
        steps.Appearance();
        yield return steps.Bag();
        steps.WornModels();
        PlaceAtStoredPosition();
        // Then the bag's slots, the world items, the monsters and the plants.
        steps.BagSlots();
        yield return steps.WorldItems();
        yield return steps.Monsters();
        yield return steps.Plants();
        // No ore: the deposits load when the player goes down a mine's teleport (or a mining is refused).
        yield return steps.BundlesSecond();
        // Then, for a player who has not seen it, the help.
        yield return steps.Help();
        // Store purchases paid for but not yet credited (the answer was refused or lost) are sent again.
        yield return steps.UnfinishedPurchases();
        if (Settings.GetString("googleUser_id", "").Length > 0 && Figure!.GetComponent<PositionUpload>() is { } upload)
            upload.LinkGoogleUserOnUpload = true;
        Started = true;
    }

    /// <summary>Puts the figure at the character record's position and lights it as outdoors or indoors.</summary>
    public void PlaceAtStoredPosition()
    {
        var r = steps.Record();
        if (r is null || !SceneObject.IsAlive(Figure)) return;
        // A place inside a location that is not being played (the game was left there) is its way out.
        var at = steps.OutsideLocations(new Vector3(r.X, r.Y, r.Z));
        // A capsule forgets its speed and contacts when it is put somewhere else.
        if (Figure!.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
        else Figure.Transform.Position = at;
        // The stored facing, where the record holds one; the controller keeps facing that way until moved.
        if (r.RotationY is { } yaw)
        {
            steps.Face(Figure, yaw);
        }
        // Below the open world's floor the place is closed or underground.
        steps.LightFor(at.Y);
    }
}

/// <summary>
/// The world session start's steps, in the order they run, each handed in by the world session's installer
/// from the feature it belongs to, with what placing the figure asks of them. A step that a scene goes
/// without (a test's scene of a few features) does nothing.
/// </summary>
public sealed class WorldSessionSteps
{
    static IEnumerator Nothing() { yield break; }

    public Func<IEnumerator> ItemCatalogue { get; init; } = Nothing;
    public Func<IEnumerator> Translations { get; init; } = Nothing;
    public Func<IEnumerator> BundlesFirst { get; init; } = Nothing;
    public Func<IEnumerator> Character { get; init; } = Nothing;
    public Action Appearance { get; init; } = () => { };
    public Func<IEnumerator> Bag { get; init; } = Nothing;
    public Action WornModels { get; init; } = () => { };
    public Action BagSlots { get; init; } = () => { };
    public Func<IEnumerator> WorldItems { get; init; } = Nothing;
    public Func<IEnumerator> Monsters { get; init; } = Nothing;
    public Func<IEnumerator> Plants { get; init; } = Nothing;
    public Func<IEnumerator> BundlesSecond { get; init; } = Nothing;
    public Func<IEnumerator> Help { get; init; } = Nothing;
    public Func<IEnumerator> UnfinishedPurchases { get; init; } = Nothing;

    /// <summary>The character record the figure is placed by (none before it has loaded).</summary>
    public Func<CharacterRecord?> Record { get; init; } = () => null;

    /// <summary>A stored place inside a location not being played becomes the location's way out.</summary>
    public Func<Vector3, Vector3> OutsideLocations { get; init; } = at => at;

    /// <summary>Turns the placed figure to its stored yaw (degrees); the figure's movement keeps that facing until it moves.</summary>
    public Action<SceneObject, float> Face { get; init; } = (figure, yaw) => figure.Transform.EulerAngles = new Vector3(0, yaw, 0);

    /// <summary>Lights the figure's new place as outdoors or indoors by its height.</summary>
    public Action<float> LightFor { get; init; } = _ => { };
}
