using Kez.Server.Data;

namespace Kez.Server.Pages;

/// <summary>
/// Where a page purchase goes. Every purchase is written to the purchase log with the item it bought; the
/// bag does not exist on this server yet, so the log is where the bought items wait for it, and the client
/// is told to refresh the character record (its money).
/// </summary>
static class ShopItems
{
    public const string RefreshCommand = "refresh:LoadUser";

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS page_purchases (
            id         {id},
            user_id    BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            module     TEXT NOT NULL,
            offer_id   INTEGER NOT NULL,
            modelname  TEXT NOT NULL,
            price      INTEGER NOT NULL,
            bought_at  BIGINT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS page_purchases_user ON page_purchases(user_id);
        """;

    /// <summary>Records the bought item for the player; false when it cannot be given.</summary>
    public static bool Give(DataTransaction tx, long user, KeeperPages.Offer offer) =>
        tx.Execute("""
            INSERT INTO page_purchases(user_id, module, offer_id, modelname, price, bought_at)
            VALUES (@u, @m, @o, @n, @p, @t)
            """, ("u", user), ("m", KeeperPages.ShopModule), ("o", offer.Id), ("n", offer.Model), ("p", offer.Price), ("t", tx.Now)) == 1;
}
