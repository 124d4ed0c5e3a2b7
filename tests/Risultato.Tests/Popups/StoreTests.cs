/*
 * Drives the store and not-enough-coins popups through a PopupsRig: a test shows a popup, presses
 * its buttons or calls Purchases.Buy directly, then advances the host's clock and looks at coins,
 * captions and open popups. A purchase must change the coins at once, while popups are given time
 * to open and close before they are checked. Tests that need a working shop set testStore on the
 * local purchases service before showing the store, and one leaves it alone to see the unavailable
 * state. Each test owns its rig and disposes it at the end.
 */
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Popups;

public class StoreTests
{
    [Fact]
    public void BuyingAPackAddsItsCoinsClosesTheStoreAndThanksThePlayer()
    {
        using var rig = new PopupsRig();
        rig.Host.Scene.Part<LocalPurchasesService>()!.testStore = true;
        rig.Show(PopupId.Store);
        // Read after the popup is up, so the differences below come from the purchases alone.
        int before = rig.Game.Coins;
        var row = rig.Host.Scene.Find("Canvas/Popups/Popup_store/ScrollBody/Content/Product_coins_700")!;
        Assert.Equal("€2.49", row.FindChild("BtnBuy")!.FindChild("Caption")!.GetComponent<Text>()!.Content);
        rig.Press(row.FindChild("BtnBuy")!.GetComponent<Button>()!);

        Assert.Equal(before + 700, rig.Game.Coins);
        // The label has to agree before the clock moves: the new total may not wait for an
        // animation.
        Assert.Equal((before + 700).ToString(), rig.CoinsLabel);
        rig.Host.Advance(0.4f);
        Assert.False(rig.Popups.IsShowing(PopupId.Store));
        Assert.True(rig.Popups.IsShowing(PopupId.ProductPurchased));

        // Closed, the store no longer listens: a purchase from elsewhere opens nothing.
        rig.Press(rig.Host.Scene.Find("Canvas/Popups/Popup_product_purchased/BtnOk")!.GetComponent<Button>()!);
        rig.Host.Advance(0.4f);
        rig.Host.Scene.Game.Purchases.Buy("coins_250");
        rig.Host.Advance(0.4f);
        Assert.False(rig.Popups.AnyPopupOpen);
        // 700 from the row and 250 from the direct call make 950: the second purchase still pays
        // out although no popup answers it.
        Assert.Equal(before + 950, rig.Game.Coins);
    }

    [Fact]
    public void TwoPurchasesInOneFrameThankThePlayerOnce()
    {
        using var rig = new PopupsRig();
        rig.Host.Scene.Part<LocalPurchasesService>()!.testStore = true;
        rig.Show(PopupId.Store);
        int before = rig.Game.Coins;
        // No Advance lies between the two calls, which is what puts them in one frame; both must
        // pay, 700 + 250 = 950.
        rig.Host.Scene.Game.Purchases.Buy("coins_700");
        rig.Host.Scene.Game.Purchases.Buy("coins_250");
        Assert.Equal(before + 950, rig.Game.Coins);
        rig.Host.Advance(0.4f);
        Assert.True(rig.Popups.IsShowing(PopupId.ProductPurchased));

        rig.Press(rig.Host.Scene.Find("Canvas/Popups/Popup_product_purchased/BtnOk")!.GetComponent<Button>()!);
        rig.Host.Advance(0.4f);
        // One press of OK has to leave nothing open. A second thank-you waiting behind the first
        // would show up here.
        Assert.False(rig.Popups.AnyPopupOpen);
    }

    [Fact]
    public void WithoutAPaymentServiceThePacksReadUnavailableAndGiveNothing()
    {
        // testStore is left unset here, and that alone makes the packs unavailable.
        using var rig = new PopupsRig();
        rig.Show(PopupId.Store);
        int before = rig.Game.Coins;
        var store = rig.Host.Scene.Find("Canvas/Popups/Popup_store")!;
        var row = store.FindChild("ScrollBody")!.FindChild("Content")!.FindChild("Product_coins_700")!;
        var buy = row.FindChild("BtnBuy")!.GetComponent<Button>()!;
        Assert.False(buy.Interactable);
        // The expected text is looked up by key in the game's own table, so rewording a
        // translation does not break the test.
        Assert.Equal(rig.Host.Scene.Game.Localization.GetLocalizedValue("non disponibile"), row.FindChild("BtnBuy")!.FindChild("Caption")!.GetComponent<Text>()!.Content);
        Assert.Equal(rig.Host.Scene.Game.Localization.GetLocalizedValue("negozio non disponibile"), store.FindChild("ScrollBody")!.FindChild("Content")!.FindChild("UnavailableNote")!.GetComponent<Text>()!.Content);

        // Tries both ways in, the disabled button and a direct Buy that bypasses the popup.
        // Neither may add coins, thank the player or log an error.
        rig.Press(buy);
        rig.Host.Scene.Game.Purchases.Buy("coins_250");
        rig.Host.Advance(0.4f);
        Assert.Equal(before, rig.Game.Coins);
        Assert.False(rig.Popups.IsShowing(PopupId.ProductPurchased));
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Theory]
    [InlineData("Inglese", "^€2\\.49$")]
    [InlineData("Francese", "^2,49\\s€$")]
    [InlineData("Tedesco", "^2,49\\s€$")]
    public void PricesAreWrittenInTheLanguagesCurrencyFormat(string language, string expected)
    {
        using var rig = new PopupsRig();
        rig.Host.Scene.Part<LocalPurchasesService>()!.testStore = true;
        // The language is chosen before the store is shown, so the captions are filled in with it
        // already set.
        rig.Host.Scene.Part<Risultato.Game.Localization.LocalizationManager>()!.SetLanguage(language);
        rig.Show(PopupId.Store);
        var caption = rig.Host.Scene.Find("Canvas/Popups/Popup_store/ScrollBody/Content/Product_coins_700/BtnBuy/Caption")!.GetComponent<Text>()!;
        // The \s in the French and German patterns also matches a no-break space, which culture
        // data may put before the euro sign; comparing with an ordinary space could fail on a
        // caption that looks the same.
        Assert.Matches(expected, caption.Content);
    }

    [Fact]
    public void NotEnoughCoinsOffersTheStoreAndTheAdvertOnlyWhenOneIsReady()
    {
        using var rig = new PopupsRig();
        var popup = rig.Popup<NotEnoughCoinsPopup>(PopupId.NotEnoughCoins);
        var message = rig.Host.Scene.Find("Canvas/Popups/Popup_not_enough_coins/ScrollBody/Content/Message")!.GetComponent<Text>()!;
        rig.Show(PopupId.NotEnoughCoins);
        Assert.False(popup.watchAdButton!.ActiveSelf);
        // No video on offer: the message does not send the player to one.
        Assert.Equal("You don't have enough coins for a hint. Complete categories or win the challenge to earn more.", message.Content);
        popup.OnCloseClicked();
        // Long enough for an advert to become ready as well as for the popup to close: the same
        // popup offers the video when shown again.
        rig.Host.Advance(3.2f);

        rig.Show(PopupId.NotEnoughCoins);
        Assert.True(popup.watchAdButton.ActiveSelf);
        Assert.Contains("Watch a video", message.Content);
        rig.Press(popup.watchAdButton.GetComponent<Button>()!);
        Assert.True(rig.Overlay.IsShowing);
        // Lets the advert overlay run its course; the reward popup must be up by the end of it.
        rig.Host.Advance(5.2f);
        Assert.True(rig.Popups.IsShowing(PopupId.RewardAdGranted));
        // The reward popup gets time to open before the back key closes it, and time to close
        // before the next popup is shown.
        rig.Host.Advance(0.4f);
        rig.Popups.HandleBackKey();
        rig.Host.Advance(0.4f);

        rig.Show(PopupId.NotEnoughCoins);
        rig.Press(rig.Host.Scene.Find("Canvas/Popups/Popup_not_enough_coins/BtnStore")!.GetComponent<Button>()!);
        rig.Host.Advance(0.4f);
        Assert.True(rig.Popups.IsShowing(PopupId.Store));
        Assert.False(rig.Popups.IsShowing(PopupId.NotEnoughCoins));
    }
}
