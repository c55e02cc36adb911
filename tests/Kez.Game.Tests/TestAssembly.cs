// The game keeps single instances in static fields (the menu, the web API client, the localization),
// so its tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
