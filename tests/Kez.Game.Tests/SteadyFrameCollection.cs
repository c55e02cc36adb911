namespace Kez.Game.Tests;

/// <summary>
/// Classes whose tests count the bytes a run of steady frames allocates run here, after the parallel ones and
/// one at a time: the engine's caches of meshes, clips and component kinds are shared by every runtime in
/// the process, so a test building its scene beside them could make them fill a cache inside the counted
/// frames on a busy machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyFrameCollection
{
    public const string Name = "Steady frames, alone";
}
