namespace Lustrava.GmServer.Storage;

/// <summary>One checked progress record of an updatePlayerProgress request.</summary>
public sealed record ProgressFields(string StepName, int StepCount, long StepDuration, int Status);
