// Components of the application register themselves in static fields (one message box, one request layer, ...),
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
