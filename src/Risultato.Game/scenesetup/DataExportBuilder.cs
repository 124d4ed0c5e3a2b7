using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Popups;

namespace Risultato.Game.SceneSetup;

/// <summary>The privacy card's "Export my data" button and the line under it that says where the files went.</summary>
public static class DataExportBuilder
{
    public static DataExporter Build(SceneBuild ctx, GameObject card, float y)
    {
        var exporter = card.AddComponent<DataExporter>();
        exporter.exportButton = PopupParts.PillButton(ctx, card, "BtnExport", Palette.Teal, new Vector2(0, y), new Vector2(800, 100),
            exporter.OnExportClicked, "esporta dati", 42);
        var status = Ui.Text(card, "ExportStatus", "", 32, Palette.SoftInk, new Vector2(0, y - 80), new Vector2(900, 60));
        status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        exporter.statusText = status;
        return exporter;
    }
}
