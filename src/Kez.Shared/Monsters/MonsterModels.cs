namespace Kez.Shared.Monsters;

/// <summary>The models of the local monsters: the server names them in its monster list, the client has a template for each of these (the jointed bodies made here come first).</summary>
public static class MonsterModels
{
    public const string Wolf = "wolf", Boar = "boar", Spider = "spider", Goblin = "goblin";

    public static IReadOnlyList<string> All { get; } = [Wolf, Boar, Spider, Goblin];
}
