using Kez.Shared.Realtime;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// Another player as last received ("Otheruser"): kept in the other players' table under its user id and
/// refreshed every frame by its networked player.
/// </summary>
public sealed class OtherPlayerRecord
{
    public int Id;
    public string Name = "";
    /// <summary>"M" male, anything else female.</summary>
    public string SexMark = "";
    public float X, Y, Z;
    public float RotationY;
    public int Level, Life, MaxLife, Mana, MaxMana;
    public string Sword = "", Shield = "", Helmet = "", Gloves = "", Armor = "", Belt = "";
    /// <summary>The sender's animator "Speed" and "Jump".</summary>
    public float Speed;
    public bool Jump;
    public string ModelName = "";
    /// <summary>The player's last action message.</summary>
    public string ActionMessage = "";
    public bool IsUpdated;

    /// <summary>Copies the synchronised fields and the last move; no text is made anew.</summary>
    public void Fill(PlayerSyncState s, in MoveArgs move)
    {
        Id = s.Id;
        Name = s.Name.Value;
        SexMark = s.Stat.Value;
        X = move.Position.X;
        Y = move.Position.Y;
        Z = move.Position.Z;
        RotationY = move.RotationY;
        Speed = move.Speed;
        Jump = move.Jump;
        Level = s.Level;
        Life = s.LifeNow;
        MaxLife = s.LifeFull;
        Mana = s.ManaNow;
        MaxMana = s.ManaFull;
        Sword = s.Sword.Value;
        Shield = s.Shield.Value;
        Helmet = s.Helmet.Value;
        Gloves = s.Gloves.Value;
        Armor = s.Armor.Value;
        Belt = s.Belt.Value;
        ActionMessage = s.UniMessage.Value;
        IsUpdated = true;
    }
}
