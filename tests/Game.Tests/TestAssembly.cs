// Each test runs its game on its own thread: the active scene, clock, input, random stream, preference store,
// screen, remote values and analytics client are per thread, so test classes run in parallel.
