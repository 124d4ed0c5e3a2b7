using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// "public_page", from the settings: the signed-in player's page on the server's public site. A switch shows or
/// hides it (the server's own setting, read when the popup shows and sent on every change; the switch goes back
/// and a line says so when the server does not answer), the page's address, and buttons that open it in the
/// browser or copy it. A hidden page answers as if there were none, which the line under the switch says.
/// </summary>
public sealed class PublicPagePopup : Popup
{
    public SliderSwitch? shownToggle;
    public Text? txtAddress;
    public Text? txtMessage;
    public GameObject? pageButtons;

    private string address = "";
    private bool ready;
    private bool applying;
    private bool subscribed;
    private Action<PageSettingResponse?>? onRead, onSet;

    public PublicPagePopup() { popupId = PopupId.PublicPage; closeOnBackdropTap = true; }

    /// <summary>The page's address as a browser takes it, empty until the server answered.</summary>
    public string Address => address;

    private IOnlineAccount? Online => Scene.Game.OnlineAccount;

    public override void OnShowing(object?[]? inData)
    {
        if (!subscribed && shownToggle != null)
        {
            subscribed = true;
            shownToggle.onValueChanged.AddListener(OnShownChanged);
        }
        ready = false;
        address = "";
        Show(null);
        Say("caricamento");
        if (Online is { } online) online.PageSetting(null, onRead ??= OnAnswer);
        else Say("server non risponde");
    }

    private void OnAnswer(PageSettingResponse? answer)
    {
        if (!IsShowing) return;
        if (answer == null) { Say("server non risponde"); return; }
        ready = true;
        Show(answer);
        Say(answer.Hidden ? "pagina nascosta" : null);
    }

    /// <summary>Shows the server's answer: the switch, the address and the buttons (none before an answer).</summary>
    private void Show(PageSettingResponse? answer)
    {
        if (answer != null && Online is { } online)
        {
            string server = online.Server.EndsWith('/') ? online.Server : online.Server + "/";
            // Without a language: whoever opens the address reads it in their own browser's.
            address = Uri.TryCreate(new Uri(server), answer.Path.TrimStart('/'), out var page) ? page.ToString() : "";
        }
        if (shownToggle != null)
        {
            shownToggle.GameObject.SetActive(answer != null);
            applying = true;
            if (answer != null) shownToggle.SetState(!answer.Hidden, animate: false);
            applying = false;
        }
        if (txtAddress != null) txtAddress.Content = address;
        pageButtons?.SetActive(address.Length > 0);
    }

    private void OnShownChanged(bool shown)
    {
        if (applying || !ready || Online is not { } online) return;
        ready = false;
        Say("caricamento");
        online.PageSetting(!shown, onSet ??= OnSetAnswer);
    }

    private void OnSetAnswer(PageSettingResponse? answer)
    {
        if (!IsShowing) return;
        ready = true;
        if (answer == null)
        {
            // Not changed on the server: the switch goes back to what the server has.
            applying = true;
            shownToggle?.SetState(!shownToggle.IsOn, animate: false);
            applying = false;
            Say("server non risponde");
            return;
        }
        Show(answer);
        Say(answer.Hidden ? "pagina nascosta" : null);
    }

    public void OnOpenClicked()
    {
        if (address.Length == 0) return;
        if (!Scene.Hosting.Platform.OpenUrl(address)) Say("indirizzo non aperto");
    }

    public void OnCopyClicked()
    {
        if (address.Length == 0) return;
        Scene.Game.Device.SetClipboardText(address);
        Say("copiato");
    }

    private void Say(string? key)
    {
        if (txtMessage != null) txtMessage.Content = key == null ? "" : Scene.Game.Localization.GetLocalizedValue(key);
    }

    public void OnClosePressed() => Hide(true);
}
