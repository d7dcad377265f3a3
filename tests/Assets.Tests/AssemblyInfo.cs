// One engine per process: tests that start it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
