// Each test has its own runtime and nothing game-wide is static, so test classes run side by side; the tests
// of one class (which may share one stand-in server) run one at a time. A few threads leave room for the
// loopback servers these tests start.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
