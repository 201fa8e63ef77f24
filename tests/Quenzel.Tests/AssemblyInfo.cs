// Singletons of the game are per running app, and the app in charge is ambient while a frame
// runs: tests that run apps side by side would see each other's. Run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// QUENZEL_TEST_SHUFFLE=<seed> runs the classes and their tests in a shuffled order (see ShuffledOrder).
[assembly: TestCaseOrderer(Quenzel.Tests.Support.ShuffledOrder.TypeName, Quenzel.Tests.Support.ShuffledOrder.AssemblyName)]
[assembly: TestCollectionOrderer(Quenzel.Tests.Support.ShuffledOrder.TypeName, Quenzel.Tests.Support.ShuffledOrder.AssemblyName)]
