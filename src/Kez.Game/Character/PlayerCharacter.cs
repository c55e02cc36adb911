using System.Text.Json.Nodes;

namespace Kez.Game.Character;

/// <summary>
/// The one owner of the logged-in character's record: it applies the web API's replies and the item
/// button's cooldown, and raises <see cref="Changed"/> after each, so the panel, the bars and whoever else
/// shows the character follow without being written into.
/// </summary>
public sealed class PlayerCharacter : ICharacter
{
    /// <summary>The item button's cooldown after a use.</summary>
    public const int ItemButtonCooldownSeconds = 5;

    // Not dead before the first load of the record.
    public CharacterRecord Record { get; } = new() { Life = 1 };

    public bool IsDead { get; private set; }

    public event Action<CharacterChange>? Changed;

    /// <summary>Replaces every field from the "user" reply.</summary>
    public void Fill(JsonObject reply)
    {
        Record.Fill(reply);
        Raise(CharacterChange.Whole);
    }

    public void SetLife(int life)
    {
        var full = Record.MaxLife;
        Record.Life = full > 0 ? Math.Clamp(life, 0, full) : Math.Max(0, life);
        Raise(CharacterChange.Life);
    }

    public void SetExperience(int experience)
    {
        Record.Experience = experience;
        Raise(CharacterChange.Experience);
    }

    public void ApplyLevel(int level, int levelStartExperience, int nextLevelExperience)
    {
        Record.Level = level;
        Record.LevelStartExperience = levelStartExperience;
        Record.NextLevelExperience = nextLevelExperience;
        Raise(CharacterChange.Level);
    }

    public void StartItemButtonCooldown()
    {
        Record.ItemButtonSecondsLeft = ItemButtonCooldownSeconds;
        Raise(CharacterChange.ItemButton);
    }

    public void ClearItemButtonCooldown()
    {
        Record.ItemButtonSecondsLeft = 0;
        Raise(CharacterChange.ItemButton);
    }

    /// <summary>
    /// Compares the life with the life state: no life left makes the character dead, life again brings it
    /// back. Raises the change when the state turns; true then.
    /// </summary>
    public bool UpdateLifeState()
    {
        var dead = Record.Life <= 0;
        if (dead == IsDead) return false;
        IsDead = dead;
        Raise(CharacterChange.LifeState);
        return true;
    }

    void Raise(CharacterChange what) => Changed?.Invoke(what);
}
