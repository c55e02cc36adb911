using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Chest;
using Kez.Game.Inventory;
using Kez.Game.ItemActions;
using Kez.Game.Localization;
using Kez.Shared.World;

namespace Kez.Game.Tests.ItemActions;

/// <summary>
/// What the item menus and the tooltip say, in each of the game's languages, in the world scene as the program
/// builds it against the stand-in server: names and descriptions shown once translated (never looked up again
/// as missing keys), and the two prices each under the word that says what it is.
/// </summary>
public sealed class ItemPopupTextTests : ItemActionWorldTest
{
    bool MissingKeyLogged() => Host.Captured.Entries.Any(e => e.Message.StartsWith(Translator.MissingKeyLog, StringComparison.Ordinal));

    static string Coin(SceneObject row, string coin) =>
        row.Find(coin) is { ActiveSelf: true } c ? c.GetComponentInChildren<Text>(includeInactive: true)!.Value : "";

    [Theory]
    [InlineData("en", "Sells for:", "Price:")]
    [InlineData("ru", "Цена продажи:", "Цена:")]
    [InlineData("ua", "Ціна продажу:", "Ціна:")]
    public void Item_menus_show_their_texts_once_translated_and_the_sale_price_under_its_own_word(string language, string saleCaption, string priceCaption)
    {
        Rt.Settings.SetString("user_language", language);
        EnterWorldScene();
        var menu = TheMenu;
        var caption = menu.PopupMoneyText!.GetComponent<Text>()!;

        // Every thing of a new player's bag: its menu, then its split and sale questions.
        foreach (var item in Bag.Items.Values.Where(i => !i.IsWorn).ToList())
        {
            ItemMenu.SelectItem(item.Slot);
            if (menu.OpenPopupType != ItemMenu.BagMenuType) continue;
            Assert.Equal(item.Name, menu.PopupTitle!.Value);
            Assert.Equal(Bag.Describe(item), menu.PopupDescription!.Value);
            if (ItemTexts.SalePrice(item.Price) > 0) Assert.Equal(saleCaption, caption.Value);
            if (item.Stack > 1)
            {
                menu.PopupResultNames(3);
                Assert.Equal(item.Name, menu.PopupTitle.Value);
                Assert.StartsWith(Bag.Describe(item), menu.PopupDescription.Value, StringComparison.Ordinal);
                Assert.DoesNotContain("{", menu.PopupDescription.Value, StringComparison.Ordinal);
                menu.ClosePopup();
                ItemMenu.SelectItem(item.Slot);
            }
            menu.PopupResultNames(4);
            Assert.Equal(ItemMenu.SellType, menu.OpenPopupType);
            Assert.Equal(item.Name, menu.PopupTitle.Value);
            Assert.DoesNotContain("{", menu.PopupDescription.Value, StringComparison.Ordinal);
            if (ItemTexts.SalePrice(item.Price) > 0) Assert.Equal(saleCaption, caption.Value);
            menu.PopupResult(false);
        }
        Assert.False(MissingKeyLogged(), "a text was looked up as a missing key");

        // The novice sword costs 150: the tooltip shows 1 silver 50 under "Price", the menu the market's 105
        // (1 silver 05) under "Sells for".
        var sword = ByModel("sword_1");
        Assert.Equal(150, sword.Price);
        TheMenu.Hud().ToggleInventory();
        var window = Rt.GetService<InventoryWindow>()!;
        var tooltip = Rt.GetService<TooltipPanel>()!;
        window.SlotsPanel!.Find(Numbers.Format(sword.Slot))!.GetComponent<ItemTooltip>()!.OnEnter();
        Assert.Equal(priceCaption, tooltip.MoneyLine!.Find("MoneyText")!.GetComponent<Text>()!.Value);
        Assert.Equal(("", "1", "50"), (Coin(tooltip.MoneyLine, "Gold"), Coin(tooltip.MoneyLine, "Silver"), Coin(tooltip.MoneyLine, "Copper")));
        ItemMenu.SelectItem(sword.Slot);
        Assert.Equal(saleCaption, caption.Value);
        Assert.Equal(("", "1", "05"), (Coin(menu.PopupMoney!, "Gold"), Coin(menu.PopupMoney!, "Silver"), Coin(menu.PopupMoney!, "Copper")));
        menu.ClosePopup();

        // A thing in the chest: its popup likewise.
        var at = WorldPlaces.Chest + new Vector3(2.2f, 0.3f, 0);
        World.Player!.GetComponent<Kez.Engine.Physics.CharacterController>()!.Teleport(at);
        World.Player.Transform.Position = at;
        Sql("UPDATE characters SET coord_x = @x, coord_y = @y, coord_z = @z WHERE user_id = @u", ("x", at.X), ("y", at.Y), ("z", at.Z), ("u", UserId));
        var chest = Rt.GetService<ChestWindow>()!;
        TheMenu.Hud().ToggleInventory();
        chest.StartTask(chest.ChestOpen());
        Assert.True(Pump(() => chest.ContentPanel!.ActiveSelf));
        var herbs = ByModel("herb_1");
        ItemMenu.SelectItem(herbs.Slot);
        Assert.Equal(1, Rt.Settings.GetInt(ItemMenu.NearChestKey));
        menu.PopupResultNames(5);
        Assert.True(Pump(() => !Bag.Items.ContainsKey(herbs.Id)));
        chest.ChestClose();
        chest.StartTask(chest.ChestOpen());
        Assert.True(Pump(() => chest.Items.ContainsKey(herbs.Id)));
        var stored = chest.Items[herbs.Id];
        chest.SlotsPanel!.Find(Numbers.Format(stored.Slot))!.GetComponent<ChestSlot>()!.SelectItem();
        Assert.Equal(ChestSlot.PopupType, menu.OpenPopupType);
        Assert.Equal(stored.Name, menu.PopupTitle!.Value);
        Assert.Equal(saleCaption, caption.Value);
        Assert.False(MissingKeyLogged(), "a text was looked up as a missing key");
    }
}
