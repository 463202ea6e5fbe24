// Each test runs its scene on its own thread: the active scene, clock, input, random stream, preference store,
// screen, physics settings and log sinks are per thread, so test classes run in parallel.

namespace Engine.Tests
{
    /// <summary>
    /// Tests that change what the whole process shares (environment variables, the sound backend) run in this
    /// collection, on their own after the parallel ones.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessWide
    {
        public const string Name = "Process-wide";
    }
}
