using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Localization;

/// <summary>
/// Binds the text label on its object to one key. Before its first frame it subscribes to the language
/// event and refreshes once; every later table load rewrites the label. A key the table lacks shows nothing.
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    /// <summary>The language table's key of a label's short form is its own key with this suffix.</summary>
    public const string ShortSuffix = "_breve";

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
        var l10n = Scene.Game.Localization;
        label.Content = l10n.GetLocalizedValue(key);
        // A label that does not fit at the smallest legible size shows the table's short form, when it has one
        // (every table holds the same keys, so a short form never outlives its language).
        string shortForm = l10n.GetLocalizedValue(key + ShortSuffix);
        if (shortForm.Length > 0) label.ShortContent = shortForm;
    }

    protected override void OnDestroy()
    {
        if (handler != null) Scene.Game.LanguageChanged -= handler;
    }
}
