// One engine runs per process, and the network library's registries are class-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
