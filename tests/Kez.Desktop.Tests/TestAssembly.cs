// Each window test starts its own X server and software renderer; one at a time keeps them fast and steady.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
