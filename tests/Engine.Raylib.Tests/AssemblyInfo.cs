// The window library has one window per process and the engine keeps static state: tests in this
// assembly never run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
