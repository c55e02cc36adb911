using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Game.FollowCamera;
using Kez.Game.Movement;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.Tests.Player;

/// <summary>
/// A new character gathers a plant of the built world scene as a player does: standing at it, facing it, a
/// left click in the world (not on the interface) starts the gathering, whose end gathers it: the plant goes
/// and what it gave is in the bag, shown once the HUD's refresh has reloaded it.
/// </summary>
public sealed class GatheringWorldTests : WorldClientTest
{
    /// <summary>Stands the figure that far from the plant nearest it, facing it, the camera behind.</summary>
    SceneObject StandAtNearestPlant(float away)
    {
        var world = Rt.GetService<WorldObjects>()!;
        var figure = Rt.FindWithTag("Player")!;
        var plant = world.PlantsRoot!.Children.OrderBy(p => Vector3.Distance(p.Transform.Position, figure.Transform.Position)).First();
        var p = plant.Transform.Position;
        var from = p + Vector3.Normalize(new Vector3(figure.Transform.Position.X - p.X, 0, figure.Transform.Position.Z - p.Z)) * away;
        from.Y = Rt.FindFirst<HeightfieldCollider>()!.SampleHeight(from) + 0.05f;
        figure.GetComponent<CharacterController>()!.Teleport(from);
        var yaw = MathF.Atan2(p.X - from.X, p.Z - from.Z) * MathX.Rad2Deg;
        Rt.GetService<MovementController>()!.SetFacing(yaw);
        Rt.GetService<ICameraRig>()!.FaceAlong(yaw);
        Host.StepSeconds(1f);
        return plant;
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(1.5f)]
    public void A_left_click_with_the_figure_at_a_plant_gathers_it(float away)
    {
        EnterBuiltWorld();
        ReadFirstEntryTips();
        var world = Rt.GetService<WorldObjects>()!;
        var plant = StandAtNearestPlant(away);
        var id = int.Parse(plant.Name, System.Globalization.CultureInfo.InvariantCulture);

        // A click in the world above the figure's head, clear of the interface.
        Host.Input.SetMousePosition(new Vector2(640, 200));
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step();
        Assert.True(Logged(Kez.Engine.LogLevel.Info, "Plant:" + plant.Name), "the click did not start the gathering");
        Assert.True(Pump(() => !world.Plants.ContainsKey(id) && plant.IsDestroyed, 20f), "the plant was not gathered");
        // What it gave is in the bag on the server; the HUD's refresh brings it into the bag shown.
        long User() => Server.Server.Context.Sessions.Resolve(Rt.Settings.GetString("session", ""))!.Value;
        var herb = Server.Server.Context.Database.Read(tx => tx.Long(
            "SELECT id FROM items WHERE user_id = @u AND place = 'bag' AND template = 'herb_heal' ORDER BY id DESC LIMIT 1", ("u", User())));
        Assert.NotNull(herb);
        var hud = Rt.GetService<Kez.Game.Hud.IHud>()!;
        hud.RefreshData();
        Assert.True(Pump(() => Rt.GetService<Kez.Game.Inventory.IBag>()!.Items.ContainsKey((int)herb!.Value), 10f), "the bag does not show the herb");
    }

    [Fact]
    public void A_click_on_a_popups_button_before_a_plant_closes_the_popup_and_gathers_nothing()
    {
        EnterBuiltWorld();
        var menu = Rt.GetService<MenuController>()!;
        Assert.True(Pump(() => PopupType == "popup_mess"));
        var world = Rt.GetService<WorldObjects>()!;
        // Facing the plant within reach, with the welcome's button over the world.
        var plant = StandAtNearestPlant(1f);

        // Pressed and released within one frame: the button takes the click, which closes the popup before
        // the figure's update runs; the world behind it must not take the same click.
        var button = menu.PopupPanel!.FindDeep("Button1")!.GetComponent<Kez.Engine.UI.RectTransform>()!.ScreenRect;
        Host.Input.SetMousePosition(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        Host.Step();
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step();
        Assert.False(menu.PopupShown, "the click did not reach the popup's button");
        Host.StepSeconds(1f);
        Assert.False(Logged(Kez.Engine.LogLevel.Info, "Plant:" + plant.Name), "the click on the button also gathered the plant behind it");
        Assert.True(world.Plants.ContainsKey(int.Parse(plant.Name, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
