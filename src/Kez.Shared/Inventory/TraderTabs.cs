namespace Kez.Shared.Inventory;

/// <summary>The merchants' tabs, which the client's trader panel shows and the server's shop pages serve.</summary>
public static class TraderTabs
{
    /// <summary>The tabs of each trader (1 to 5), in order.</summary>
    public static readonly IReadOnlyDictionary<int, int[]> ByTrader = new Dictionary<int, int[]>
    {
        [1] = [2, 3, 4, 5, 6, 13],
        [2] = [1, 12],
        [3] = [7, 8, 9, 10, 11],
        [4] = [1, 12],
        [5] = [2, 3, 4, 5, 6, 13],
    };
}
