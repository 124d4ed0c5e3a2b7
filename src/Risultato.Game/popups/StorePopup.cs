using Risultato.Game.Localization;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// The coin shop. While it is open it listens for completed purchases; the first one closes it and
/// opens "product_purchased". Its rows (coins, price, buy button) are built by the scene from the
/// purchases service's products; <see cref="Buy"/> is what a row's button calls. Where no payment
/// service stands behind the store, every pack reads unavailable and one line says why.
/// </summary>
public sealed class StorePopup : Popup
{
    /// <summary>One pack's buy button and its caption, with the product it sells.</summary>
    public sealed class Row
    {
        public Row(StoreProduct product, Button buy, Text caption) { this.product = product; this.buy = buy; this.caption = caption; }
        public StoreProduct product;
        public Button buy;
        public Text caption;
    }

    public List<Row> rows = new();

    /// <summary>The line under the packs: why they cannot be bought, when they cannot.</summary>
    public Text? noteText;

    private Action<string>? purchased;
    private IPurchasesService? subscribed;

    public StorePopup() { popupId = PopupId.Store; }

    public override void OnShowing(object?[]? inData)
    {
        Unsubscribe();
        purchased ??= OnProductPurchases;
        subscribed = Scene.Game.Purchases;
        subscribed.ProductPurchased += purchased;
        ShowAvailability(subscribed.IsAvailable);
    }

    private void ShowAvailability(bool available)
    {
        var l10n = Scene.Game.Localization;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.buy.Interactable = available;
            row.caption.Content = available ? row.product.PriceText(l10n.Culture) : l10n.GetLocalizedValue("non disponibile");
            row.caption.ShortContent = available ? "" : l10n.GetLocalizedValue("non disponibile" + LocalizedText.ShortSuffix);
        }
        if (noteText != null)
        {
            noteText.Content = available ? "" : l10n.GetLocalizedValue("negozio non disponibile");
            noteText.GameObject.SetActive(!available);
        }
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
