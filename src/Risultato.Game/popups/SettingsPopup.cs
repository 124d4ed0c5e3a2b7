using Risultato.Engine;
using Risultato.Game.Platform;

namespace Risultato.Game.Popups;

/// <summary>
/// The settings: music, sound effects and adverts switches and the privacy-policy link. The switches
/// take the saved states without animation before the popup's first frame and every time it shows,
/// then report each change to the sound player (or the ads service). A line says who is signed in. The
/// privacy button opens the game's own privacy card; a platform that hosts its policy on the web may set
/// <see cref="privacyPolicyUrl"/>, which opens only a web address (http or https): anything else is logged
/// and left alone.
/// </summary>
public sealed class SettingsPopup : Popup, IUpdatable
{
    public SliderSwitch? musicToggle;
    public SliderSwitch? soundToggle;
    public SliderSwitch? adsToggle;
    public string privacyPolicyUrl = "";

    /// <summary>"Signed in as NAME" or "Not signed in".</summary>
    public Text? txtSignedInAs;

    private bool subscribed;
    private bool shownSignedIn;
    private string? shownName;
    private string? shownLanguage;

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

    public override void OnShowing(object?[]? inData)
    {
        SyncSwitches();
        shownName = null;
        ShowSignedIn();
    }

    // The sign-in finishes in a popup over this one: the line follows without waiting for the next showing.
    void IUpdatable.Update()
    {
        if (IsShowing) ShowSignedIn();
    }

    private void ShowSignedIn()
    {
        if (txtSignedInAs == null) return;
        var client = Scene.Game.GameServicesClient;
        bool signedIn = client.IsSignedIn;
        string name = signedIn ? client.PlayerName : "";
        var l10n = Scene.Game.Localization;
        string language = l10n.GetLocalizedValue("non connesso");
        if (shownName == name && shownSignedIn == signedIn && ReferenceEquals(shownLanguage, language)) return;
        shownName = name;
        shownSignedIn = signedIn;
        shownLanguage = language;
        txtSignedInAs.Content = signedIn && name.Length > 0 ? l10n.GetLocalizedValue("connesso come") + " " + name
            : signedIn ? l10n.GetLocalizedValue("connesso come").TrimEnd() : language;
    }

    private void SyncSwitches()
    {
        var sound = Scene.Game.Sound;
        musicToggle?.SetState(sound.IsMusicOn, animate: false);
        soundToggle?.SetState(sound.IsSoundEffectsOn, animate: false);
        if (adsToggle != null && Scene.Game.Ads.AdsEnabled is bool adsOn) adsToggle.SetState(adsOn, animate: false);
    }

    private void OnMusicChanged(bool on) => Scene.Game.Sound.SetSoundTypeOn(SoundType.Music, on);

    private void OnSoundChanged(bool on) => Scene.Game.Sound.SetSoundTypeOn(SoundType.SoundEffects, on);

    private void OnAdsChanged(bool on)
    {
        Scene.Game.Ads.SetAdsEnabled(on);
    }

    public void OnPrivacyPolicyClicked()
    {
        if (string.IsNullOrWhiteSpace(privacyPolicyUrl))
        {
            Scene.Game.Popups.Show(PopupId.Privacy);
            return;
        }
        // The platform opens web addresses only.
        if (!Scene.Services.Platform.OpenUrl(privacyPolicyUrl.Trim()))
            Scene.Log.Warning($"[SettingsPopup] could not open the privacy policy address '{privacyPolicyUrl}'");
    }

    public void OnCloseClicked() => Hide(false, null);
}
