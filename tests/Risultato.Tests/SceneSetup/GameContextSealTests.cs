using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.SceneSetup;

// The scene builder fills every slot of the game context, then seals it: a part nobody made fails the build
// with the slot's name instead of being answered by a silent stand-in, and nothing changes a slot afterwards.
public class GameContextSealTests
{
    [Fact]
    public void SealingNamesEverySlotNoBuilderFilled()
    {
        // The bare scene is here only because the context's constructor needs one.
        using var host = new HeadlessHost(s => new Scene(s));
        var game = new GameContext(host.Scene, new MemoryAssetSource(new Dictionary<string, byte[]>()), new MemoryDataFileStore())
        {
            Screens = new RecordingScreenManager(),
            Popups = new RecordingPopupManager(),
            Sound = new RecordingSoundPlayer(),
            Purchases = new NoPurchases(),
            GameServicesClient = new OfflineGameServicesClient(),
            SaveStore = new MemorySaveStore(),
            Coins = new RecordingCoinCounter(),
            ScreenController = new RecordingScreenController(),
            Confetti = new SimpleConfetti(),
            Localization = new KeyLocalization(),
            Leaderboard = new RecordingLeaderboard(),
        };

        // Five slots were left out above, and the message must list them all at once in this
        // order, not stop at the first.
        var refused = Assert.Throws<InvalidOperationException>(game.Seal);
        Assert.EndsWith("empty game-context slots: Ads, Controller, GameServices, Settings, Notice", refused.Message);
        // A refused Seal leaves the context open, so the missing slots can still be filled and
        // Seal called again.
        Assert.False(game.IsSealed);
        // Reading an empty slot throws with its name instead of returning null, and assigning null
        // is refused as well, so a slot cannot be emptied that way.
        Assert.Contains("Ads slot is empty", Assert.Throws<InvalidOperationException>(() => game.Ads).Message);
        Assert.Contains("Ads", Assert.Throws<ArgumentNullException>(() => game.Ads = null!).Message);

        game.Ads = new NoAds();
        game.Controller = new IdleGame();
        // With Ads and Controller filled, the list shrinks from five names to three: it is worked
        // out afresh on each call.
        refused = Assert.Throws<InvalidOperationException>(game.Seal);
        Assert.EndsWith("empty game-context slots: GameServices, Settings, Notice", refused.Message);
        Assert.False(game.IsSealed);
    }

    [Fact]
    public void TheBuiltSceneIsSealedWithTheRealPartsAndRefusesAChange()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s));
        var game = host.Scene.Game;
        Assert.True(game.IsSealed);
        Assert.IsType<SoundPlayer>(game.Sound);
        Assert.IsType<HouseAdsService>(game.Ads);
        var refused = Assert.Throws<InvalidOperationException>(() => game.Sound = new RecordingSoundPlayer());
        Assert.Contains("Sound", refused.Message);
        // The refused assignment must leave the earlier part in place, not merely throw.
        Assert.IsType<SoundPlayer>(game.Sound);
    }

    [Fact]
    public void AFrontEndWithoutAdvertsOrAShopSaysSoAndTheGamePlays()
    {
        // Only these two factories are replaced; the rest of the front end stays as OnHostFolders
        // made it.
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalGame.OnHostFolders(s) with
        {
            Ads = (_, _) => new NoAds(),
            Purchases = _ => new NoPurchases(),
        }));
        host.Advance(0.5f);
        Assert.IsType<NoAds>(host.Scene.Game.Ads);
        // The context holding NoAds is not enough: the house adverts component must not exist
        // anywhere in the scene, even inactive.
        Assert.Null(host.Scene.Part<HouseAdsService>());
        // No rewarded advert will ever be ready: its button stays away.
        Assert.False(host.Scene.Part<Risultato.Game.Screens.RewardAdButton>()!.GameObject.ActiveInHierarchy);

        host.Scene.Game.ScreenController.OnMainScreenPlayClicked(false);
        host.Advance(1f);
        Assert.Equal(ScreenId.Game, host.Scene.Game.Screens.CurrentScreenId);
        // Pressing play must lead to level 1 with no advert or shop present, and the log must stay
        // free of errors.
        Assert.Equal(1, host.Scene.Game.Play.CurrentActiveLevel?.levelData.GameLevelNumber);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void ASceneTheGameDidNotBuildHasNoContext()
    {
        using var host = new HeadlessHost(s => new Scene(s));
        // Asking for the context throws instead of returning null, so code run on such a scene
        // fails at the point of access.
        Assert.Throws<InvalidOperationException>(() => host.Scene.Game);
    }
}
