// The engine keeps one runtime per process, so tests in this assembly never run in parallel.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
