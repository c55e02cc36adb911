using Kez.Engine;
using Kez.Game.Tests.Api;

namespace Kez.Game.Tests.WorldSession;

/// <summary>
/// A world entered without a bundle list (a session restored without a login before it), as the program
/// builds the scene: both bundle steps of the start run all the same.
/// </summary>
public sealed class NoBundleListTests : WorldClientTest
{
    [Fact]
    public void Both_bundle_steps_run_the_first_skipping_every_bundle_and_the_second_asking_the_manager()
    {
        EnterBuiltWorld();
        var errors = Host.Captured.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        // The first step skips the bundles the list does not hold without a word; the second asks for the
        // remote pictures and the game assets, which the bundle manager says it has not.
        Assert.Equal(NoBundleListLines, errors);
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.StartsWith("remoteSwords.Count = ", StringComparison.Ordinal));
        Assert.DoesNotContain(Host.Captured.Entries, e => e.Message.StartsWith("remoteSprites.Count = ", StringComparison.Ordinal));
    }
}
