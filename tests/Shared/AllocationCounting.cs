namespace Veltrano.Tests.Shared;

/// <summary>
/// Tests that count the bytes a stretch of frames allocates (GC.GetAllocatedBytesForCurrentThread) run
/// alone. The runtime's count for one thread is exact only while the rest of the process is quiet:
/// while other threads allocate and collect, the count of a thread that allocates nothing now and then
/// moves by up to one allocation block (8 KB). Measured with six threads making garbage beside a loop
/// that made none: 54 to 144 of 2,000 readings moved, by up to 8,168 bytes, most with no collection
/// counted in between. Parallel test classes are such threads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "allocation counting";
}
