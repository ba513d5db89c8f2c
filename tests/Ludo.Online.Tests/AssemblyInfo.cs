// The game's error count is one per process; tests here run one at a time so each sees only its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
