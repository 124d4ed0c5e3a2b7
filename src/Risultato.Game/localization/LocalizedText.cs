using Risultato.Engine;
using Risultato.Game.Platform;

namespace Risultato.Game.Localization;

/// <summary>
/// Binds the text label on its object to one key. Before its first frame it subscribes to the language
/// event and refreshes once; every later table load rewrites the label. A key the table lacks shows nothing.
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    private Text? label;
    private Action<string>? handler;

    protected override void Start()
    {
        label = GetComponent<Text>();
        handler ??= OnLanguageChanged;
        Scene.Game.LanguageChanged += handler;
        Refresh();
    }

    private void OnLanguageChanged(string message) => Refresh();

    public void Refresh()
    {
        label ??= GetComponent<Text>();
        if (label == null) return;
        label.Content = Scene.Game.Localization.GetLocalizedValue(key);
    }

    protected override void OnDestroy()
    {
        if (handler != null) Scene.Game.LanguageChanged -= handler;
    }
}
