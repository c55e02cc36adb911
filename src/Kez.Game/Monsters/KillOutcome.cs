namespace Kez.Game.Monsters;

/// <summary>
/// What the web API answered to one kill report: whether the kill was granted (the record went, the reward
/// applied). Each report has its own, so a later report never changes what an earlier one answered.
/// </summary>
public sealed class KillOutcome
{
    /// <summary>True once the server granted the kill; false while the report is under way and after a refusal.</summary>
    public bool Granted { get; internal set; }
}
