using Risultato.Engine;
using Risultato.Game.Seams;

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

    /// <summary>Whether Escape asks before quitting and before leaving a timed run.</summary>
    public SliderSwitch? askToggle;

    /// <summary>Reduced motion: no animations.</summary>
    public SliderSwitch? motionToggle;

    /// <summary>The high-contrast theme.</summary>
    public SliderSwitch? contrastToggle;

    /// <summary>The captions of the text size pills, normal to largest; the chosen one is white on blue.</summary>
    public Text[] textSizeCaptions = System.Array.Empty<Text>();
    public string privacyPolicyUrl = "";

    /// <summary>"Signed in as NAME" or "Not signed in".</summary>
    public Text? txtSignedInAs;

    /// <summary>The game-services server: its address ("Local board" without one), and the account's rename and delete buttons.</summary>
    public Text? txtServer;
    public GameObject? accountButtons;
    public Text? txtOnlineMessage;

    private string? shownServer;

    private bool subscribed;
    private bool shownSignedIn;
    private string? shownName;
    private string? shownLanguage;
    private bool shownHidden;

    public SettingsPopup() { popupId = PopupId.Settings; }

    /// <summary>The server's account, where the front end's client has a server to offer.</summary>
    private IOnlineAccount? Online => Scene.Game.OnlineAccount;

    private IGameServicesClient Client => Scene.Game.GameServicesClient;

    protected override void Start()
    {
        SyncSwitches();
        if (subscribed) return;
        subscribed = true;
        musicToggle?.onValueChanged.AddListener(OnMusicChanged);
        soundToggle?.onValueChanged.AddListener(OnSoundChanged);
        adsToggle?.onValueChanged.AddListener(OnAdsChanged);
        askToggle?.onValueChanged.AddListener(OnAskChanged);
        motionToggle?.onValueChanged.AddListener(OnMotionChanged);
        contrastToggle?.onValueChanged.AddListener(OnContrastChanged);
    }

    public override void OnShowing(object?[]? inData)
    {
        SyncSwitches();
        shownName = null;
        shownServer = null;
        if (txtOnlineMessage != null) txtOnlineMessage.Content = "";
        shownHidden = false;
        // Whether the operators hid the player is the server's to say: asked each time the card opens.
        if (Client.IsSignedIn) Online?.RefreshHidden();
        ShowSignedIn();
        ShowServer();
        ShowHidden();
    }

    // The sign-in finishes in a popup over this one: the line follows without waiting for the next showing.
    void IUpdatable.Update()
    {
        if (!IsShowing) return;
        ShowSignedIn();
        ShowServer();
        ShowHidden();
    }

    /// <summary>The message line under the account buttons says when the operators hid the player, and clears when they no longer do.</summary>
    private void ShowHidden()
    {
        bool hidden = Client.IsSignedIn && Online?.HiddenByOperators == true;
        if (hidden == shownHidden || txtOnlineMessage == null) return;
        shownHidden = hidden;
        string text = Scene.Game.Localization.GetLocalizedValue("nascosto dagli operatori");
        if (hidden) txtOnlineMessage.Content = text;
        else if (txtOnlineMessage.Content == text) txtOnlineMessage.Content = "";
    }

    private void ShowServer()
    {
        var client = Online;
        string server = client?.Server ?? "";
        bool account = client != null && server.Length > 0 && Client.IsSignedIn;
        accountButtons?.SetActive(account);
        if (txtServer == null) return;
        string text = server.Length > 0 ? server : Scene.Game.Localization.GetLocalizedValue("classifica locale");
        if (ReferenceEquals(text, shownServer)) return;
        shownServer = text;
        txtServer.Content = text;
    }

    public void OnServerClicked() => Scene.Game.Popups.Show(PopupId.ServerAddress, new object?[] { Online?.Server ?? "" });

    /// <summary>Rename: the name popup, starting from the current name; the server renames the account.</summary>
    public void OnRenameClicked()
    {
        if (Online == null || !Client.IsSignedIn) return;
        Scene.Game.Popups.Show(PopupId.PlayerName, new object?[] { Client.PlayerName }, OnNewName);
    }

    private void OnNewName(bool cancelled, object?[]? outData)
    {
        if (cancelled || outData is not { Length: > 0 } || outData[0] is not string name || Online is not { } client) return;
        if (name == Client.PlayerName) return;
        client.RenameAccount(name, OnAccountChanged);
    }

    /// <summary>Link: a one-time code that signs another computer in to this account, shown in its own popup.</summary>
    public void OnLinkClicked()
    {
        var client = Online;
        if (client == null || !Client.IsSignedIn) return;
        client.CreateLinkCode(onLinkCode ??= OnLinkCode);
    }

    private Action<Risultato.Contract.LinkCodeResponse?>? onLinkCode;

    private void OnLinkCode(Risultato.Contract.LinkCodeResponse? code) =>
        Scene.Game.Popups.Show(PopupId.LinkCode, new object?[] { code?.Code });

    /// <summary>The player's page on the server's public site: its switch, its address.</summary>
    public void OnPublicPageClicked()
    {
        if (Online == null || !Client.IsSignedIn) return;
        Scene.Game.Popups.Show(PopupId.PublicPage);
    }

    public void OnDeleteClicked()
    {
        if (Online == null || !Client.IsSignedIn) return;
        Scene.Game.Popups.Show(PopupId.ConfirmDelete, new object?[] { Client.PlayerName }, OnDeleteAnswered);
    }

    private void OnDeleteAnswered(bool cancelled, object?[]? outData)
    {
        if (!cancelled) Online?.DeleteAccount(OnAccountChanged);
    }

    private void OnAccountChanged(bool ok)
    {
        if (txtOnlineMessage != null) txtOnlineMessage.Content = ok ? "" : Scene.Game.Localization.GetLocalizedValue("server non risponde");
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
        var settings = Scene.Game.Settings;
        askToggle?.SetState(settings.askBeforeLeaving, animate: false);
        motionToggle?.SetState(settings.ReducedMotion, animate: false);
        contrastToggle?.SetState(settings.HighContrast, animate: false);
        ShowTextSize(settings.TextSize);
    }

    private void OnMusicChanged(bool on) => Scene.Game.Sound.SetSoundTypeOn(SoundType.Music, on);

    private void OnSoundChanged(bool on) => Scene.Game.Sound.SetSoundTypeOn(SoundType.SoundEffects, on);

    private void OnAskChanged(bool on)
    {
        Scene.Game.Settings.askBeforeLeaving = on;
    }

    public void OnTextSizeChosen(int size)
    {
        var settings = Scene.Game.Settings;
        settings.TextSize = size;
        ShowTextSize(settings.TextSize);
    }

    private void ShowTextSize(int chosen)
    {
        for (int i = 0; i < textSizeCaptions.Length; i++)
            textSizeCaptions[i].Color = i == chosen ? Color.White : Risultato.Game.SceneSetup.Ui.Ink;
    }

    private void OnMotionChanged(bool on)
    {
        Scene.Game.Settings.ReducedMotion = on;
    }

    private void OnContrastChanged(bool on)
    {
        Scene.Game.Settings.HighContrast = on;
    }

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
        if (!Scene.Hosting.Platform.OpenUrl(privacyPolicyUrl.Trim()))
            Scene.Log.Warning($"[SettingsPopup] could not open the privacy policy address '{privacyPolicyUrl}'");
    }

    public void OnCloseClicked() => Hide(false, null);
}
