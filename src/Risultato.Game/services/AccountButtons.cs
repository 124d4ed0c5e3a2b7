using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Services;

/// <summary>
/// The settings card's account row offers the one thing the player can do: "Sign in" (the blue action, as
/// every suggested action in the game is blue) while signed out, "Sign out" (a quiet grey button, as rename
/// and link are) while signed in. The line under it says which state the game is in; the row never marks a
/// state with an action's colour.
///
/// Lifecycle: the scene sets the two buttons; the row follows the client's sign-in in LateUpdate, after the
/// frame's clicks and answers are in, and touches the buttons only when the state changes.
/// </summary>
public sealed class AccountButtons : Component, ILateUpdatable
{
    public GameObject? signIn;
    public GameObject? signOut;

    private bool known;
    private bool shownSignedIn;

    void ILateUpdatable.LateUpdate()
    {
        bool signedIn = Scene.Game.GameServicesClient.IsSignedIn;
        if (known && signedIn == shownSignedIn) return;
        known = true;
        shownSignedIn = signedIn;
        signIn?.SetActive(!signedIn);
        signOut?.SetActive(signedIn);
    }
}
