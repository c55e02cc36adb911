using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Animation;
using Kez.Engine.Physics;
using Kez.Engine.UI;
using Kez.Game.Appearance;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.Ui;
using Kez.Game.WebApi;

namespace Kez.Game.Travel;

/// <summary>
/// Paid flights between sectors: a keeper's window of destinations, the purchase, and the ride on the
/// griffin along the bought route at a fixed speed, the player seated and unable to walk, until the last
/// waypoint is reached. One per world scene, built by the travel installer.
/// </summary>
public sealed class Flight : Component, IFlight
{
    public const string PopupType = "buyfly", StartSetting = "fly_start_id", FlightMessage = Kez.Shared.Realtime.FlightMessage.Text;
    public const string AskTitle = "Торговец спрашивает:", SaysTitle = "Торговец говорит:";
    public const string AskText = "{Вы уверены, что хотите купить} {полет в сектор} #";
    public const string NoMoney = "У Вас не достаточно денег для оплаты полета.", Failed = "К сожалению Вам не удалось совершить полет.";
    public const string NoMoneyInfo = "buyfly:money";
    public const string StartFlyTrigger = "StartFly", EndFlyTrigger = "EndFly", ShieldSlot = "shchit";

    /// <summary>Units per second along the route.</summary>
    public const float FlySpeed = 25f;

    /// <summary>How near a waypoint counts as reached, and how far under the seat the player's feet are.</summary>
    public const float ReachDistance = 10f, SeatDrop = 0.7f;

    /// <summary>Price of the flight to each destination index, replaced by every price list.</summary>
    public Dictionary<int, int> Prices { get; set; } = new();

    /// <summary>The bought route's waypoints by their order, replaced by every purchase.</summary>
    public Dictionary<int, Vector3> Points { get; set; } = new();

    public SceneObject? FlyWindow { get; set; }
    public SceneObject? Griffin { get; set; }
    public SceneObject? GriffinSeat { get; set; }
    public Animator? GriffinAnimator { get; set; }

    /// <summary>The destination buttons of the window, button k (from 1) at index k − 1.</summary>
    public Button[] DestinationButtons { get; set; } = [];

    /// <summary>The local figure, seated on the griffin during a flight.</summary>
    public SceneObject? Player { get; private set; }

    public bool IsFlying { get; private set; }

    /// <summary>The index of the waypoint flown to now.</summary>
    public int CurrentPoint { get; private set; }

    FlightCommands commands = null!;
    IPopups popups = null!;
    IMinimap minimap = null!;
    IWebApi api = null!;
    IPlayerAppearance appearance = null!;
    ICameraRig camera = null!;
    IMovement movement = null!;
    ILocalPlayer local = null!;

    // The scene's services outlive it in the runtime's table; a flight that is gone is no longer one.
    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
        Runtime.RemoveService<IFlight>(this);
    }

    /// <summary>Hands the flight what it uses, once, as the travel installer builds it.</summary>
    public void Install(ILocalPlayer local, IMovement movement, FlightCommands commands, IPopups popups, IMinimap minimap, IWebApi api,
        IPlayerAppearance appearance, ICameraRig camera)
    {
        Player = local.SceneObject;
        this.local = local;
        this.movement = movement;
        this.commands = commands;
        this.popups = popups;
        this.minimap = minimap;
        this.api = api;
        this.appearance = appearance;
        this.camera = camera;
    }

    /// <summary>Asks the keeper's prices; with them, opens the minimap and the window of destinations.</summary>
    public IEnumerator FlyWindowRoutine(int keeperNumber)
    {
        yield return commands.LoadFlyTrade(keeperNumber);
        if (!commands.PricesLoaded) yield break;
        Prices = commands.Prices;
        minimap.MinimapOpen();
        RefreshButtons();
        FlyWindow?.SetActive(true);
    }

    /// <summary>A destination without a loaded price cannot be chosen; one priced 0 can (the server decides on it).</summary>
    public void RefreshButtons()
    {
        for (var i = 0; i < DestinationButtons.Length; i++)
            DestinationButtons[i].Interactable = Prices.ContainsKey(i);
    }

    /// <summary>Asks to confirm the flight to destination button k (from 1), with its price.</summary>
    public void FlyButton(int k)
    {
        if (!Prices.TryGetValue(k - 1, out var price))
        {
            Log.Warning($"FlyButton: there is no price for destination {k}.");
            return;
        }
        popups.ShowPopup(PopupType, "yesno", false, AskTitle,
            AskText + Kez.Shared.Numbers.Format(k) + " ?", price, k - 1);
    }

    /// <summary>Buys the flight; a bought one starts at once and the character and the bag are reloaded.</summary>
    public IEnumerator BuyFly(int start, int destination)
    {
        Log.Info("BuyFly: " + Kez.Shared.Numbers.Format(start) + " -> " + Kez.Shared.Numbers.Format(destination));
        yield return commands.BuyFly(start, destination);
        minimap.MinimapClose();
        FlyWindow?.SetActive(false);
        if (commands.FlightBought)
        {
            Points = commands.Points;
            StartFlight();
            yield return api.LoadCharacter();
            yield return api.LoadInventory();
            yield break;
        }
        popups.ShowPopup("message", "ok", false, SaysTitle, commands.LastInfo == NoMoneyInfo ? NoMoney : Failed, 0);
    }

    public void StartFlight()
    {
        if (Griffin is null || !SceneObject.IsAlive(Player) || !Points.TryGetValue(0, out var first)) return;
        Griffin.SetActive(true);
        Griffin.Transform.Position = Player!.Transform.Position;
        Griffin.Transform.Rotation = LookFrom(Griffin.Transform.Position, first, Griffin.Transform.Rotation);
        CurrentPoint = 0;
        SeatPlayer(Griffin.Transform.Rotation);
        movement.Seat(GriffinSeat?.Transform.EulerAngles ?? Vector3.Zero);
        appearance.ApplyEquipmentModels(ShieldSlot, false);
        IsFlying = true;
        GriffinAnimator?.SetTrigger(StartFlyTrigger);
        camera.SetFlightMode(true);
    }

    /// <summary>One frame of the flight, for the frame's step and for tests.</summary>
    public void Step(float dt)
    {
        if (!IsFlying)
        {
            if (local.ActionMessage == FlightMessage) local.ActionMessage = "";
            return;
        }
        if (local.ActionMessage.Length == 0) local.ActionMessage = FlightMessage;
        if (Griffin is null || !Points.TryGetValue(CurrentPoint, out var target))
        {
            EndFlight();
            return;
        }
        var g = Griffin.Transform;
        g.Position = MathX.MoveTowards(g.Position, target, dt * FlySpeed);
        var look = LookFrom(g.Position, target, g.Rotation);
        g.Rotation = Quaternion.Slerp(g.Rotation, look, Math.Clamp(dt, 0f, 1f));
        SeatPlayer(Quaternion.Slerp(g.Rotation, look, Math.Clamp(dt, 0f, 1f)));
        if (Vector3.Distance(Player!.Transform.Position, target) < ReachDistance)
        {
            CurrentPoint++;
            if (!Points.ContainsKey(CurrentPoint)) EndFlight();
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void EndFlight()
    {
        IsFlying = false;
        GriffinAnimator?.SetTrigger(EndFlyTrigger);
        movement.Unseat();
        appearance.ApplyEquipmentModels(ShieldSlot, true);
        if (Griffin is not null)
        {
            Griffin.SetActive(false);
            Griffin.Transform.Position = Vector3.Zero;
        }
        camera.SetFlightMode(false);
    }

    /// <summary>A restart, a door, a teleport or a location's entry lands the player first.</summary>
    public void EndIfFlying()
    {
        if (IsFlying) EndFlight();
    }

    void SeatPlayer(Quaternion rotation)
    {
        if (!SceneObject.IsAlive(Player) || GriffinSeat is null) return;
        var at = GriffinSeat.Transform.Position - new Vector3(0, SeatDrop, 0);
        // The capsule forgets its fall each time, so gravity does not build up under the seat.
        if (Player!.GetComponent<CharacterController>() is { } capsule) capsule.Teleport(at);
        else Player.Transform.Position = at;
        Player.Transform.Rotation = rotation;
    }

    /// <summary>The turn that faces from one point to another; on the point itself the turn stays as it is.</summary>
    public static Quaternion LookFrom(Vector3 from, Vector3 to, Quaternion keep)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-8f ? keep : MathX.LookRotation(d);
    }
}
