namespace Kez.Game.OtherPlayers;

/// <summary>
/// Who acts on another player's action message by its prefix ("startpvp:", "pvp:", ...): the feature that
/// owns the kind of message registers its handler, and the figure hands each new message over once. A
/// message whose prefix has no handler does nothing here. Kept by the other players' table.
/// </summary>
public sealed class FigureMessageRoutes
{
    readonly List<(string Prefix, Action<IOtherPlayerFigure, string> Handler)> routes = new();

    /// <summary>The handler for messages starting with the prefix; a second registration replaces the first.</summary>
    public void Route(string prefix, Action<IOtherPlayerFigure, string> handler)
    {
        for (int i = 0; i < routes.Count; i++)
            if (routes[i].Prefix == prefix)
            {
                routes[i] = (prefix, handler);
                return;
            }
        routes.Add((prefix, handler));
    }

    /// <summary>Runs the handler of the message's prefix; false when none is registered.</summary>
    public bool Dispatch(IOtherPlayerFigure figure, string message)
    {
        for (int i = 0; i < routes.Count; i++)
        {
            if (!message.StartsWith(routes[i].Prefix, StringComparison.Ordinal)) continue;
            routes[i].Handler(figure, message);
            return true;
        }
        return false;
    }
}
