using Risultato.Engine;

namespace Risultato.Game.Seams;

// Stand-ins a front end hands the scene builder in place of a real part it does not have: the no-ads, no-shop
// and offline services. (The tests' recorders live in the test project.)

public sealed class NoAds : IAdsService
{
    public bool ShowInterstitial() => false;
    public RewardAdState RewardAdState => RewardAdState.NotLoaded;
    public event Action? RewardAdLoaded { add { } remove { } }
    public void ShowRewardAd(Action onClosed, Action<string, int> onGranted) => onClosed();
}

public sealed class NoPurchases : IPurchasesService
{
    public IReadOnlyList<StoreProduct> Products => Array.Empty<StoreProduct>();
    public event Action<string>? ProductPurchased { add { } remove { } }
    public void Buy(string productId) { }
}

public sealed class OfflineGameServicesClient : IGameServicesClient
{
    public void Initialize() { }
    public void SetDebugLogging(bool on) { }
    public void Activate() { }
    public bool IsSignedIn => false;
    public void SignIn(Action<bool> callback) => callback(false);
    public void SignOut() { }
    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => callback(false);
    public void ShowLeaderboardUI() { }
}
