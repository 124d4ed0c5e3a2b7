/*
 * Lays out an empty 800 by 300 chart block on a card and hands its parts to the
 * DailyDistributionView it adds there. Nothing is drawn or worded here: the texts start empty and
 * the view that is returned holds them and the chart.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Popups;
using Risultato.Game.UIKit;

namespace Risultato.Game.SceneSetup;

/// <summary>The day's distribution inside the daily result: its caption, the bars, the two ends of the time axis and the share beaten.</summary>
public static class DailyDistributionBuilder
{
    public static DailyDistributionView Build(GameObject card, Vector2 centre)
    {
        var area = Ui.Rect(card, "Distribution", centre, new Vector2(800, 300));
        var view = area.GameObject.AddComponent<DailyDistributionView>();
        view.captionText = Ui.Text(area.GameObject, "Caption", "", 36, Palette.SoftInk, new Vector2(0, 125), new Vector2(780, 50));
        // Both anchors are the area's centre but the pivot is zero, so the position places the
        // lower left corner. Starting half of ChartWidth to the left keeps the bars centred, with
        // their foot 70 units below the middle.
        var plot = Ui.Rect(area.GameObject, "Bars", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(-DailyDistributionView.ChartWidth / 2, -70), new Vector2(DailyDistributionView.ChartWidth, DailyDistributionView.ChartHeight + 20));
        view.chart = plot.GameObject.AddComponent<ChartGraphic>();
        view.fastestText = Ui.Text(area.GameObject, "Fastest", "", 34, Palette.SoftInk, new Vector2(-300, -95), new Vector2(180, 44), alignment: TextAnchor.MiddleLeft);
        view.slowestText = Ui.Text(area.GameObject, "Slowest", "", 34, Palette.SoftInk, new Vector2(300, -95), new Vector2(180, 44), alignment: TextAnchor.MiddleRight);
        view.fasterText = Ui.Text(area.GameObject, "FasterThan", "", 40, Ui.Ink, new Vector2(0, -135), new Vector2(780, 54), bold: true);
        return view;
    }
}
