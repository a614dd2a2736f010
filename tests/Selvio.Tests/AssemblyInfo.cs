// The engine and the system keep their managers and the scene in static state, as the application does;
// test classes therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// SELVIO_TEST_SHUFFLE=<seed> runs the classes and their tests in a seeded random order (see ShuffledOrder).
[assembly: TestCollectionOrderer("TestOrdering.ShuffledCollectionOrderer", "Selvio.Tests")]
[assembly: TestCaseOrderer("TestOrdering.ShuffledCaseOrderer", "Selvio.Tests")]
