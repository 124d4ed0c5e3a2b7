using Risultato.Game.Localization;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Game.Popups;

/// <summary>
/// "ways": every way to the level's target, one per row in a scrolling list, the player's own marked.
/// In-data: cell 0 the target (int), cell 1 the ways as the player reads them (IReadOnlyList of string),
/// cell 2 the index of the player's way (-1 for none), cell 3 for each way whether it needs a division's remainder
/// dropped (IReadOnlyList of bool; such rows say so). Rows are made the first time a list needs them
/// and kept for the next showing. Page Up and Page Down scroll the list from the keyboard.
/// </summary>
public sealed class WaysPopup : Popup, IUpdatable
{
    public const float RowHeight = 78f;
    public const int RowFontSize = 46;

    public Text? titleText;
    public ScrollRect? scroll;
    public RectTransform? listContent;
    public Color rowColor = new(0.95f, 0.96f, 0.97f, 1f);
    public Color ownRowColor = new(1f, 0.93f, 0.70f, 1f);
    public Color textColor = Ui.Ink;

    private readonly List<Image> rowImages = new();
    private readonly List<Text> rowTexts = new();

    public WaysPopup() { popupId = Seams.PopupId.Ways; closeOnBackdropTap = true; }

    /// <summary>Rows showing a way in the current list.</summary>
    public int ShownRows { get; private set; }

    /// <summary>The row of the player's way, -1 when none is marked.</summary>
    public int MarkedRow { get; private set; } = -1;

    public IReadOnlyList<Text> RowTexts => rowTexts;

    public override void OnShowing(object?[]? inData)
    {
        var d = inData ?? Array.Empty<object?>();
        int target = d.Length > 0 && d[0] is int t ? t : 0;
        var ways = d.Length > 1 && d[1] is IReadOnlyList<string> w ? w : Array.Empty<string>();
        int own = d.Length > 2 && d[2] is int o && o >= 0 && o < ways.Count ? o : -1;
        var truncating = d.Length > 3 && d[3] is IReadOnlyList<bool> tr && tr.Count == ways.Count ? tr : null;
        var l10n = Scene.Game.Localization;
        if (titleText != null)
        {
            titleText.Content = string.Format(l10n.Culture, l10n.GetLocalizedValue("tutti i modi per"), target);
            titleText.ShortContent = string.Format(l10n.Culture, l10n.GetLocalizedValue("tutti i modi per" + LocalizedText.ShortSuffix), target);
        }
        string yours = l10n.GetLocalizedValue("il tuo modo");
        string dropped = "  (" + l10n.GetLocalizedValue("resto scartato") + ")";
        if (listContent == null) return;
        for (int i = 0; i < ways.Count; i++)
        {
            if (i == rowImages.Count) MakeRow(i);
            rowImages[i].GameObject.SetActive(true);
            rowImages[i].Color = i == own ? ownRowColor : rowColor;
            string way = i == own ? "» " + ways[i] + " «  (" + yours + ")" : ways[i];
            rowTexts[i].Content = truncating != null && truncating[i] ? way + dropped : way;
            rowTexts[i].Font = i == own ? Scene.Hosting.Fonts?.Bold : Scene.Hosting.Fonts?.Regular;
        }
        for (int i = ways.Count; i < rowImages.Count; i++) rowImages[i].GameObject.SetActive(false);
        ShownRows = ways.Count;
        MarkedRow = own;
        listContent.SizeDelta = new Vector2(listContent.SizeDelta.X, ways.Count * RowHeight);
        if (scroll != null)
        {
            scroll.Velocity = Vector2.Zero;
            // Open at the player's way, so it is in view even deep in a long list.
            scroll.VerticalNormalizedPosition = own < 0 || ways.Count <= 1 ? 1f : 1f - own / (float)(ways.Count - 1);
        }
    }

    private void MakeRow(int index)
    {
        var rt = Ui.Rect(listContent!.GameObject, "Way" + index, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2(0, -index * RowHeight), new Vector2(-16, RowHeight - 8));
        var image = Ui.AddImage(rt.GameObject, null, rowColor);
        var label = Ui.Stretch(rt.GameObject, "Text");
        var text = Ui.AddText(label.GameObject, "", RowFontSize, textColor);
        rowImages.Add(image);
        rowTexts.Add(text);
    }

    void IUpdatable.Update()
    {
        if (scroll == null || ShownRows == 0) return;
        var input = Scene.Input;
        float page = 0;
        if (input.GetKeyDown(Key.PageDown)) page = -1;
        else if (input.GetKeyDown(Key.PageUp)) page = 1;
        if (page == 0) return;
        float visibleRows = scroll.viewport != null ? scroll.viewport.Rect.Height / RowHeight : 8f;
        float step = ShownRows > visibleRows ? (visibleRows - 1) / (ShownRows - visibleRows) : 1f;
        scroll.VerticalNormalizedPosition = Math.Clamp(scroll.VerticalNormalizedPosition + page * step, 0f, 1f);
    }

    public void OnClosePressed() => Hide(false);
}
