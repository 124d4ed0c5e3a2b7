using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Game.Services.Online;

/// <summary>
/// The local platform with the online game-services client in place of the local one: the local client's
/// profiles and boards stay, and a server (the launch option, or the one saved in online.json) adds the
/// account and the outbox. Without a server it plays exactly as the local platform.
/// </summary>
public static class OnlineFrontEnd
{
    public static FrontEnd For(IAssetSource assets, IDataFileStore files) => With(LocalFrontEnd.For(assets, files));

    public static FrontEnd With(FrontEnd platform) => platform with { GameServicesClient = GameServicesClient };

    public static IGameServicesClient GameServicesClient(SceneBuild ctx)
    {
        var clients = ctx.NewController("GameServicesClient");
        clients.AddComponent<LocalGameServicesClient>();
        var online = clients.AddComponent<OnlineGameServicesClient>();
        online.serverAtStart = ctx.Options.Server;
        online.timing = ctx.Options.OnlineTiming;
        return online;
    }
}
