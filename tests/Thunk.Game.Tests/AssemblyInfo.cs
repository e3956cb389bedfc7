// GameController.Instance is one per process: tests that load play scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
