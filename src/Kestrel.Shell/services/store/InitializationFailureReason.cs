namespace Kestrel;

/// <summary>Why the store connection failed.</summary>
public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off on this device.</summary>
    PurchasingUnavailable,
    /// <summary>None of the products is available for purchase.</summary>
    NoProductsAvailable,
    /// <summary>The store does not know this application.</summary>
    AppNotKnown,
}
