using Kez.Server.Data;
using Kez.Server.Inventory;

namespace Kez.Server.Pages;

/// <summary>
/// Where a page purchase goes: a new item of the catalogue in the first free bag slot, and a line in the
/// purchase log. The client is told to reload the character (its money) and the bag.
/// </summary>
static class ShopItems
{
    public const string RefreshCommand = "refresh:LoadUser_LoadInventar";

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS page_purchases (
            id         {id},
            user_id    BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            module     TEXT NOT NULL,
            offer_id   INTEGER NOT NULL,
            item_id    BIGINT NOT NULL,
            price      INTEGER NOT NULL,
            bought_at  BIGINT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS page_purchases_user ON page_purchases(user_id);
        """;

    /// <summary>Puts the bought item into the bag; false when the bag has no free slot.</summary>
    public static bool Give(DataTransaction tx, long user, KeeperPages.Offer offer) =>
        Give(tx, user, KeeperPages.ShopModule, offer.Id, offer.Item, offer.Price);

    /// <summary>Puts an item bought on a module's page into the bag and logs the purchase; false when the bag is full.</summary>
    public static bool Give(DataTransaction tx, long user, string module, int offerId, ItemData.Template item, int price)
    {
        var slot = ItemRows.FirstFreeBagSlot(tx, user);
        if (slot == 0) return false;
        var id = ItemRows.Insert(tx, user, "bag", slot, item, item.Stack);
        tx.Execute("""
            INSERT INTO page_purchases(user_id, module, offer_id, item_id, price, bought_at)
            VALUES (@u, @m, @o, @i, @p, @t)
            """, ("u", user), ("m", module), ("o", offerId), ("i", id), ("p", price), ("t", tx.Now));
        return true;
    }
}
