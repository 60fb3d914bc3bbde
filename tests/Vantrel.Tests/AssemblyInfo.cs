// Host facades and engine clocks are static: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
