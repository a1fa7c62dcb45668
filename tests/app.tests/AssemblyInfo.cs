[assembly: Lustrava.TestKit.EngineContextPerTest]
