// No engine here: every test starts its own servers on free loopback ports, so tests may run in parallel.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
