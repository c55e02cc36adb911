using Kez.Shared.Realtime;

namespace Kez.Game.OtherPlayers;

/// <summary>
/// Another player as last received ("Otheruser"): kept in the other players' table under its user id and
/// refreshed every frame by its networked player.
/// </summary>
public sealed class OtherPlayerRecord
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    /// <summary>"M" male, anything else female.</summary>
    public string SexMark { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    public float RotationY { get; set; }
    public int Level { get; set; }
    public int Life { get; set; }
    public int MaxLife { get; set; }
    public int Mana { get; set; }
    public int MaxMana { get; set; }
    public string Sword { get; set; } = "";
    public string Shield { get; set; } = "";
    public string Helmet { get; set; } = "";
    public string Gloves { get; set; } = "";
    public string Armor { get; set; } = "";
    public string Belt { get; set; } = "";
    /// <summary>The sender's animator "Speed" and "Jump".</summary>
    public float Speed { get; set; }
    public bool Jump { get; set; }
    public string ModelName { get; set; } = "";
    /// <summary>The player's last action message.</summary>
    public string ActionMessage { get; set; } = "";
    public bool IsUpdated { get; set; }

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
