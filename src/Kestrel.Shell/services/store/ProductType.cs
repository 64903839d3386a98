namespace Kestrel;

/// <summary>What kind of product is sold; the numbers are those <see cref="IAPManager.AddProduct"/> takes.</summary>
public enum ProductType
{
    Consumable = 1,
    NonConsumable = 2,
    Subscription = 3,
}
