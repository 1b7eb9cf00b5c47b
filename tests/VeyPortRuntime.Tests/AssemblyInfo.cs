// The runtime's services and the engine keep static state: tests in this assembly never run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
