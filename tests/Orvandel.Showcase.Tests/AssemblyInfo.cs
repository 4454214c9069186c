// The engine's static facades and the log point at process-wide state, so tests that each make an engine or
// listen to the log must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
