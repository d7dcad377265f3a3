// Tasks, pools, the clock and the timer manager are process-wide state of the main thread.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
