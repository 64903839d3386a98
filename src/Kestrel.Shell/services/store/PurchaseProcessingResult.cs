namespace Kestrel;

/// <summary>What the game answers for a delivered purchase: done with it, or not until it confirms it.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}
