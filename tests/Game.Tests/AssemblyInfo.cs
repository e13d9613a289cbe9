// Game code keeps static entry points (the pool, the input handler's events, the analytics providers), so test
// classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
