/*
 * Fills a pack's tile from its data and turns a tap on one of its category rows into a pack and
 * category choice. Setup takes one pooled row per category and gives them all the same click
 * handler; that handler reads the row's index and data and passes them to OnCategorySelected.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Screens;

/// <summary>One pack of the pack screen: a coloured header with the pack's name and its category rows below it.</summary>
public sealed class PackItemUI : Component
{
    public Text? displayNameText;
    public Transform? categoryListContainer;
    public List<Graphic> coloredGraphics = new();

    public Action<PackInfo, int>? OnCategorySelected { get; set; }

    private Action<int, object?>? categoryClicked;

    public void Setup(PackInfo packInfo, ObjectPool categoryItemPool)
    {
        if (displayNameText != null) displayNameText.Content = Scene.Game.Localization.GetLocalizedValue(packInfo.packName);
        // Created once and reused by later calls; rows need no closure of their own, since Index
        // and Data tell them apart.
        categoryClicked ??= OnCategoryListItemClicked;
        var container = categoryListContainer ?? Transform;
        var categories = packInfo.categoryInfos;
        for (int i = 0; i < categories.Count; i++)
        {
            var row = categoryItemPool.GetObject<CategoryItemUI>(container);
            row.Setup(packInfo, categories[i]);
            // Position in categoryInfos, so a tap on the third row reports 2.
            row.Index = i;
            row.Data = packInfo;
            row.OnListItemClicked = categoryClicked;
        }
        for (int i = 0; i < coloredGraphics.Count; i++)
            if (coloredGraphics[i] != null) coloredGraphics[i].Color = packInfo.color;
    }

    public void OnCategoryListItemClicked(int index, object? data)
    {
        // The callback is read at tap time, so it may be set after Setup; data that is not a
        // PackInfo is ignored.
        if (OnCategorySelected != null && data is PackInfo pack) OnCategorySelected(pack, index);
    }
}
