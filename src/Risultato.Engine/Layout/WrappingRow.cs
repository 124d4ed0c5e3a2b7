using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A row of equal buttons (tabs) that goes over to a grid of <see cref="wrappedColumns"/> columns when one of
/// their captions would have to shrink by more than <see cref="shrinkAllowed"/> (or below the text's floor) to fit
/// its button in the row (a larger text size, a long language), and to one column when the grid's cells are still
/// too narrow. In the grid each button takes a column's width and the row grows
/// downwards by the rows added (a <see cref="FlowColumn"/> around it keeps its top and moves what lies under it).
/// The decision reads each caption's width at its own size, never what the last layout shrank it to, so it holds
/// still from frame to frame.
/// </summary>
public sealed class WrappingRow : Component, ILayoutController
{
    private readonly List<RectTransform> cells = new();
    private readonly List<Text> captions = new();
    private readonly List<Vector2> rowPositions = new();
    private Vector2 rowSize = new(-1, -1);
    private Vector2 cellSize;
    private float captionInset;

    /// <summary>Columns of the grid the row becomes when its captions do not fit.</summary>
    public int wrappedColumns = 2;

    /// <summary>How far (a fraction of its size) a caption may shrink before the row becomes a grid.</summary>
    public float shrinkAllowed = 0.8f;

    /// <summary>The gap between the grid's cells, in the row's units.</summary>
    public float gap = 10f;

    public int LayoutPhase => 0;

    /// <summary>True while the buttons are laid out as a grid.</summary>
    public bool Wrapped { get; private set; }

    /// <summary>
    /// Tracks a button laid in the row and its caption, whose box is inset from the button's sides by
    /// <paramref name="inset"/> on each side.
    /// </summary>
    public void Track(RectTransform cell, Text caption, float inset)
    {
        var rt = RectTransform!;
        if (rowSize.X < 0) rowSize = rt.SizeDelta;
        cells.Add(cell);
        captions.Add(caption);
        rowPositions.Add(cell.AnchoredPosition);
        cellSize = cell.SizeDelta;
        captionInset = inset;
    }

    public void ApplyLayout()
    {
        var rt = RectTransform;
        if (rt == null || cells.Count == 0) return;
        // The most columns whose cells show every caption: the row itself, then the grid, then one column.
        int columns = cells.Count;
        if (!CaptionsFit(cellSize.X)) columns = Math.Max(1, wrappedColumns);
        if (columns < cells.Count && columns > 1 && !CaptionsFit(CellWidth(columns))) columns = 1;
        Wrapped = columns < cells.Count;
        if (!Wrapped)
        {
            for (int i = 0; i < cells.Count; i++)
            {
                cells[i].SizeDelta = cellSize;
                cells[i].AnchoredPosition = rowPositions[i];
            }
            rt.SizeDelta = rowSize;
            return;
        }
        int rows = (cells.Count + columns - 1) / columns;
        float width = CellWidth(columns);
        float height = rowSize.Y * rows + (rows - 1) * gap;
        for (int i = 0; i < cells.Count; i++)
        {
            int column = i % columns, row = i / columns;
            float x = -rowSize.X / 2 + width / 2 + column * (width + gap);
            float y = height / 2 - rowSize.Y / 2 - row * (rowSize.Y + gap);
            cells[i].SizeDelta = new Vector2(width, cellSize.Y);
            cells[i].AnchoredPosition = new Vector2(x, y);
        }
        rt.SizeDelta = new Vector2(rowSize.X, height);
    }

    private float CellWidth(int columns) => (rowSize.X - (columns - 1) * gap) / columns;

    /// <summary>Whether every caption shows whole in a cell this wide, shrunk no further than allowed.</summary>
    private bool CaptionsFit(float cellWidth)
    {
        float room = cellWidth - 2 * captionInset;
        foreach (var caption in captions)
        {
            if (!caption.GameObject.activeInHierarchy || caption.Content.Length == 0) continue;
            if (caption.PreferredWidth * shrinkAllowed > room || caption.LeastWidth > room) return false;
        }
        return true;
    }
}
