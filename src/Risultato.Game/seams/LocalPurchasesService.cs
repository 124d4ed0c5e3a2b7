using Risultato.Engine;

namespace Risultato.Game.Seams;

/// <summary>
/// The local coin shop, for a build without a payment provider: a purchase
/// completes at once: the product's own event adds its coins through the game controller, then every
/// listener of <see cref="ProductPurchased"/> hears the product id. Awake registers it in the scene's game context.
/// </summary>
public sealed class LocalPurchasesService : Component, IPurchasesService
{
    /// <summary>The coin packs on sale; the store's rows are built from these.</summary>
    public static readonly IReadOnlyList<StoreProduct> DefaultProducts = new[]
    {
        new StoreProduct("coins_250", 250, 0.99m, "€"),
        new StoreProduct("coins_700", 700, 2.49m, "€"),
        new StoreProduct("coins_1600", 1600, 4.99m, "€"),
    };

    public List<StoreProduct> products = new(DefaultProducts);

    public IReadOnlyList<StoreProduct> Products => products;

    public event Action<string>? ProductPurchased;

    /// <summary>
    /// The desktop has no payment service: nothing is sold unless a test store is switched on here (tests and
    /// demonstrations), in which case every purchase completes at once without payment.
    /// </summary>
    public bool testStore;

    public bool IsAvailable => testStore;

    public void Buy(string productId)
    {
        if (!testStore)
        {
            Scene.Log.Info($"[LocalPurchasesService] '{productId}' not sold: there is no payment service on the desktop");
            return;
        }
        StoreProduct? product = null;
        for (int i = 0; i < products.Count; i++)
            if (products[i].Id == productId) { product = products[i]; break; }
        if (product == null)
        {
            Scene.Log.Error($"[LocalPurchasesService] no product with id '{productId}'");
            return;
        }
        OnProductPurchased(product);
        ProductPurchased?.Invoke(productId);
    }

    // The per-product event: a coin product hands its coins to the game controller.
    private void OnProductPurchased(StoreProduct product)
    {
        if (product.Coins > 0) Scene.Game.Purse.GiveCoinsIAP(product.Coins);
    }
}
