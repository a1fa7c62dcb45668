// Serial: Jitter2 numbers every body and shape from one process-wide counter, and the order in which
// contacts are found follows those numbers, so a chain's sway (and a test that waits on it) depends on
// how many bodies tests before it made. Run side by side, tests would take numbers from each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Lustrava.TestKit.EngineContextPerTest]
