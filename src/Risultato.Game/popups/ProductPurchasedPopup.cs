using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>Thanks the player for a purchase; its one button closes it.</summary>
public sealed class ProductPurchasedPopup : Popup
{
    public ProductPurchasedPopup() { popupId = PopupId.ProductPurchased; }

    public void OnOkClicked() => Hide(false, null);
}
