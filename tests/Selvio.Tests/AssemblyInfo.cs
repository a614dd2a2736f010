// The engine and the system keep their managers and the scene in static state, as the application does;
// test classes therefore run one after another within a process. Processes run side by side, each claiming
// the next collection (see SharedRun).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A test fails when the engine logged an error it does not declare (see LoggedErrors).
[assembly: SelvioTests.diagnostics.FailsOnLoggedErrors]
[assembly: TestFramework("TestOrdering.SharedRunFramework", "Selvio.Tests")]

// SELVIO_TEST_SHUFFLE=<seed> runs the classes and their tests in a seeded random order (see ShuffledOrder).
[assembly: TestCollectionOrderer("TestOrdering.ShuffledCollectionOrderer", "Selvio.Tests")]
[assembly: TestCaseOrderer("TestOrdering.ShuffledCaseOrderer", "Selvio.Tests")]
