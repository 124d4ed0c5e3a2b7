using Risultato.Engine;
using Risultato.Game.Platform;

namespace Risultato.Game.Popups;

/// <summary>
/// The coin shop. While it is open it listens for completed purchases; the first one closes it and
/// opens "product_purchased". Its rows (coins, price, buy button) are built by the scene from the
/// purchases service's products; <see cref="Buy"/> is what a row's button calls.
/// </summary>
public sealed class StorePopup : Popup
{

    private Action<string>? purchased;
    private IPurchasesService? subscribed;

    public StorePopup() { popupId = PopupId.Store; }

    public override void OnShowing(object?[]? inData)
    {
        Unsubscribe();
        purchased ??= OnProductPurchases;
        subscribed = Scene.Game.Purchases;
        subscribed.ProductPurchased += purchased;
    }

    // Deaf from the moment it starts to close: a second purchase during the hide would thank the player twice.
    public override void OnHiding() => Unsubscribe();

    public override void OnHidden() => Unsubscribe();

    public void Buy(string productId) => Scene.Game.Purchases.Buy(productId);

    public void OnProductPurchases(string productId)
    {
        Hide(false, null);
        Scene.Game.Popups.Show(PopupId.ProductPurchased);
    }

    public void OnCloseClicked() => Hide(false, null);

    private void Unsubscribe()
    {
        if (subscribed != null && purchased != null) subscribed.ProductPurchased -= purchased;
        subscribed = null;
    }
}
