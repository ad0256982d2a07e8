// Scene objects attach to the one current GameHost, so tests that build scenes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
