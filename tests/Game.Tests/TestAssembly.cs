// Each test runs its game on its own thread: the active scene, clock, input, random stream, preference store,
// screen, remote values and analytics client are per thread, so test classes run in parallel.

namespace Game.Tests
{
    /// <summary>
    /// Tests that use what the whole process shares (the one sound mix, environment variables) run in this
    /// collection, on their own after the parallel ones.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessWide
    {
        public const string Name = "Process-wide";
    }
}
