// The engine and the system keep their managers and the scene in static state, as the application does;
// test classes therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
