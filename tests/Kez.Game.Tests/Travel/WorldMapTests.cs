/*
 * Checks the world map in the built world scene, both as a window over the HUD and as a drawn
 * picture. The first test follows a tap on a griffin keeper to the flight window and map, closes
 * both with the map's button, then opens the map alone. The second turns world coordinates into
 * pixels and judges their colours, then compares the place labels with the translator. Each test
 * calls Enter first, because it fills the shared fields.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.FollowCamera;
using Kez.Game.Localization;
using Kez.Game.Tests.Api;
using Kez.Game.Travel;
using Kez.Shared.Travel;
using Kez.Shared.World;

namespace Kez.Game.Tests.Travel;

/// <summary>
/// The world map as a player meets it in the world scene the program builds: what it covers on the HUD, what
/// closes with it, and the picture with the places the game names.
/// </summary>
public sealed class WorldMapTests : WorldClientTest
{
    /// <summary>
    /// Null until Enter has run; the null-forgiving initialisers only quiet the compiler.
    /// </summary>
    MinimapController map = null!;
    Flight flight = null!;
    SceneObject hud = null!;

    void Enter()
    {
        EnterBuiltWorld();
        map = Rt.GetService<MinimapController>()!;
        flight = Rt.GetService<Flight>()!;
        hud = Rt.Find("Canvas/HUD")!;
    }

    /// <summary>
    /// Searches at any depth under the HUD and throws with the widget's name, so a renamed widget
    /// is not reported as a bare null reference.
    /// </summary>
    SceneObject Hud(string name) => hud.FindDeep(name) ?? throw new InvalidOperationException("The HUD has no " + name + ".");

    [Fact]
    public void The_open_world_map_hides_the_purse_and_help_under_it_and_its_close_button_closes_the_flight_window_too()
    {
        Enter();
        Assert.True(Hud("Purse").ActiveInHierarchy);
        Assert.True(Hud("HelpButton").ActiveInHierarchy);

        // The meadow's griffin keeper opens his flights with the map, as a tap on him does.
        flight.Player!.Transform.Position = FlightKeepers.Places[0];
        // The setting is written before the tap is dispatched, so the flight opens with a known
        // start, the place where the player has just been put.
        Rt.Settings.SetInt(Flight.StartSetting, 0);
        var keeper = Rt.FindAllWithTag(TravelModels.KeeperTag).Single(k => k.Name == FlightKeepers.NamePrefix + "1");
        Rt.GetService<WorldTapRoutes>()!.Dispatch(new WorldTap(keeper, TapReach.FlyTradeNpc, 2f));
        Assert.True(Pump(() => flight.FlyWindow!.ActiveSelf));
        Assert.True(map.IsOpen);
        Assert.False(Hud("Purse").ActiveInHierarchy);
        Assert.False(Hud("HelpButton").ActiveInHierarchy);
        Assert.True(Hud("MapButton").ActiveInHierarchy);

        // The map's own button is invoked, and the flight window must close through it without
        // being closed separately.
        map.MinimapWindow!.Find("CloseButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(map.IsOpen);
        Assert.False(flight.FlyWindow!.ActiveSelf);
        Assert.True(Hud("Purse").ActiveInHierarchy);
        Assert.True(Hud("HelpButton").ActiveInHierarchy);

        // Its own map button opens the map alone, with the same widgets hidden.
        Hud("MapButton").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(map.IsOpen);
        Assert.False(Hud("Purse").ActiveInHierarchy);
        Assert.False(flight.FlyWindow.ActiveSelf);
    }

    [Fact]
    public void The_picture_shows_the_lake_the_roads_and_the_towns_houses_and_names_the_places_in_the_players_language()
    {
        Enter();
        var ground = new TerrainShape();
        var picture = map.WorldMap!.GetComponent<Image>()!.Sprite!;
        // The picture holds Detail pixels for each map unit along both axes, which the pixel step
        // below relies on.
        Assert.Equal(TravelInstaller.WorldMapSize(ground) * WorldMapArt.Detail, picture.Size);
        var pixels = picture.Pixels!;
        // Reads the colour drawn for a world position. Columns grow with x, but rows are counted
        // down from the greatest z, so north and south are flipped against the world. With four
        // bytes a pixel, column 3 of row 2 in a picture 100 wide starts at byte (2 * 100 + 3) * 4
        // = 812; alpha is skipped.
        Color At(float x, float z)
        {
            var step = TravelInstaller.MapScale / WorldMapArt.Detail;
            var col = (int)((x - ground.OriginX) / step);
            var row = (int)((ground.OriginZ + ground.SizeZ - z) / step);
            var i = (row * picture.Width + col) * 4;
            return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f);
        }
        // Blue must lead red clearly and green at least slightly: (0.2, 0.4, 0.6) passes, an even
        // grey does not.
        static bool Water(Color c) => c.B > c.R + 0.2f && c.B > c.G;
        // A light tan: red over green over blue, with blue still above 0.4, so a strong red such
        // as a roof fails.
        static bool Road(Color c) => c.R > 0.75f && c.R > c.G && c.G > c.B && c.B > 0.4f;

        Assert.True(Water(At(TerrainShape.LakeCentre.X, TerrainShape.LakeCentre.Y)));
        Assert.False(Water(At(WorldPlaces.TownPlateauCentre.X, WorldPlaces.TownPlateauCentre.Y)));
        // Samples each road at 0.2, 0.4, 0.6 and 0.8 of its length. The ends are left out, and the
        // 0.85 bound leaves room for rounding in the summed steps.
        foreach (var (from, _, to, _) in WorldPlaces.Roads)
            for (var t = 0.2f; t < 0.85f; t += 0.2f)
            {
                var p = Vector2.Lerp(from, to, t);
                Assert.True(Road(At(p.X, p.Y)), $"No road drawn at ({p.X}, {p.Y}).");
            }
        var house = WorldPlaces.HouseCentre;
        var roof = At(house.X, house.Y);
        Assert.True(roof.R > 0.5f && roof.G < 0.35f, $"The house at ({house.X}, {house.Y}) is drawn {roof}.");

        // Each named place has its label, translated, where the marker would stand on it.
        var translator = Rt.GetService<ITranslator>()!;
        var origin = map.WorldMap.Find("Origin")!;
        foreach (var place in WorldMapArt.Places)
        {
            // A place with an empty label has no text object to look for.
            if (place.Label.Length == 0) continue;
            var label = origin.Find("PlaceLabel " + place.Label)!.GetComponent<Text>()!;
            Assert.Equal(translator.Translate(place.Label), label.Value);
            var rect = label.SceneObject.GetComponent<RectTransform>()!;
            // Anchored positions are in map units, so the world position is divided by MapScale; a
            // label may sit up to 40 units off its place.
            Assert.True(Vector2.Distance(rect.AnchoredPosition, place.At / TravelInstaller.MapScale) < 40f);
        }
        // The loop would pass on an empty list, so the town and the lake are required by name.
        Assert.Contains(WorldMapArt.Places, p => p.Label == WorldMapArt.TownLabel);
        Assert.Contains(WorldMapArt.Places, p => p.Label == WorldMapArt.LakeLabel);
    }
}
