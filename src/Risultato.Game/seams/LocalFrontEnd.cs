using Risultato.Engine;
using Risultato.Game.SceneSetup;
using Risultato.Game.Services;

namespace Risultato.Game.Seams;

/// <summary>
/// The game's own implementations of the platform, for a machine without advert networks, shops or
/// online game services: the house adverts, the coin shop that completes at once, the local profiles and
/// leaderboard, the synthesised sound and the keyboard, on the shipped files and the player's files the front
/// end hands over. The desktop program and the headless host start from these.
/// </summary>
public static class LocalFrontEnd
{
    public static FrontEnd For(IAssetSource assets, IDataFileStore files) => new()
    {
        Assets = assets,
        Files = files,
        GameServicesClient = ctx => ctx.NewController("GameServicesClient").AddComponent<LocalGameServicesClient>(),
        Sound = Sounds,
        Ads = HouseAds,
        Purchases = ctx => ctx.NewController("Purchases").AddComponent<LocalPurchasesService>(),
        KeyboardExtras = KeyboardBuilder.Build,
    };

    /// <summary>The synthesised sound and music, on the front end's clips when it has them.</summary>
    public static ISoundPlayer Sounds(SceneBuild ctx)
    {
        var player = ctx.NewController("SoundPlayer").AddComponent<SoundPlayer>();
        if (ctx.FrontEnd.Sounds is { } shared) player.sounds = shared;
        return player;
    }

    /// <summary>The house adverts in the overlay the advert builder made, off when the launch options say so.</summary>
    public static IAdsService HouseAds(SceneBuild ctx, AdvertParts adverts)
    {
        var ads = ctx.NewController("HouseAds").AddComponent<HouseAdsService>();
        ads.overlay = adverts.Overlay;
        ads.forcedOff = ctx.Options.NoAds;
        ads.rewardAmount = adverts.RewardCoins;
        return ads;
    }
}
