namespace Lustrava.Engine.Platform.Store;

/// <summary>The platform's store: a purchase ends in a receipt the game hands to its server.</summary>
public interface IStoreFront
{
    /// <summary>Buys a product; the answer, on the main thread, is the purchase or null when it did not happen.</summary>
    void Purchase(string productId, Action<StorePurchase?> answered);
}

/// <summary>A finished purchase and the store's receipt for it.</summary>
public sealed record StorePurchase(string ProductId, string TransactionId, string Receipt);
