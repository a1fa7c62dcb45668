namespace Lustrava.GmServer.Storage;

/// <summary>The batch a progress delivery went into; <paramref name="Repeated"/> when it was a resend of a stored one.</summary>
public sealed record ProgressDelivery(long Batch, bool Repeated);
