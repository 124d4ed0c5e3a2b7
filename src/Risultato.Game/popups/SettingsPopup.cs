using Risultato.Engine;
using Risultato.Game.Platform;

namespace Risultato.Game.Popups;

/// <summary>
/// The settings: music, sound effects and adverts switches and the privacy-policy link. The switches
/// take the saved states without animation before the popup's first frame and every time it shows,
/// then report each change to the sound player (or the ads service). The link opens only a web address
/// (http or https); anything else is logged and left alone.
/// </summary>
public sealed class SettingsPopup : Popup
{
    public SliderSwitch? musicToggle;
    public SliderSwitch? soundToggle;
    public SliderSwitch? adsToggle;
    public string privacyPolicyUrl = "";

    private bool subscribed;

    public SettingsPopup() { popupId = PopupId.Settings; }

    protected override void Start()
    {
        SyncSwitches();
        if (subscribed) return;
        subscribed = true;
        musicToggle?.onValueChanged.AddListener(OnMusicChanged);
        soundToggle?.onValueChanged.AddListener(OnSoundChanged);
        adsToggle?.onValueChanged.AddListener(OnAdsChanged);
    }

    public override void OnShowing(object?[]? inData) => SyncSwitches();

    private void SyncSwitches()
    {
        var sound = GamePlatform.Sound;
        musicToggle?.SetState(sound.IsMusicOn, animate: false);
        soundToggle?.SetState(sound.IsSoundEffectsOn, animate: false);
        if (adsToggle != null && GamePlatform.Ads is HouseAdsService ads) adsToggle.SetState(ads.AdsEnabled, animate: false);
    }

    private void OnMusicChanged(bool on) => GamePlatform.Sound.SetSoundTypeOn(SoundType.Music, on);

    private void OnSoundChanged(bool on) => GamePlatform.Sound.SetSoundTypeOn(SoundType.SoundEffects, on);

    private void OnAdsChanged(bool on)
    {
        if (GamePlatform.Ads is HouseAdsService ads) ads.SetAdsEnabled(on);
    }

    public void OnPrivacyPolicyClicked()
    {
        if (!IsWebAddress(privacyPolicyUrl))
        {
            Scene.Log.Warning($"[SettingsPopup] the privacy policy address '{privacyPolicyUrl}' is not a web address; not opened");
            return;
        }
        if (!Scene.Services.Platform.OpenUrl(privacyPolicyUrl.Trim()))
            Scene.Log.Warning($"[SettingsPopup] could not open '{privacyPolicyUrl}'");
    }

    public void OnCloseClicked() => Hide(false, null);

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
