// Game code keeps class-wide state (the table's fields, the cached jump), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
