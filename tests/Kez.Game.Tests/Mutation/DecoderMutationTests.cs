using System.Globalization;
using Xunit.Abstractions;

namespace Kez.Game.Tests.Mutation;

/// <summary>
/// The seeded mutation run over every decoder of outside input. In the suite each decoder gets a short run;
/// the long run sets KEZ_MUTATION_CASES (10000 for the release check) and prints the table:
///   KEZ_MUTATION_CASES=10000 dotnet test tests/Kez.Game.Tests --filter "FullyQualifiedName~DecoderMutation" --logger "console;verbosity=detailed"
/// </summary>
public sealed class DecoderMutationTests(ITestOutputHelper output)
{
    const int ShortCases = 300, Seed = 20261230;

    static int Cases(int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable("KEZ_MUTATION_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    public static TheoryData<string> Names => new(DecoderMutations.Targets().Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Damaged_input_never_throws_past_its_decoder(string name)
    {
        var target = DecoderMutations.Targets().Single(t => t.Name == name);
        var outcome = DecoderMutations.Run(target, Cases(ShortCases), Seed);
        output.WriteLine($"| {outcome.Name} | {outcome.Cases} | {outcome.Exceptions} |");
        while (DecoderMutations.Notes.TryDequeue(out var note)) output.WriteLine("Note: " + note);
        Assert.True(outcome.Exceptions == 0, outcome.FirstFault);
    }

    /// <summary>Every feature's commands in the real world scene, with the stand-in server's replies damaged on the way.</summary>
    [Fact]
    public void Damaged_replies_never_break_a_feature_of_the_world()
    {
        int cases = Cases(WorldReplyMutation.CommandNames.Count());
        using var world = new WorldReplyMutation(Seed);
        var faults = new List<string>();
        for (int i = 0; i < cases; i++) faults.AddRange(world.RunCase(i));
        output.WriteLine($"| web API replies through every feature's command in the world scene ({WorldReplyMutation.CommandNames.Count()} commands) | {cases} ({world.RepliesDamaged} replies damaged, {world.Reentries} re-entries, {world.Warnings} warnings) | {faults.Count} |");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));
    }
}
