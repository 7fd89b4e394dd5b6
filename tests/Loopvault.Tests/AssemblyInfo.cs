// Controllers keep static instances and the clock is global: tests run one world at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
