using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Monsters;

/// <summary>
/// The world's monsters as the other features reach them: asking the web API for those around the player
/// (their records and figures follow the reply), and starting over once the player is somewhere else.
/// </summary>
public interface IMonsters
{
    /// <summary>Asks for the monsters around the player; a waiting task the caller starts.</summary>
    IEnumerator LoadMonsters(ApiResult? result = null);

    /// <summary>Forgets the local monsters' records and figures and asks for them again; the shared ones stay.</summary>
    void ClearAndReloadMonsters();
}
