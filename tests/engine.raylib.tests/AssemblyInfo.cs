[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Lustrava.TestKit.EngineContextPerTest]
