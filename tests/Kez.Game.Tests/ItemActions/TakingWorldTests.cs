using System.Numerics;
using Kez.Engine;
using Kez.Engine.Input;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Hud;
using Kez.Game.Tests.Api;
using Kez.Game.Ui;
using Kez.Game.World;

namespace Kez.Game.Tests.ItemActions;

/// <summary>
/// Several items lying within reach of a new character in the built world scene: a click on one picks up
/// that one, and the "Take" button takes the one the nearby scan offers (the last within reach in the
/// items' order).
/// </summary>
public sealed class TakingWorldTests : WorldClientTest
{
    long WorldItem(Vector3 at, string template) => Server.Server.Context.Database.Write(tx =>
        tx.Long("""
            INSERT INTO items(user_id, place, slot, template, name, type, modelname, cena, resurs, coord_x, coord_y, coord_z)
            VALUES (NULL, 'world', 0, @t, 'x', 'zelie', @t, 1, 1, @x, @y, @z) RETURNING id
            """, ("t", template), ("x", at.X), ("y", at.Y), ("z", at.Z))!.Value);

    string PlaceOf(long id) => Server.Server.Context.Database.Read(tx => tx.Scalar("SELECT place FROM items WHERE id = @i", ("i", id)) as string) ?? "gone";

    /// <summary>Three potions a step or two in front of the figure at the meadow's middle, where a first character starts.</summary>
    (long Left, long Middle, long Right) Lay()
    {
        var left = WorldItem(new Vector3(-1.2f, 0.05f, 2.2f), "potion_life");
        var middle = WorldItem(new Vector3(0f, 0.05f, 2.6f), "potion_mana");
        var right = WorldItem(new Vector3(1.2f, 0.05f, 2.2f), "potion_life");
        EnterBuiltWorld();
        ReadFirstEntryTips();
        Host.StepSeconds(1f);
        return (left, middle, right);
    }

    [Theory]
    [InlineData("left")]
    [InlineData("middle")]
    [InlineData("right")]
    public void A_click_on_an_item_in_reach_picks_up_that_item(string which)
    {
        var (left, middle, right) = Lay();
        var id = which switch { "left" => left, "middle" => middle, _ => right };
        var item = Rt.GetService<IWorldRoots>()!.ItemsRoot!.Find(Kez.Shared.Numbers.Format(id))!;
        var screen = Camera.Main(Rt)!.WorldToScreenPoint(item.Transform.Position + new Vector3(0, 0.1f, 0));
        Host.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        Host.Input.TapMouseButton(MouseButton.Left);
        Host.Step();
        Assert.True(Pump(() => PlaceOf(id) != "world"), $"the {which} item was not picked up");
        foreach (var other in new[] { left, middle, right }.Where(o => o != id))
            Assert.Equal("world", PlaceOf(other));
        Assert.True(Pump(() => item.IsDestroyed));
    }

    [Fact]
    public void The_take_button_takes_the_item_the_scan_offers()
    {
        var (left, middle, right) = Lay();
        var hud = Rt.GetService<IHud>()!;
        Assert.True(Pump(() => hud.TakeItemId > 0));
        var offered = hud.TakeItemId;
        // The last item within reach in the items' order.
        var root = Rt.GetService<IWorldRoots>()!.ItemsRoot!;
        var figure = Rt.FindWithTag("Player")!.Transform.Position;
        var last = root.Children.Last(o => Vector3.Distance(figure, o.Transform.Position + new Vector3(0, 0.2f, 0)) < 4f);
        Assert.Equal(last.Name, Kez.Shared.Numbers.Format(offered));
        Assert.Contains((long)offered, new[] { left, middle, right });

        var button = Rt.GetService<HudController>()!.Widgets.TakeItemButton;
        Assert.True(button.ActiveSelf);
        button.GetComponent<Button>()!.Press();
        Assert.True(Pump(() => PlaceOf(offered) != "world"));
        foreach (var other in new[] { left, middle, right }.Where(o => o != offered))
            Assert.Equal("world", PlaceOf(other));
    }
}
