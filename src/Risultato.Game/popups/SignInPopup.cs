using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.Services;

namespace Risultato.Game.Popups;

/// <summary>
/// "sign_in": shown to a player who is not signed in and asks for the leaderboard. It says why to sign
/// in; its sign-in button closes it and applies the connected choice (which may ask for a name); "I have a
/// code" opens the field for a link code from another computer, which signs in to that computer's account.
/// </summary>
public sealed class SignInPopup : Popup
{
    public SignInPopup() { popupId = PopupId.SignIn; closeOnBackdropTap = true; }

    public void OnSignInPressed()
    {
        Hide(false);
        Scene.Game.GameServices.GameServicesConnetti(GameServices.Connected);
    }

    public void OnHaveCodePressed()
    {
        Hide(false);
        Scene.Game.Popups.Show(PopupId.LinkCodeEntry);
    }

    public void OnClosePressed() => Hide(true);
}
