// Each test starts its own Xvfb; "xvfb-run -a" picks a display number racily, so windows start one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
