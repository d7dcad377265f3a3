// One engine runs per process and the launcher's managers are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
