namespace Velna.Platform.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run alone: a collection started by another test's
/// thread retires this thread's allocation block, and the unused rest of it (up to 8 KB) is counted
/// as allocated.
/// </summary>
[CollectionDefinition("allocations", DisableParallelization = true)]
public class AllocationsCollection;
