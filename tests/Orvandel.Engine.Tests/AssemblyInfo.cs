// The engine's static facades (Time, Input, Application, Preferences, Log) point at the newest engine, so tests
// that each make their own engine must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
