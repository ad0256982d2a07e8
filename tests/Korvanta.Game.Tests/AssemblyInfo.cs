// Game code keeps its state in statics (the preferences store, the singletons): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
