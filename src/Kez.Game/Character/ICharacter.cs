using System.Collections;
using Kez.Game.WebApi;

namespace Kez.Game.Character;

/// <summary>What changed in the character record; a load changes the whole of it.</summary>
[Flags]
public enum CharacterChange
{
    None = 0,
    Whole = 1,
    Life = 2,
    Experience = 4,
    Level = 8,
    ItemButton = 16,
    /// <summary>The character died or came back to life (see <see cref="ICharacter.IsDead"/>).</summary>
    LifeState = 32,
}

/// <summary>
/// The logged-in character: its record as the web API last reported it, the operations that apply a reply
/// to it, and the event raised after each change. Other features read the record and subscribe; they never
/// write its fields.
/// </summary>
public interface ICharacter
{
    CharacterRecord Record { get; }

    /// <summary>Whether the character lies dead; it changes when the status panel looks at the life, four times a second.</summary>
    bool IsDead { get; }

    /// <summary>Raised after every change, with what changed.</summary>
    event Action<CharacterChange>? Changed;

    /// <summary>The life a reply reports, kept within 0 and the full life (when that is known).</summary>
    void SetLife(int life);

    /// <summary>The experience a reply reports ("cur_oput").</summary>
    void SetExperience(int experience);

    /// <summary>A new level, with the experience where it starts and where the next one starts.</summary>
    void ApplyLevel(int level, int levelStartExperience, int nextLevelExperience);

    /// <summary>The item button was used: its cooldown starts.</summary>
    void StartItemButtonCooldown();

    /// <summary>The item button may be used again.</summary>
    void ClearItemButtonCooldown();
}

/// <summary>How many monsters the world holds: the record's load names it in its last line. The world offers it.</summary>
public interface IMonsterCount
{
    int MonsterCount { get; }
}

/// <summary>A scene without a world (a preview of the panels) holds no monsters.</summary>
public sealed class NoMonsters : IMonsterCount
{
    public static readonly NoMonsters Instance = new();
    public int MonsterCount => 0;
}

/// <summary>
/// The character record's web API commands, each a waiting task the caller starts: loading the whole
/// record, spending an attribute point and resetting the attributes.
/// </summary>
public interface ICharacterCommands
{
    /// <summary>Fetches the whole record; a reply that does not read, or any status but "ok", logs the player out.</summary>
    IEnumerator LoadCharacter(ApiResult? result = null);

    IEnumerator SpendAttributePoint(string attributeKey, ApiResult? result = null);

    IEnumerator ResetAttributes(ApiResult? result = null);
}
