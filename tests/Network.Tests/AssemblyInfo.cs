// One engine runs per process at a time, and the network library's registries are class-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
