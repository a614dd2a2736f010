// The engine and the system keep their managers and the scene in static state, as the application does;
// test classes therefore run one after another within a process. Processes run side by side, each claiming
// the next collection (see SharedRun).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestFramework("TestOrdering.SharedRunFramework", "Selvio.Engine.Tests")]

// SELVIO_TEST_SHUFFLE=<seed> runs the classes and their tests in a seeded random order (see ShuffledOrder).
[assembly: TestCollectionOrderer("TestOrdering.ShuffledCollectionOrderer", "Selvio.Engine.Tests")]
[assembly: TestCaseOrderer("TestOrdering.ShuffledCaseOrderer", "Selvio.Engine.Tests")]

/// <summary>The tests build for release, where the scene's main-thread check is off unless a process turns it on: this one does.</summary>
static class EngineTestProcess
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Start() => Engine.Scene.ChecksMainThread = true;
}
