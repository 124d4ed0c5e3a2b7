using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Services;

namespace Risultato.Game.Launch;

/// <summary>
/// The command line's --sign-in NAME: once the game services have applied the saved choice, the player is
/// signed in as NAME through the same path as the sign-in popup (another signed-in player is signed out first).
/// </summary>
public sealed class SignInAtStart : Component
{
    public string playerName = "";

    protected override void Start()
    {
        var services = Scene.Game.GameServices;
        var client = Scene.Game.GameServicesClient;
        if (client.IsSignedIn && client.PlayerName == playerName) return;
        if (client.IsSignedIn) services.GameServicesConnetti(GameServices.NotConnected);
        client.PresetName(playerName);
        services.GameServicesConnetti(GameServices.Connected);
    }
}
