// The logger is static: tests that switch it or capture its sink must not overlap others.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
