using System.Text.Json.Nodes;
using Kez.Game.WebApi;

namespace Kez.Game.Combat;

/// <summary>
/// What the web API answered to one strike, for the feature that asked: whether the strike counted and, when it
/// did, the striker's and the target's life, the damage and its kind ("krit", "uvorot" or plain). Each strike
/// has its own, so a later strike's reply never changes what an earlier one answered.
/// </summary>
public sealed class StrikeOutcome
{
    /// <summary>True once the server accepted the strike; false while it is under way and after a refusal.</summary>
    public bool Accepted { get; private set; }

    /// <summary>The local player's life after the strike ("lifeuser").</summary>
    public int OwnLife { get; private set; }

    /// <summary>The monster's or the opponent's life after the strike, as sent (not yet kept within its full life).</summary>
    public int TargetLife { get; private set; }

    /// <summary>The damage ("uron") and its kind ("udar_type").</summary>
    public int Damage { get; private set; }
    public string Kind { get; private set; } = "";

    /// <summary>The whole accepted reply, for what only one caller reads (a won duel's experience and level).</summary>
    public JsonObject? Reply { get; private set; }

    internal void Reset()
    {
        Accepted = false;
        OwnLife = TargetLife = Damage = 0;
        Kind = "";
        Reply = null;
    }

    internal void Accept(JsonObject reply, string targetLifeKey)
    {
        Accepted = true;
        Reply = reply;
        OwnLife = ReplyFields.Int(reply, "lifeuser");
        TargetLife = ReplyFields.Int(reply, targetLifeKey);
        Damage = ReplyFields.Int(reply, "uron");
        Kind = ReplyFields.Text(reply, "udar_type") ?? "";
    }
}
