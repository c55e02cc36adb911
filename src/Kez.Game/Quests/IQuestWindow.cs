namespace Kez.Game.Quests;

/// <summary>The quest window: a giver's quest for the character, with its answer buttons.</summary>
public interface IQuestWindow
{
    /// <summary>Opens the window for a quest giver and shows its quest when the reply arrives.</summary>
    void Open(int giverId);
}
