using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// Lays its active children out on a grid of equal cells, <see cref="MaxPerLine"/> to a line,
/// the first cell's centre at the origin (or the whole grid centred on it).
/// </summary>
public class Grid : Node
{
    private int _laidOutSignature;

    public Grid(Vector2 cellSize, int maxPerLine = 0, string? name = null) : base(name ?? "Grid")
    {
        CellSize = cellSize;
        MaxPerLine = maxPerLine;
    }

    public enum Arrangement { Horizontal, Vertical }

    public Vector2 CellSize { get; set; }

    /// <summary>Cells per line; 0 puts every child on one line.</summary>
    public int MaxPerLine { get; set; }

    /// <summary>Horizontal fills lines left to right, then downwards; Vertical fills columns downwards, then to the right.</summary>
    public Arrangement Layout { get; set; } = Arrangement.Horizontal;

    /// <summary>Centre the whole grid on the origin instead of starting at it.</summary>
    public bool Centered { get; set; }

    public bool RepositionNow { get; set; } = true;

    public event Action? Repositioned;

    public void Reposition()
    {
        RepositionNow = false;
        var items = LayoutItems.Active(this);
        _laidOutSignature = LayoutItems.Signature(items);
        var perLine = MaxPerLine <= 0 ? Math.Max(1, items.Count) : MaxPerLine;
        var lines = (items.Count + perLine - 1) / perLine;
        var along = Math.Min(perLine, items.Count);
        var (cols, rows) = Layout == Arrangement.Horizontal ? (along, lines) : (lines, along);
        var origin = Centered ? new Vector2(-(cols - 1) * CellSize.X / 2, (rows - 1) * CellSize.Y / 2) : Vector2.Zero;
        for (var i = 0; i < items.Count; i++)
        {
            var (c, r) = Layout == Arrangement.Horizontal ? (i % perLine, i / perLine) : (i / perLine, i % perLine);
            items[i].Position = origin + new Vector2(c * CellSize.X, -r * CellSize.Y);
        }
        // The rectangle around every cell, so scroll views can measure the grid.
        Size = new Vector2(cols * CellSize.X, rows * CellSize.Y);
        Pivot = Centered || cols == 0 || rows == 0 ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f / cols, 1 - 0.5f / rows);
        Repositioned?.Invoke();
    }

    protected internal override void OnFrame(float deltaTime)
    {
        if (RepositionNow || LayoutItems.Signature(LayoutItems.Active(this)) != _laidOutSignature) Reposition();
    }
}
