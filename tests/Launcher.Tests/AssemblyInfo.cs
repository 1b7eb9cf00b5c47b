// The engine keeps static state: tests in this assembly never run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
