using System.Numerics;
using Kez.Server.Data;

namespace Kez.Server.Realtime;

/// <summary>
/// Where the web API last stored each character. The web API itself moves characters far at once (the
/// respawn after a defeat, a keeper's journey, a flight's end, a location's door); such a jump is no walk,
/// so the realtime server takes a move that lands where the character is stored although it is too far
/// from the last one.
/// </summary>
/// <summary>A character's level, life and mana as the web API stored them.</summary>
public readonly record struct StoredStats(int Level, int LifeNow, int LifeFull, int ManaNow, int ManaFull);

public interface IStoredPlaces
{
    /// <summary>The character's level, life and mana; false when the character has no record.</summary>
    bool TryGetStats(int userId, out StoredStats stats);

    bool TryGet(int userId, out Vector3 position);

    /// <summary>Seconds left of a flight the web API sold the character; false when none is under way.</summary>
    bool TryGetFlight(int userId, out double secondsLeft);

    /// <summary>The model names of what the character wears, as stored; false when the character has no record.</summary>
    bool TryGetWorn(int userId, out IReadOnlyList<string> models);

    /// <summary>The character's life as the web API stored it (a duel strike's, for the others to see).</summary>
    bool TryGetLife(int userId, out int life);
}

/// <summary>The characters' stored positions read from the database both servers share.</summary>
public sealed class DatabaseStoredPlaces(ServerDatabase db) : IStoredPlaces
{
    public bool TryGet(int userId, out Vector3 position)
    {
        var row = db.Read(tx => tx.Row("SELECT coord_x, coord_y, coord_z FROM characters WHERE user_id = @u", ("u", (long)userId)));
        position = row is null ? default : new Vector3(row.Float("coord_x"), row.Float("coord_y"), row.Float("coord_z"));
        return row is not null;
    }

    public bool TryGetStats(int userId, out StoredStats stats)
    {
        var row = db.Read(tx => tx.Row("SELECT level, lifenow, lifefull, mananow, manafull FROM characters WHERE user_id = @u", ("u", (long)userId)));
        stats = row is null ? default : new StoredStats(row.Int("level"), row.Int("lifenow"), row.Int("lifefull"), row.Int("mananow"), row.Int("manafull"));
        return row is not null;
    }

    public bool TryGetWorn(int userId, out IReadOnlyList<string> models)
    {
        models = db.Read(tx => tx.Rows("SELECT modelname FROM items WHERE user_id = @u AND place = 'equipment'", ("u", (long)userId))
            .Select(r => r.Text("modelname") ?? "").ToList());
        return true;
    }

    public bool TryGetLife(int userId, out int life)
    {
        var v = db.Read(tx => tx.Long("SELECT lifenow FROM characters WHERE user_id = @u", ("u", (long)userId)));
        life = (int)(v ?? 0);
        return v is not null;
    }

    public bool TryGetFlight(int userId, out double secondsLeft)
    {
        var until = db.Read(tx => tx.Long("SELECT flight_until FROM characters WHERE user_id = @u", ("u", (long)userId))) ?? 0;
        secondsLeft = until - db.Time.GetUtcNow().ToUnixTimeSeconds();
        return secondsLeft > 0;
    }
}
