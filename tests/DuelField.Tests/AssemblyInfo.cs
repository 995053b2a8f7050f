// The game keeps a few process-wide values (the consent controller, the screen-fitting sizes, the rectangle
// counters): test classes run one after another so one test's host never sees another's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
