using Risultato.Engine;
using Risultato.Game.Platform;
using Risultato.Game.SceneSetup;

namespace Risultato.Game.Services.Online;

/// <summary>
/// The local platform with the online game-services client in place of the local one: the local client's
/// profiles and boards stay, and a server (the launch option, or the one saved in online.json) adds the
/// account and the outbox. Without a server it plays exactly as the local platform.
/// </summary>
public static class OnlinePlatform
{
    public static GamePlatformServices For(IAssetSource assets, IDataFileStore files) => With(LocalPlatform.For(assets, files));

    public static GamePlatformServices With(GamePlatformServices platform) => platform with { GameServicesClient = GameServicesClient };

    public static IGameServicesClient GameServicesClient(SceneContext ctx)
    {
        var clients = ctx.NewController("GameServicesClient");
        clients.AddComponent<LocalGameServicesClient>();
        var online = clients.AddComponent<OnlineGameServicesClient>();
        online.serverAtStart = ctx.Options.Server;
        online.timing = ctx.Options.OnlineTiming;
        return online;
    }
}
