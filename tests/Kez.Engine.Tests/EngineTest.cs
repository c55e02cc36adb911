using Kez.Engine;
using Kez.Engine.Hosting;

namespace Kez.Engine.Tests;

/// <summary>
/// Base for engine tests: a headless host on a stepped clock. A test fails when the engine logged an
/// error it did not expect (see <see cref="ExpectError"/>).
/// </summary>
public abstract class EngineTest : IDisposable
{
    readonly List<string> expected = new();
    protected HeadlessHost Host { get; }
    protected EngineRuntime Rt => Host.Runtime;

    protected EngineTest() => Host = new HeadlessHost();

    /// <summary>Declares that an error whose message contains this fragment is part of the test.</summary>
    protected void ExpectError(string fragment) => expected.Add(fragment);

    protected bool Logged(LogLevel level, string fragment) => Host.Captured.Contains(level, fragment);

    public virtual void Dispose()
    {
        var unexpected = Host.Errors.Where(e => !expected.Any(f => e.Message.Contains(f, StringComparison.Ordinal))).ToList();
        Host.Dispose();
        GC.SuppressFinalize(this);
        if (unexpected.Count > 0)
            Assert.Fail("Unexpected engine errors:\n" + string.Join("\n", unexpected.Select(e => e.Message + (e.Exception is null ? "" : " — " + e.Exception.Message))));
    }
}
