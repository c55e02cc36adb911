/*
 * Steps the griffin's ride by hand in the built world scene, with no purchase and no server route.
 * The constructor enters the world, takes the Flight service and its player and puts the player at
 * the origin; Fly then lays down points and starts, and Step advances the ride by a given time.
 * Tests read the griffin, the player's place, the current point and the player's action message
 * between steps. The last test leaves the ride aside and checks how prices become buttons and
 * questions.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Game.Movement;
using Kez.Game.Tests.Api;
using Kez.Game.Travel;
using Kez.Game.Ui;

namespace Kez.Game.Tests.Travel;

/// <summary>The ride on the griffin of the built world scene, frame by frame, the frames stepped by the test alone.</summary>
public sealed class FlightTests : WorldClientTest
{
    readonly Flight flight;
    readonly SceneObject player;
    readonly LocalPlayer local;

    public FlightTests()
    {
        EnterBuiltWorld();
        flight = Rt.GetService<Flight>()!;
        player = flight.Player!;
        local = player.GetComponent<LocalPlayer>()!;
        // From the world's origin, as the routes below are laid out.
        player.GetComponent<CharacterController>()!.Teleport(Vector3.Zero);
    }

    /// <summary>
    /// Keys the points by their order from zero, as the flight walks them: Fly(a, b) gives 0 for a
    /// and 1 for b.
    /// </summary>
    void Fly(params Vector3[] points)
    {
        flight.Points = points.Select((p, i) => (i, p)).ToDictionary(x => x.i, x => x.p);
        flight.StartFlight();
    }

    [Fact]
    public void A_single_waypoint_ends_the_flight_once_the_player_is_within_ten_units()
    {
        Fly(new Vector3(0, 0, 30));
        Assert.True(flight.IsFlying);
        Assert.True(flight.Griffin!.ActiveSelf);
        // The cap of 200 steps, 8 s of flight, turns a ride that never ends into a failed
        // assertion instead of a hang.
        var steps = 0;
        while (flight.IsFlying && steps++ < 200) flight.Step(0.04f);
        Assert.False(flight.IsFlying);
        Assert.True(Vector3.Distance(player.Transform.Position, new Vector3(0, 0, 30)) < Flight.ReachDistance);
        Assert.False(flight.Griffin.ActiveSelf);
        // Ending also puts the griffin back at the origin, not just out of sight.
        Assert.Equal(Vector3.Zero, flight.Griffin.Transform.Position);
    }

    [Fact]
    public void At_a_frame_time_of_four_hundredths_the_griffin_moves_at_most_one_unit()
    {
        Fly(new Vector3(0, 0, 100), new Vector3(50, 20, 200));
        var before = flight.Griffin!.Transform.Position;
        flight.Step(0.04f);
        var moved = Vector3.Distance(before, flight.Griffin.Transform.Position);
        // One unit in 0.04 s is 25 units a second. The lower bound catches a griffin that lags as
        // well; the upper one leaves room for rounding.
        Assert.InRange(moved, 0.999f, 1.0001f);
        // The player rides on the seat, 0.7 under it.
        Assert.Equal(flight.GriffinSeat!.Transform.Position.Y - Flight.SeatDrop, player.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_route_is_flown_point_by_point_and_the_player_lands_near_the_last()
    {
        var route = new[] { new Vector3(0, 20, 0), new Vector3(40, 40, 40), new Vector3(80, 2, 60) };
        Fly(route);
        var seen = new List<int>();
        for (var i = 0; i < 1000 && flight.IsFlying; i++)
        {
            // Noted before the step and only on a change, so the list shows the order of points: a
            // skipped or revisited point would alter [0, 1, 2].
            if (seen.Count == 0 || seen[^1] != flight.CurrentPoint) seen.Add(flight.CurrentPoint);
            flight.Step(0.05f);
        }
        Assert.Equal([0, 1, 2], seen);
        Assert.True(Vector3.Distance(player.Transform.Position, route[2]) < Flight.ReachDistance);
    }

    [Fact]
    public void The_flight_message_is_set_only_when_none_is_and_cleared_after_only_when_it_is_the_flights()
    {
        local.ActionMessage = "skill:heal";
        Fly(new Vector3(0, 0, 200));
        flight.Step(0.02f);
        Assert.Equal("skill:heal", local.ActionMessage);
        // With the other message gone, the next step of the same ride may set its own; the text is
        // looked at on every step, not just at the start.
        local.ActionMessage = "";
        flight.Step(0.02f);
        Assert.Equal(Flight.FlightMessage, local.ActionMessage);
        // The flight's own text must be gone one step after the end, while a text set later by
        // something else survives a step with no flight under way.
        flight.EndFlight();
        flight.Step(0.02f);
        Assert.Equal("", local.ActionMessage);
        local.ActionMessage = "skill:heal";
        flight.Step(0.02f);
        Assert.Equal("skill:heal", local.ActionMessage);
    }

    [Fact]
    public void A_waypoint_on_the_griffin_itself_keeps_its_turn()
    {
        var keep = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        // Two equal points give no direction to look in, so the turn passed in must come back
        // unchanged.
        Assert.Equal(keep, Flight.LookFrom(new Vector3(1, 2, 3), new Vector3(1, 2, 3), keep));
        // The one waypoint is where the player already stands: the direction has zero length,
        // which would turn into NaN if normalised, and the point is within reach, so a single step
        // ends the ride.
        Fly(player.Transform.Position);
        flight.Step(0.04f);
        Assert.False(float.IsNaN(flight.Griffin!.Transform.Rotation.W));
        Assert.False(flight.IsFlying);
    }

    [Fact]
    public void A_door_or_a_restart_during_a_flight_lands_the_player_first()
    {
        Fly(new Vector3(0, 0, 300));
        flight.EndIfFlying();
        Assert.False(flight.IsFlying);
        Assert.False(flight.Griffin!.ActiveSelf);
        // The second call finds no flight and must change nothing, so callers need not ask first.
        flight.EndIfFlying();
        Assert.False(flight.IsFlying);
    }

    [Fact]
    public void Destination_button_one_asks_for_index_zero_at_its_price_a_price_of_0_may_be_chosen_and_a_button_without_a_price_is_disabled()
    {
        var menu = Rt.GetService<MenuController>()!;
        // Index 1 has a price of 0 and index 2 has none. Buttons are enabled by the presence of a
        // price, not its size, so the first two are on and the rest off.
        flight.Prices = new Dictionary<int, int> { [0] = 35, [1] = 0 };
        flight.RefreshButtons();
        // With fewer than three buttons none would lack a price, and the disabled case would go
        // unchecked.
        Assert.True(flight.DestinationButtons.Length >= 3);
        Assert.Equal(flight.DestinationButtons.Select((_, i) => i <= 1), flight.DestinationButtons.Select(b => b.Interactable));

        flight.FlyButton(1);
        // Button 1 stands for index 0, yet the question's text shows the number 1 to the player.
        Assert.Equal((Flight.PopupType, 0), (menu.OpenPopupType, menu.OpenPopupDataId));
        Assert.Equal(35, menu.LastPopupMoney);
        Assert.Equal(Flight.AskText + "1 ?", menu.LastPopupDesc);
        Assert.Equal(Flight.AskTitle, menu.LastPopupTitle);
        // The first question is answered with no before the second button is pressed, so each
        // popup is read on its own.
        menu.PopupResult(false);

        flight.FlyButton(2);
        Assert.Equal((Flight.PopupType, 1), (menu.OpenPopupType, menu.OpenPopupDataId));
        Assert.Equal(0, menu.LastPopupMoney);
    }
}
