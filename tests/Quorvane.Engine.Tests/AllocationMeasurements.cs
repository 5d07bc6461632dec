namespace Quorvane.Engine.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run apart from the others. The runtime's own
/// process-wide caches (the one of type casts, for one) grow on whichever thread meets a full
/// table, so other tests running at the same time could make a frame of ours pay for their
/// casts.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "allocation measurements";
}
