using Risultato.Engine;

namespace Risultato.Game.Screens;

/// <summary>
/// Base of the list rows that can be pressed. Whoever fills a list sets <see cref="Index"/>,
/// <see cref="Data"/> and <see cref="OnListItemClicked"/>; a press hands (Index, Data) back.
/// Before its first frame the row finds the button on its own object and listens to it; a row
/// without a button is reported once and never reacts. Rows are pooled: a row keeps its callback
/// between rebuilds until it is set again.
/// </summary>
public class ClickableListItem : Component
{
    public Button? uiButton;

    private bool listening;

    public int Index { get; set; }
    public object? Data { get; set; }
    public Action<int, object?>? OnListItemClicked { get; set; }

    public Button? UIButton => uiButton ??= GetComponent<Button>();

    protected override void Start()
    {
        var button = UIButton;
        if (button == null)
        {
            Scene.Log.Error("[ClickableListItem] the row " + GameObject.Name + " has no button");
            return;
        }
        if (listening) return;
        listening = true;
        button.onClick.AddListener(OnClicked);
    }

    private void OnClicked()
    {
        var callback = OnListItemClicked;
        if (callback == null)
        {
            Scene.Log.Warning("[ClickableListItem] OnListItemClicked has not been set on object " + GameObject.Name);
            return;
        }
        callback(Index, Data);
    }

    /// <summary>Shows or hides a part of the row (icons, indicators) when it is there.</summary>
    protected static void Show(GameObject? part, bool on)
    {
        if (part != null) part.SetActive(on);
    }

    protected static void Tint(List<Graphic> graphics, Color color)
    {
        for (int i = 0; i < graphics.Count; i++)
            if (graphics[i] != null) graphics[i].Color = color;
    }
}
