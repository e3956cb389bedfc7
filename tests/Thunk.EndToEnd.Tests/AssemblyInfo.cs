// Window runs share one machine's X servers and sound device: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
